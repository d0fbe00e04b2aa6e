/*
 * Plays named clips on a transform tree and mixes those that run at the same time by weight. Play
 * and CrossFade only set up the states; Update then moves their times and weights on, poses the
 * tree through Sample, fires the markers passed and switches off what has ended. The clips are
 * bound to the tree lazily: a change to the list of states drops the shared targets, and the next
 * Sample binds every state again.
 */
namespace Vantor.Engine;

/// <summary>The playback of one clip on a legacy <see cref="Animation"/> player.</summary>
public sealed class AnimationState
{
    public AnimationState(AnimationClip clip, string name)
    {
        this.clip = clip;
        this.name = name;
        // Copied once; a later change to the clip's own mode reaches this state only while its
        // mode is Default.
        wrapMode = clip.wrapMode;
    }

    public readonly AnimationClip clip;
    public readonly string name;
    public float time;
    public float speed = 1f;
    public bool enabled;
    public float weight = 1f;
    public WrapMode wrapMode;
    internal ClipBinding? binding;
    /// <summary>
    /// The weight moves towards fadeTarget by fadeSpeed per second; a speed of 0 means no fade is
    /// running.
    /// </summary>
    internal float fadeTarget = 1f, fadeSpeed;
    internal double previous;

    public float length => clip.length;

    public float normalizedTime
    {
        // Not wrapped: a looping clip of length 2 at time 5 gives 2.5. An empty clip gives 0
        // rather than a division by zero.
        get => clip.length > 0 ? time / clip.length : 0f;
        set => time = value * clip.length;
    }

    internal bool Loops => wrapMode is WrapMode.Loop or WrapMode.PingPong || (wrapMode == WrapMode.Default && clip.isLooping);
}

/// <summary>
/// The legacy clip player: named states, each posing the tree through the same sampler as the animator; Play
/// stops the others, CrossFade fades them out while the new one fades in; markers fire as the state passes them.
/// </summary>
public sealed class Animation : Behaviour
{
    readonly List<AnimationState> _states = [];
    PoseTargets? _targets;
    /// <summary>
    /// Scratch poses reused by each Sample: _one holds a single state's pose, _result the mix so
    /// far.
    /// </summary>
    readonly Pose _result = new(), _one = new();

    /// <summary>The clip played by <see cref="Play()"/> and on start when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;
    public WrapMode wrapMode = WrapMode.Default;

    public AnimationState? this[string name] => _states.Find(s => s.name == name);

    public int GetClipCount() => _states.Count;

    public IEnumerable<AnimationState> states => _states;

    public void AddClip(AnimationClip clip, string newName)
    {
        _states.RemoveAll(s => s.name == newName);
        _states.Add(new AnimationState(clip, newName));
        // The new state has no binding yet; clearing the targets makes the next Sample bind it.
        _targets = null;
    }

    public void RemoveClip(string name)
    {
        _states.RemoveAll(s => s.name == name);
        _targets = null;
    }

    public bool isPlaying => _states.Exists(s => s.enabled);

    public bool IsPlaying(string name) => this[name]?.enabled ?? false;

    /// <summary>
    /// Looks the clip up by name and adds it first when no state has that name.
    /// </summary>
    public bool Play() => clip is not null && (this[clip.name] is not null || Add(clip)) && Play(clip.name);

    bool Add(AnimationClip c)
    {
        AddClip(c, c.name);
        return true;
    }

    public bool Play(string name)
    {
        if (this[name] is not { } s) return false;
        // Restarts from a clean slate: a state that was already running also goes back to time 0,
        // at full weight.
        foreach (var other in _states) { other.enabled = false; other.weight = 0; }
        s.enabled = true;
        s.time = 0;
        s.previous = -1e-9;
        s.weight = 1;
        s.fadeSpeed = 0;
        Sample();
        return true;
    }

    /// <summary>Fades <paramref name="name"/> in over <paramref name="fadeLength"/> seconds and the others out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        if (this[name] is not { } s) return;
        if (fadeLength <= 0) { Play(name); return; }
        foreach (var other in _states)
        {
            if (other == s || !other.enabled) continue;
            other.fadeTarget = 0;
            // Dividing the weight left by the length ends all fades together: weight 1 over 0.5
            // seconds falls by 2 per second.
            other.fadeSpeed = other.weight / fadeLength;
        }
        // A state that is already running keeps its time and weight, so the fade goes on from
        // there without a jump.
        if (!s.enabled) { s.enabled = true; s.time = 0; s.previous = -1e-9; s.weight = 0; }
        s.fadeTarget = 1;
        s.fadeSpeed = (1 - s.weight) / fadeLength;
    }

    public void Stop()
    {
        foreach (var s in _states) { s.enabled = false; s.time = 0; }
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) { s.enabled = false; s.time = 0; }
    }

    /// <summary>Poses the tree with the states as they are now.</summary>
    public void Sample()
    {
        _targets ??= Bind();
        _result.Reset(_targets);
        float total = 0;
        foreach (var s in _states)
        {
            if (!s.enabled || s.weight <= 0 || s.binding is null) continue;
            _one.Reset(_targets);
            s.binding.Sample(_one, Wrap(s));
            total += s.weight;
            // Dividing by the running total gives a weighted average: weights 0.75 and 0.25 blend
            // at 1 and then 0.25, three equal weights at 1, 1/2 and 1/3.
            _result.BlendTowards(_one, s.weight / total, onlyTouched: true);
        }
        _result.Apply(_targets);
    }

    PoseTargets Bind()
    {
        var t = new PoseTargets(transform);
        foreach (var s in _states) s.binding = new ClipBinding(s.clip, t);
        return t;
    }

    static float Wrap(AnimationState s)
    {
        if (s.length <= 0) return 0;
        if (s.wrapMode == WrapMode.PingPong || (s.wrapMode == WrapMode.Default && s.clip.wrapMode == WrapMode.PingPong))
        {
            // Runs forward, then back: with length 2, time 3 gives m = 3 and samples at 4 - 3 = 1.
            float m = s.time % (2 * s.length);
            return m <= s.length ? m : 2 * s.length - m;
        }
        if (s.Loops) return s.time % s.length;
        return Math.Clamp(s.time, 0, s.length);
    }

    protected internal override void Start()
    {
        // Playback that was begun before Start is left alone.
        if (playAutomatically && clip is not null && !isPlaying) Play();
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0 || !isPlaying) return;
        foreach (var s in _states)
        {
            if (!s.enabled) continue;
            s.previous = s.time;
            s.time += dt * s.speed;
            if (s.fadeSpeed > 0)
            {
                // Min and Max stop the weight exactly on the target, which the equality test below
                // relies on to end the fade.
                s.weight = s.fadeTarget > s.weight ? Math.Min(s.fadeTarget, s.weight + s.fadeSpeed * dt) : Math.Max(s.fadeTarget, s.weight - s.fadeSpeed * dt);
                if (s.weight == s.fadeTarget) s.fadeSpeed = 0;
            }
        }
        Sample();
        // Iterates over a copy, since a marker's receiver may add or remove clips; the enabled
        // test skips states it has stopped.
        foreach (var s in _states.ToArray())
        {
            if (!s.enabled) continue;
            ClipBinding.FireEvents(s.clip, s.previous, s.Loops ? s.time : Math.Min(s.time, s.length), sceneObject);
            // Runs after Sample, so the final pose is already on the tree when the state goes off.
            // ClampForever states stay on and hold that pose.
            if ((!s.Loops && s.wrapMode != WrapMode.ClampForever && s.time >= s.length) || (s.fadeTarget == 0 && s.weight <= 0)) s.enabled = false;
        }
    }
}
