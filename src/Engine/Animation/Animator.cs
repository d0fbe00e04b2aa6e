/*
 * Runs a controller's layers over time and writes the blended result to the object's tree. Update
 * or FixedUpdate feeds AdvanceClock, which first lets AdvanceLayer step each layer's clocks and
 * start, cut short or finish transitions, and only then calls PoseAndFire to sample, blend, apply
 * and send markers. Play and CrossFade start states from outside through Begin and
 * BeginTransition. The layers share one PoseTargets, built by Rebind, which must have run before a
 * state can begin. Parameters are kept by name hash and outlast a Rebind caused by the
 * controller's changed event.
 */
namespace Vantor.Engine;

/// <summary>
/// Plays a controller's state machines on its object's tree: per layer a current state and, during a
/// transition, the next one, cross-faded; transitions by parameter conditions and exit times, from any state,
/// interrupted by the next state's when allowed; state behaviours; override controllers swapping clips; markers
/// sent to the object's components as playback passes them. Time runs by the update mode's frame time times
/// <see cref="speed"/>; at time scale 0 nothing moves and no marker fires.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// One run of a state. Entering a state again makes a new object with fresh clocks, while its
    /// behaviour instances are reused through BehavioursOf.
    /// </summary>
    sealed class Playing
    {
        public AnimatorState state = null!;
        /// <summary>
        /// What the controller's Resolve gave for the state's motion, so it may be a swapped clip.
        /// When null, the state leaves the pose alone.
        /// </summary>
        public AnimationClip? clip;
        public ClipBinding? binding;
        public double time;      // playback seconds since the state started (before wrapping)
        public double previous;  // where the last step began, for markers and exit times
        public StateMachineBehaviour[] behaviours = [];
    }

    /// <summary>
    /// A non-null next is the test for a running transition; next and transition are set and
    /// cleared together. The two poses are scratch buffers that PoseAndFire overwrites.
    /// </summary>
    sealed class Layer
    {
        public AnimatorControllerLayer data = null!;
        public float weight;
        public Playing? current;
        public Playing? next;
        public AnimatorStateTransition? transition;
        public float transitionTime, transitionDuration;
        public readonly Pose pose = new(), nextPose = new();
    }

    RuntimeAnimatorController? _controller;
    Layer[] _layers = [];
    PoseTargets? _targets;
    readonly Pose _result = new();
    readonly Dictionary<int, float> _floats = [];
    readonly Dictionary<int, int> _ints = [];
    /// <summary>
    /// Holds triggers as well as bools: a set trigger stays true until a transition that tests it
    /// begins or it is reset.
    /// </summary>
    readonly Dictionary<int, bool> _bools = [];
    readonly Dictionary<int, AnimatorControllerParameterType> _types = [];
    readonly Dictionary<int, string> _names = [];
    /// <summary>
    /// Keys carry a prefix (p: parameter, s: state, c: condition), so one name is reported once per
    /// kind of problem.
    /// </summary>
    readonly HashSet<string> _warned = [];
    /// <summary>
    /// One set of instances per state and layer, kept between visits so that behaviours can hold
    /// data in their fields; Rebind clears it.
    /// </summary>
    readonly Dictionary<(AnimatorState, int), StateMachineBehaviour[]> _behaviours = [];

    public AnimatorUpdateMode updateMode;
    public float speed = 1f;
    /// <summary>Whether markers call their methods.</summary>
    public bool fireEvents = true;

    /// <summary>The stable hash the animator's by-hash operations take.</summary>
    public static int StringToHash(string name) => AnimatorHash.Of(name);

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            // Unsubscribing first keeps a former controller from rebinding this animator, and
            // assigning the same one again from subscribing twice.
            if (_controller is not null) _controller.changed -= Rebind;
            _controller = value;
            if (value is not null) value.changed += Rebind;
            // Parameters come first because Rebind already enters states, whose behaviours may
            // read them. A later changed event runs only Rebind, so values set by then survive it.
            ResetParameters();
            Rebind();
        }
    }

    public AnimatorControllerParameter[] parameters => _controller?.baseController?.parameters.ToArray() ?? [];

    public int parameterCount => _controller?.baseController?.parameters.Count ?? 0;

    public bool isInitialized => _controller?.baseController is not null;

    public int layerCount => _layers.Length;

    public bool hasBoundPlayables => _targets is not null;

    void ResetParameters()
    {
        _floats.Clear();
        _ints.Clear();
        _bools.Clear();
        _types.Clear();
        _names.Clear();
        foreach (var p in _controller?.baseController?.parameters ?? [])
        {
            int h = StringToHash(p.name);
            _types[h] = p.type;
            _names[h] = p.name;
            switch (p.type)
            {
                case AnimatorControllerParameterType.Float: _floats[h] = p.defaultFloat; break;
                case AnimatorControllerParameterType.Int: _ints[h] = p.defaultInt; break;
                // Triggers start unset, whatever defaultBool says.
                default: _bools[h] = p.type == AnimatorControllerParameterType.Bool && p.defaultBool; break;
            }
        }
    }

    /// <summary>Binds the controller's clips to the tree again and starts every layer in its default state.</summary>
    public void Rebind()
    {
        var c = _controller?.baseController;
        _behaviours.Clear();
        // Nothing can be bound without a controller and an object. If the controller was assigned
        // before the object existed, Start sees the null _targets and rebinds.
        if (c is null || sceneObject is null)
        {
            _layers = [];
            _targets = null;
            return;
        }
        // Channels bound from here on take the tree's present pose as their base, even if it was
        // in the middle of an animation.
        _targets = new PoseTargets(transform);
        _layers = new Layer[c.layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = c.layers[i];
            // The base layer is pinned to weight 1, whatever its defaultWeight; SetLayerWeight
            // keeps to the same rule.
            _layers[i] = new Layer { data = l, weight = i == 0 ? 1f : l.defaultWeight };
            if ((l.defaultState ?? (l.states.Count > 0 ? l.states[0] : null)) is { } s) _layers[i].current = Begin(s, i, 0);
        }
        // Entering is a second loop so that behaviours called here find each layer in place
        // instead of a half-filled array.
        foreach (var layer in _layers) EnterState(layer.current, Array.IndexOf(_layers, layer));
        // Shows the first frame at once instead of leaving the tree unposed until the next update.
        PoseAndFire(0, fire: false);
    }

    Playing Begin(AnimatorState state, int layer, float normalizedTime)
    {
        var clip = _controller!.Resolve(state.motion);
        var play = new Playing { state = state, clip = clip };
        // Binding may add channels to the shared _targets. The poses keep up because PoseAndFire
        // resets each one before use.
        if (clip is not null) play.binding = new ClipBinding(clip, _targets!);
        double len = clip?.length ?? 0;
        play.time = play.previous = len > 0 ? normalizedTime * len : 0;
        // a marker at time 0 belongs to the state's first step
        if (play.time == 0) play.previous = -1e-9;
        play.behaviours = BehavioursOf(state, layer);
        return play;
    }

    StateMachineBehaviour[] BehavioursOf(AnimatorState state, int layer)
    {
        if (state.behaviours.Count == 0) return [];
        if (_behaviours.TryGetValue((state, layer), out var made)) return made;
        var list = new List<StateMachineBehaviour>();
        foreach (var t in state.behaviours)
        {
            // A type that cannot be made is logged and left out. The shortened list is cached, so
            // it is not tried again before the next Rebind.
            try { if (Activator.CreateInstance(t) is StateMachineBehaviour b) list.Add(b); }
            catch (Exception e) { Log.Warning($"Animator on '{sceneObject.GetPath()}': state behaviour {t.Name} could not be made: {e.Message}"); }
        }
        return _behaviours[(state, layer)] = [.. list];
    }

    /// <summary>The instances of a behaviour type on this animator's states.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        var c = _controller?.baseController;
        if (c is null) return null;
        // Walks the states in layer order and returns the first match. A state not entered yet
        // gets its instances made here, and entering it later uses the same ones.
        for (int l = 0; l < c.layers.Count; l++)
            foreach (var s in c.layers[l].states)
                foreach (var b in BehavioursOf(s, l))
                    if (b is T t) return t;
        return null;
    }

    void EnterState(Playing? p, int layer)
    {
        if (p is null) return;
        if (p.behaviours.Length > 0) CallBehaviours(p, layer, 0);
    }

    void ExitState(Playing? p, int layer)
    {
        if (p is null) return;
        if (p.behaviours.Length > 0) CallBehaviours(p, layer, 2);
    }

    /// <summary>Calls the state's behaviours (0 enter, 1 update, 2 exit); one that throws is logged and the rest still run.</summary>
    void CallBehaviours(Playing p, int layer, int which)
    {
        // One snapshot serves the whole loop, so what the first behaviour changes does not show in
        // the info the second receives.
        var info = StateInfo(p, layer);
        foreach (var b in p.behaviours)
        {
            try
            {
                if (which == 0) b.OnStateEnter(this, info, layer);
                else if (which == 1) b.OnStateUpdate(this, info, layer);
                else b.OnStateExit(this, info, layer);
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name}.{(which == 0 ? "OnStateEnter" : which == 1 ? "OnStateUpdate" : "OnStateExit")} on '{sceneObject.GetPath()}': {e}");
            }
        }
    }

    // ---- parameters ------------------------------------------------------------------------------

    bool KnownParameter(int hash, AnimatorControllerParameterType type, string? name)
    {
        // A trigger is accepted where a bool is asked for, so SetBool works on triggers, but
        // SetTrigger on a bool is refused.
        if (_types.TryGetValue(hash, out var t) && (t == type || (type == AnimatorControllerParameterType.Bool && t == AnimatorControllerParameterType.Trigger))) return true;
        var label = name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_warned.Add("p:" + label))
            Log.Warning($"Animator on '{sceneObject?.GetPath()}' has no {type} parameter '{label}'");
        return false;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    /// <summary>
    /// Getters return 0 or false for an unknown id without a warning; the check sits in the
    /// setters.
    /// </summary>
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => _ints.GetValueOrDefault(id);
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _bools.GetValueOrDefault(id);

    public void SetFloat(string name, float value) { if (KnownParameter(StringToHash(name), AnimatorControllerParameterType.Float, name)) _floats[StringToHash(name)] = value; }
    public void SetFloat(int id, float value) { if (KnownParameter(id, AnimatorControllerParameterType.Float, null)) _floats[id] = value; }
    public void SetInteger(string name, int value) { if (KnownParameter(StringToHash(name), AnimatorControllerParameterType.Int, name)) _ints[StringToHash(name)] = value; }
    public void SetInteger(int id, int value) { if (KnownParameter(id, AnimatorControllerParameterType.Int, null)) _ints[id] = value; }
    public void SetBool(string name, bool value) { if (KnownParameter(StringToHash(name), AnimatorControllerParameterType.Bool, name)) _bools[StringToHash(name)] = value; }
    public void SetBool(int id, bool value) { if (KnownParameter(id, AnimatorControllerParameterType.Bool, null)) _bools[id] = value; }
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    public void SetTrigger(int id) => SetTrigger(id, null);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);
    public void ResetTrigger(int id) => ResetTrigger(id, null);

    void SetTrigger(int id, string? name) { if (KnownParameter(id, AnimatorControllerParameterType.Trigger, name)) _bools[id] = true; }
    void ResetTrigger(int id, string? name) { if (KnownParameter(id, AnimatorControllerParameterType.Trigger, name)) _bools[id] = false; }

    // ---- layers ----------------------------------------------------------------------------------

    public float GetLayerWeight(int layerIndex) => (uint)layerIndex < _layers.Length ? _layers[layerIndex].weight : 0f;

    public void SetLayerWeight(int layerIndex, float weight)
    {
        // The uint cast turns a negative index into a huge number, so one comparison rejects both
        // ends of the range.
        if ((uint)layerIndex < _layers.Length && layerIndex > 0) _layers[layerIndex].weight = Math.Clamp(weight, 0f, 1f);
    }

    public string GetLayerName(int layerIndex) => (uint)layerIndex < _layers.Length ? _layers[layerIndex].data.name : "";

    public int GetLayerIndex(string layerName) => Array.FindIndex(_layers, l => l.data.name == layerName);

    public bool HasState(int layerIndex, int stateID) => (uint)layerIndex < _layers.Length && _layers[layerIndex].data.FindState(stateID) is not null;

    // ---- playing states ----------------------------------------------------------------------------

    AnimatorState? LookUpState(int hash, ref int layer, string? label)
    {
        // An explicit layer is searched alone. With a negative one the first layer that has the
        // state wins, and its index goes back through ref because callers index _layers with it.
        if (layer >= 0)
        {
            if ((uint)layer < _layers.Length && _layers[layer].data.FindState(hash) is { } s) return s;
        }
        else
            for (int i = 0; i < _layers.Length; i++)
                if (_layers[i].data.FindState(hash) is { } s) { layer = i; return s; }
        var name = label ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_warned.Add("s:" + name)) Log.Warning($"Animator on '{sceneObject?.GetPath()}' has no state '{name}'");
        return null;
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) => Play(stateNameHash, layer, normalizedTime, null);

    void Play(int hash, int layer, float normalizedTime, string? label)
    {
        if (LookUpState(hash, ref layer, label) is not { } s) return;
        var l = _layers[layer];
        // Negative infinity means no time was given: replaying the current state outside a
        // transition keeps its position, anything else starts at 0. A state 3 s into a 2 s clip
        // gives 1.5, which Begin turns back into 3 s.
        if (float.IsNegativeInfinity(normalizedTime)) normalizedTime = l.current?.state == s && l.next is null ? NormalizedTime(l.current) : 0f;
        // Both states of a running transition have been entered, so both get their exit call
        // before the new state is entered.
        ExitState(l.next, layer);
        ExitState(l.current, layer);
        l.next = null;
        l.transition = null;
        l.current = Begin(s, layer, normalizedTime);
        EnterState(l.current, layer);
        PoseAndFire(0, fire: false);
    }

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, fixedTime: false, stateName);

    public void CrossFade(int stateHashName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        CrossFade(stateHashName, normalizedTransitionDuration, layer, normalizedTimeOffset, fixedTime: false, null);

    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFade(StringToHash(stateName), fixedTransitionDuration, layer, fixedTimeOffset, fixedTime: true, stateName);

    public void CrossFadeInFixedTime(int stateHashName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFade(stateHashName, fixedTransitionDuration, layer, fixedTimeOffset, fixedTime: true, null);

    void CrossFade(int hash, float duration, int layer, float offset, bool fixedTime, string? label)
    {
        if (LookUpState(hash, ref layer, label) is not { } s) return;
        var l = _layers[layer];
        // With nothing to fade from, the state simply plays from its start; duration and offset do
        // not apply.
        if (l.current is null)
        {
            Play(hash, layer, 0, label);
            return;
        }
        var t = new AnimatorStateTransition { destinationState = s, duration = duration, hasFixedDuration = fixedTime, offset = offset };
        // BeginTransition takes the offset as a share of the length: 0.5 s into a 2 s state
        // becomes 0.25.
        BeginTransition(l, layer, t, fixedTime && s.length > 0 ? offset / s.length : offset);
    }

    void BeginTransition(Layer l, int layer, AnimatorStateTransition t, float normalizedOffset)
    {
        if (l.next is not null)
        {
            // the running transition is cut short: its destination becomes the state faded from
            ExitState(l.current, layer);
            l.current = l.next;
        }
        var dest = t.destinationState!;
        l.next = Begin(dest, layer, normalizedOffset);
        l.transition = t;
        l.transitionTime = 0;
        // Read after the swap above, so a relative duration is measured on the state now being
        // faded from: 0.25 of a 2 s clip lasts 0.5 s. Without a source clip a relative duration
        // becomes 0.
        float srcLen = l.current?.clip?.length ?? 0;
        l.transitionDuration = t.hasFixedDuration ? t.duration : t.duration * srcLen;
        // Triggers are spent by the transition that tests them. This comes before the enter call,
        // so a trigger that a behaviour sets in OnStateEnter is not wiped.
        foreach (var c in t.conditions)
            if (_types.GetValueOrDefault(c.parameterHash) == AnimatorControllerParameterType.Trigger) _bools[c.parameterHash] = false;
        EnterState(l.next, layer);
        // A transition without duration ends within this call; the new state's enter call then
        // comes before the old one's exit call.
        if (l.transitionDuration <= 0) FinishTransition(l, layer);
    }

    void FinishTransition(Layer l, int layer)
    {
        ExitState(l.current, layer);
        // The destination keeps its clock, so playback goes on from where it got to during the
        // fade.
        l.current = l.next;
        l.next = null;
        l.transition = null;
    }

    static float NormalizedTime(Playing? p)
    {
        if (p?.clip is not { length: > 0 } c) return 0f;
        // The whole part counts finished loops: 5 s of a 2 s clip gives 2.5. Times below 0, which
        // a negative state speed can reach, read as 0.
        return (float)(Math.Max(0, p.time) / c.length);
    }

    AnimatorStateInfo StateInfo(Playing? p, int layer)
    {
        if (p is null) return default;
        var s = p.state;
        float mult = SpeedMultiplier(s);
        return new AnimatorStateInfo(s.name, p.clip?.length ?? 0, s.speed, mult, NormalizedTime(p), p.clip?.isLooping ?? false, s.tag,
            (uint)layer < _layers.Length ? _layers[layer].data.name : "Base Layer");
    }

    /// <summary>
    /// A state without a speed parameter, or naming one that is not a float, runs at 1.
    /// </summary>
    float SpeedMultiplier(AnimatorState s) =>
        s.speedParameter is not null && _floats.TryGetValue(s.speedParameterHash, out var v) ? v : 1f;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) =>
        (uint)layerIndex < _layers.Length ? StateInfo(_layers[layerIndex].current, layerIndex) : default;

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex) =>
        (uint)layerIndex < _layers.Length ? StateInfo(_layers[layerIndex].next, layerIndex) : default;

    public bool IsInTransition(int layerIndex) => (uint)layerIndex < _layers.Length && _layers[layerIndex].next is not null;

    /// <summary>How far the layer's running transition is (0..1); 0 when none runs.</summary>
    public float GetTransitionProgress(int layerIndex)
    {
        if ((uint)layerIndex >= _layers.Length || _layers[layerIndex].next is null) return 0f;
        var l = _layers[layerIndex];
        // A zero duration counts as complete, which also avoids dividing by it.
        return l.transitionDuration <= 0 ? 1f : Math.Clamp(l.transitionTime / l.transitionDuration, 0f, 1f);
    }

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layerIndex)
    {
        if ((uint)layerIndex >= _layers.Length || _layers[layerIndex].current?.clip is not { } c) return [];
        // The two clip weights mirror the fade: at progress 0.3 the current clip reports 0.7 and
        // the next 0.3. The layer's own weight is not included.
        return [new AnimatorClipInfo(c, 1f - GetTransitionProgress(layerIndex))];
    }

    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layerIndex)
    {
        if ((uint)layerIndex >= _layers.Length || _layers[layerIndex].next?.clip is not { } c) return [];
        return [new AnimatorClipInfo(c, GetTransitionProgress(layerIndex))];
    }

    public int GetCurrentAnimatorClipInfoCount(int layerIndex) => GetCurrentAnimatorClipInfo(layerIndex).Length;

    // ---- the clock -------------------------------------------------------------------------------

    protected internal override void Start()
    {
        if (_targets is null && _controller is not null) Rebind();
    }

    protected internal override void Update()
    {
        // FixedUpdate drives this mode; without the return the clock would advance in both.
        if (updateMode == AnimatorUpdateMode.AnimatePhysics) return;
        AdvanceClock(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    protected internal override void FixedUpdate()
    {
        if (updateMode == AnimatorUpdateMode.AnimatePhysics) AdvanceClock(Time.fixedDeltaTime);
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds at once (tools, tests, manual playback).</summary>
    public void Update(float deltaTime) => AdvanceClock(deltaTime);

    void AdvanceClock(float deltaTime)
    {
        if (_layers.Length == 0) return;
        float dt = deltaTime * speed;
        // A zero or negative step moves no clock and tests no transition, but it still writes the
        // pose, so outside changes to bound channels are overwritten.
        if (dt <= 0)
        {
            PoseAndFire(0, fire: false);
            return;
        }
        for (int i = 0; i < _layers.Length; i++) AdvanceLayer(_layers[i], i, dt);
        PoseAndFire(dt, fire: fireEvents);
    }

    void AdvanceLayer(Layer l, int layer, float dt)
    {
        if (l.current is null) return;
        // Clocks move before transitions are tested because exit times are checked against the
        // span from previous to time.
        MovePlaying(l.current, dt);
        if (l.next is not null)
        {
            MovePlaying(l.next, dt);
            l.transitionTime += dt;
            // Here the destination's own transitions and any-state ones may cut in, and
            // BeginTransition makes that destination the state faded from. The return skips this
            // step's update call.
            if (l.transition?.interruptionSource == TransitionInterruptionSource.Destination && ChooseTransition(l, l.next, layer) is { } cut)
            {
                BeginTransition(l, layer, cut, cut.offset);
                return;
            }
            // Any-state transitions are left out here, and one leading to the state already being
            // faded to is ignored; otherwise the running transition could restart on each step.
            if (l.transition?.interruptionSource == TransitionInterruptionSource.Source && ChooseTransition(l, l.current, layer, includeAny: false) is { } src
                && src.destinationState != l.next.state)
            {
                var keep = l.current;
                // Clearing next keeps BeginTransition from promoting it, so the new fade starts
                // from the same source state.
                l.next = null;
                l.current = keep;
                BeginTransition(l, layer, src, src.offset);
                return;
            }
            if (l.transitionTime >= l.transitionDuration) FinishTransition(l, layer);
        }
        else if (ChooseTransition(l, l.current, layer) is { } t) BeginTransition(l, layer, t, t.offset);
        // Only the current state gets the update call; a destination gets it once it has become
        // current.
        if (l.current!.behaviours.Length > 0) CallBehaviours(l.current, layer, 1);
    }

    void MovePlaying(Playing p, float dt)
    {
        p.previous = p.time;
        double len = p.clip?.length ?? 0;
        double step = dt * p.state.speed * SpeedMultiplier(p.state);
        p.time += step;
        // A clip that does not loop stops at its end: with length 1, a step of 0.2 from 0.9 gives
        // 1. Max with previous leaves a state started past the end, say at 1.5, where it is
        // instead of pulling it back.
        if (p.clip is { isLooping: false } && len > 0 && p.time > len) p.time = Math.Max(len, p.previous);
    }

    /// <summary>The first transition out of <paramref name="p"/> (any-state ones first) whose conditions hold now.</summary>
    AnimatorStateTransition? ChooseTransition(Layer l, Playing p, int layer, bool includeAny = true)
    {
        // Any-state transitions go first, and within a list the order decides. One whose
        // destination is already being faded to is passed over, since its conditions may still
        // hold.
        if (includeAny)
            foreach (var t in l.data.anyStateTransitions)
                if (t.destinationState is not null && (t.canTransitionToSelf || t.destinationState != p.state) && TransitionHolds(t, p)
                    && !(l.next?.state == t.destinationState))
                    return t;
        foreach (var t in p.state.transitions)
            if (t.destinationState is not null && TransitionHolds(t, p)) return t;
        return null;
    }

    bool TransitionHolds(AnimatorStateTransition t, Playing p)
    {
        if (t.hasExitTime && !PassedExitTime(t.exitTime, p)) return false;
        // With neither an exit time nor a condition, a transition is not taken on its own.
        if (!t.hasExitTime && t.conditions.Count == 0) return false;
        foreach (var c in t.conditions)
        {
            int h = c.parameterHash;
            // An unknown parameter fails the transition; reading it as 0 or false could satisfy
            // Less or IfNot.
            if (!_types.TryGetValue(h, out var type))
            {
                if (_warned.Add("c:" + c.parameter)) Log.Warning($"Animator on '{sceneObject?.GetPath()}': a transition tests '{c.parameter}', which is not a parameter");
                return false;
            }
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => _bools.GetValueOrDefault(h),
                AnimatorConditionMode.IfNot => !_bools.GetValueOrDefault(h),
                AnimatorConditionMode.Greater => NumberOf(h, type) > c.threshold,
                AnimatorConditionMode.Less => NumberOf(h, type) < c.threshold,
                AnimatorConditionMode.Equals => NumberOf(h, type) == c.threshold,
                AnimatorConditionMode.NotEqual => NumberOf(h, type) != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Ints are compared as floats, so values beyond 16,777,216 may be rounded before the test.
    /// </summary>
    float NumberOf(int h, AnimatorControllerParameterType type) =>
        type == AnimatorControllerParameterType.Int ? _ints.GetValueOrDefault(h) : _floats.GetValueOrDefault(h);

    static bool PassedExitTime(float exitTime, Playing p)
    {
        double len = p.clip?.length ?? 0;
        // Without a length there is nothing to wait for, so the exit time counts as passed.
        if (len <= 0) return true;
        double a = Math.Max(0, p.previous) / len, b = p.time / len;
        // Holds in the step that crosses the exit time, or while time stands still. For length 1
        // and exit time 0.9, the step 0.85 to 0.95 passes and 0.95 to 1 does not; once a clip is
        // held at 1 it passes again, so conditions met late can still leave the state.
        if (exitTime >= 1 || p.clip is { isLooping: false }) return b >= exitTime && (a < exitTime || b == a);
        // looping and below one: each loop passes the exit time once
        double k = Math.Floor(b - exitTime);
        // This is the latest exit point not after b. Exit time 0.75 and a step from 1.7 to 1.8
        // give k = 1 and 1.75, inside the step; a step from 1.5 to 1.6 gives 0.75, which is before
        // it.
        double at = exitTime + k;
        return at > a && at <= b || (a == 0 && b == 0);
    }

    // ---- posing and markers ------------------------------------------------------------------------

    void PoseAndFire(float dt, bool fire)
    {
        if (_targets is null) return;
        // The result starts at the bound pose and layers are laid on in index order, so a later
        // one works on what the earlier ones left.
        _result.Reset(_targets);
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.current is null) continue;
            l.pose.Reset(_targets);
            SampleInto(l.pose, l.current);
            if (l.next is not null)
            {
                l.nextPose.Reset(_targets);
                SampleInto(l.nextPose, l.next);
                // Unsampled channels take part too, so one that only the old state drove glides
                // back to its bound value instead of staying put until the fade ends.
                l.pose.BlendTowards(l.nextPose, GetTransitionProgress(i), onlyTouched: false);
            }
            if (i == 0) _result.BlendTowards(l.pose, 1f, onlyTouched: true);
            else if (l.data.blendingMode == AnimatorLayerBlendingMode.Additive) _result.AddDelta(l.pose, _targets, l.weight);
            else _result.BlendTowards(l.pose, l.weight, onlyTouched: true);
        }
        // Applied before markers are sent, so the methods they call see this step's pose.
        _result.Apply(_targets);
        if (!fire) return;
        // A marker's method may call Play or assign a controller, so _layers is read again on each
        // pass. Both states of a fade send their markers, whatever the layer's weight.
        for (int i = 0; i < _layers.Length && i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.current is { clip: { } c } cur) ClipBinding.FireEvents(c, cur.previous, cur.time, sceneObject);
            if (l.next is { clip: { } n } nxt) ClipBinding.FireEvents(n, nxt.previous, nxt.time, sceneObject);
        }
    }

    static void SampleInto(Pose pose, Playing p)
    {
        // A state without a clip leaves the reset pose as it is: alone it contributes nothing, and
        // in a fade it pulls toward the bound values.
        if (p.binding is null || p.clip is null) return;
        // Wrapping happens only for sampling; the stored time keeps counting, because markers and
        // exit times need to tell loops apart.
        p.binding.Sample(pose, p.clip.WrapTime((float)Math.Max(0, p.time)));
    }
}
