namespace Vantor.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Odd loops play backwards.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// Base of tweeners, path tweens and sequences. A tween runs on a timeline of <c>Duration × Loops</c> seconds after
/// its delay; <see cref="Goto"/> renders any point of that timeline, which is how both the manager and a parent
/// sequence drive it. Start values are captured the first time the tween is rendered, i.e. after its delay.
/// </summary>
public abstract class Tween
{
    internal TweenManager? Manager;
    internal Sequence? Parent;

    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal bool unscaled;
    internal bool relative;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    float _position;
    float _delayElapsed;
    int _renderedLoop;
    bool _started;
    bool _complete;
    bool _active = true;
    bool _playing = true;

    protected Tween(float duration, Ease ease)
    {
        this.duration = duration < 0f ? 0f : duration;
        this.ease = ease;
    }

    /// <summary>The object this tween animates; kill-by-target matches it.</summary>
    public object? Target { get; internal set; }

    /// <summary>A free identifier the caller may set.</summary>
    public object? Id { get; internal set; }

    /// <summary>False once the tween was killed (or completed, which kills it unless it sits in a sequence).</summary>
    public bool IsActive => _active;
    public bool IsPlaying => _active && _playing;
    public bool IsComplete => _complete;
    public bool IsUnscaled => unscaled;
    public float Delay => delay;
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public Ease EaseType => ease;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => duration;

    /// <summary>Seconds of all loops (infinity for infinite loops), without the delay.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Seconds played on the tween's timeline, without the delay.</summary>
    public float Elapsed => _position;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => _complete ? (loops < 0 ? _renderedLoop : loops) : _renderedLoop;

    public void Pause() => _playing = false;
    public void Play() => _playing = true;

    /// <summary>Jumps to the end (firing completion) and kills the tween. A tween inside a sequence is left to its sequence.</summary>
    public void Complete()
    {
        if (!_active || Parent is not null) return;
        GotoEnd();
        if (_active) Kill(false);
    }

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end value and fires its
    /// completion. The kill callback fires either way. Tweens inside a sequence are killed with their sequence.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!_active || Parent is not null) return;
        if (complete)
        {
            GotoEnd();
            if (!_active) return;
        }
        KillNow();
    }

    internal void KillNow()
    {
        if (!_active) return;
        _active = false;
        Manager?.OnKilled();
        OnKilledInternal();
        onKill?.Invoke();
    }

    private protected virtual void OnKilledInternal() { }

    void GotoEnd()
    {
        if (!_complete)
        {
            // An infinite tween completes at the end of the loop it is in.
            float end = loops < 0 ? (_renderedLoop + 1) * duration : FullDuration;
            Goto(end, forceComplete: loops < 0);
        }
    }

    /// <summary>Advances a top-level tween by one frame's delta; the delay is consumed first.</summary>
    internal void Advance(float dt)
    {
        if (!_playing) return;
        if (_delayElapsed < delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < delay) return;
            dt = _delayElapsed - delay;
        }
        Goto(_position + dt);
        if (_complete && _active) KillNow();
    }

    /// <summary>Renders the timeline at <paramref name="position"/> seconds (clamped to it), firing callbacks.</summary>
    internal void Goto(float position, bool forceComplete = false)
    {
        if (!_started)
        {
            _started = true;
            Startup();
            onStart?.Invoke();
            if (!_active) return;
        }

        float full = FullDuration;
        if (position < 0f) position = 0f;
        if (position > full) position = full;
        bool complete = forceComplete || position >= full;

        int loop;
        float local;
        if (complete)
        {
            loop = loops < 0 ? _renderedLoop : loops - 1;
            local = duration;
        }
        else if (duration <= 0f)
        {
            loop = 0;
            local = 0f;
        }
        else
        {
            loop = (int)(position / duration);
            local = position - loop * duration;
        }

        if (loop > _renderedLoop)
        {
            // Close the loop that was running so the values (and path waypoints) at its end are seen before a new one begins.
            Apply(_renderedLoop, duration);
            int crossed = loop - _renderedLoop;
            _renderedLoop = loop;
            for (int i = 0; i < crossed && _active; i++) onStepComplete?.Invoke();
            if (!_active) return;
        }
        else if (loop < _renderedLoop)
        {
            _renderedLoop = loop;
        }

        Apply(loop, local);
        _position = position;
        if (!_active) return;
        onUpdate?.Invoke();
        if (!_active) return;

        if (complete)
        {
            if (!_complete)
            {
                _complete = true;
                onStepComplete?.Invoke();
                if (!_active) return;
                onComplete?.Invoke();
            }
        }
        else
        {
            _complete = false;
        }
    }

    /// <summary>The eased fraction of one loop at <paramref name="local"/> seconds into it (backwards on odd yoyo loops).</summary>
    protected float EasedFraction(int loop, float local)
    {
        float raw = duration > 0f ? local / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) raw = 1f - raw;
        return Easing.Evaluate(ease, raw);
    }

    /// <summary>Captures start values; called once, when the tween is first rendered.</summary>
    protected abstract void Startup();

    /// <summary>Sets the animated values for a point in loop <paramref name="loop"/>.</summary>
    protected abstract void Apply(int loop, float local);

    internal void CheckNotStarted(string what)
    {
        if (_started) throw new InvalidOperationException(what + " must be set before the tween starts");
    }

    /// <summary>Timing is fixed once a sequence has placed the tween on its timeline.</summary>
    internal void CheckTimingOpen(string what)
    {
        CheckNotStarted(what);
        if (Parent is not null) throw new InvalidOperationException(what + " must be set before the tween is added to a sequence");
    }

    internal void DetachFromManager()
    {
        Manager?.OnKilled();
        Manager = null;
    }
}
