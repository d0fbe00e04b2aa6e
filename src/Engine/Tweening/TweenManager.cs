using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Owns the running top-level tweens and advances them once per frame. The tweens live in one array that is
/// compacted in place after kills, so a frame allocates nothing. Tweens created during a frame start on the next.
/// </summary>
public sealed class TweenManager
{
    Tween[] _tweens = new Tween[64];
    int _count;
    bool _updating;
    bool _dirty;

    /// <summary>Easing used by tweens that do not set one.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens not yet killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (Owns(_tweens[i])) n++;
            return n;
        }
    }

    bool Owns(Tween t) => t.IsActive && ReferenceEquals(t.Manager, this);

    /// <summary>Advances every playing tween: by <paramref name="unscaledDeltaTime"/> when it ignores the time scale, else by <paramref name="deltaTime"/>.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating) throw new InvalidOperationException("TweenManager.Update is not re-entrant");
        _updating = true;
        try
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!Owns(t)) continue;
                if (t.Target is EngineObject { destroyed: true })
                {
                    // The object went away: stop quietly instead of writing into a destroyed object.
                    t.KillNow();
                    continue;
                }
                try
                {
                    t.Advance(t.unscaled ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    // A throwing callback must not stop every other tween; the faulty tween is dropped.
                    Log.Exception(e, "tween callback failed");
                    if (t.IsActive) t.KillNow();
                }
            }
        }
        finally
        {
            _updating = false;
        }
        if (_dirty) Compact();
    }

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Add(new Tweener<float>(getter, setter, endValue, duration, DefaultEase));
    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Add(new Tweener<Vector2>(getter, setter, endValue, duration, DefaultEase));
    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Add(new Tweener<Vector3>(getter, setter, endValue, duration, DefaultEase));
    public Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => Add(new Tweener<Vector4>(getter, setter, endValue, duration, DefaultEase));
    public Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => Add(new Tweener<Quaternion>(getter, setter, endValue, duration, DefaultEase));
    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Add(new Tweener<Color>(getter, setter, endValue, duration, DefaultEase));

    public PathTweener ToPath(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration) =>
        Add(new PathTweener(getter, setter, waypoints, duration, DefaultEase));

    public Sequence Sequence() => Add(new Sequence());

    T Add<T>(T tween) where T : Tween
    {
        if (_count == _tweens.Length)
        {
            if (_dirty && !_updating) Compact();
            if (_count == _tweens.Length) Array.Resize(ref _tweens, _tweens.Length * 2);
        }
        tween.Manager = this;
        _tweens[_count++] = tween;
        return tween;
    }

    internal void OnKilled() => _dirty = true;

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _tweens[r];
            if (Owns(t)) _tweens[w++] = t;
        }
        Array.Clear(_tweens, w, _count - w);
        _count = w;
        _dirty = false;
    }

    /// <summary>
    /// Kills the tweens of <paramref name="target"/>, and the sequences that animate it, optionally completing
    /// them first. Returns how many were killed.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!Owns(t)) continue;
            if (ReferenceEquals(t.Target, target) || (t is Sequence s && s.Animates(target)))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!Owns(t)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True when a running tween (or sequence) animates <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _count; i++)
        {
            var t = _tweens[i];
            if (Owns(t) && (ReferenceEquals(t.Target, target) || (t is Sequence s && s.Animates(target)))) return true;
        }
        return false;
    }
}
