using System.Text;

namespace Vantor.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>How an animator's clock runs: with the scaled frame time, in step with the fixed update,
/// or with the unscaled frame time.</summary>
public enum AnimatorUpdateMode { Normal = 0, AnimatePhysics = 1, UnscaledTime = 2 }

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

/// <summary>Which transitions may cut a running transition short.</summary>
public enum TransitionInterruptionSource { None = 0, Source = 1, Destination = 2 }

public enum AnimatorLayerBlendingMode { Override = 0, Additive = 1 }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
    public int nameHash => Animator.StringToHash(name);
}

/// <summary>A test on one parameter; a transition fires when all of its conditions hold.</summary>
public sealed class AnimatorCondition
{
    string _parameter = "";
    int _hash = Animator.StringToHash("");

    public AnimatorConditionMode mode;
    public string parameter
    {
        get => _parameter;
        set { _parameter = value; _hash = Animator.StringToHash(value); }
    }
    public float threshold;
    internal int parameterHash => _hash;
}

/// <summary>A way out of a state (or out of any state) into another.</summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState? destinationState;
    public readonly List<AnimatorCondition> conditions = [];
    public bool hasExitTime;
    /// <summary>Normalised time of the source state at which the transition may start.</summary>
    public float exitTime = 0.75f;
    /// <summary>Whether <see cref="duration"/> is seconds (true) or a fraction of the source state's length.</summary>
    public bool hasFixedDuration = true;
    public float duration = 0.25f;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;
    public TransitionInterruptionSource interruptionSource;
    /// <summary>For transitions out of any state: whether it may go to the state it is already in.</summary>
    public bool canTransitionToSelf = true;
}

/// <summary>
/// Code that runs while a state plays: the animator makes one instance per animated object and calls it when
/// the state is entered, each frame it plays, and when it is left.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>One state of a layer: the clip it plays, its speed, its tag and its ways out.</summary>
public sealed class AnimatorState
{
    string _name = "";

    public string name
    {
        get => _name;
        set { _name = value; nameHash = Animator.StringToHash(value); }
    }

    public int nameHash { get; private set; } = Animator.StringToHash("");
    public AnimationClip? motion;
    public float speed = 1f;
    string? _speedParameter;
    /// <summary>A float parameter multiplying <see cref="speed"/>; null when none.</summary>
    public string? speedParameter
    {
        get => _speedParameter;
        set { _speedParameter = value; speedParameterHash = value is null ? 0 : Animator.StringToHash(value); }
    }
    internal int speedParameterHash { get; private set; }
    public bool mirror;
    public string tag = "";
    public float cycleOffset;
    public readonly List<AnimatorStateTransition> transitions = [];
    /// <summary>The behaviours' types; each animated object gets its own instances.</summary>
    public readonly List<Type> behaviours = [];

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float length => motion?.length ?? 0f;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        return t;
    }
}

/// <summary>A layer: its states, the transitions from any state, its default state, weight and blending.</summary>
public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";
    public readonly List<AnimatorState> states = [];
    public readonly List<AnimatorStateTransition> anyStateTransitions = [];
    public AnimatorState? defaultState;
    public float defaultWeight = 1f;
    public AnimatorLayerBlendingMode blendingMode;

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var s = new AnimatorState { name = stateName, motion = clip };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in states) if (s.nameHash == hash) return s;
        return null;
    }
}

/// <summary>What an animator plays: a controller, or an override controller swapping some of its clips.</summary>
public abstract class RuntimeAnimatorController
{
    public string name = "";

    /// <summary>Every clip the controller plays (after overrides).</summary>
    public abstract AnimationClip[] animationClips { get; }

    /// <summary>The controller with the states, under any overrides.</summary>
    public abstract AnimatorController? baseController { get; }

    /// <summary>The clip that plays where the controller names <paramref name="original"/>.</summary>
    public virtual AnimationClip? Resolve(AnimationClip? original) => original;

    public AnimatorControllerParameter? FindParameter(string parameterName) => baseController?.parameters.Find(p => p.name == parameterName);

    /// <summary>Raised when the clips it resolves to change (an override was set).</summary>
    public event Action? changed;

    protected void RaiseChanged() => changed?.Invoke();
}

/// <summary>The declared parameters and the layers of an animator; the first layer's first state is its default.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public readonly List<AnimatorControllerParameter> parameters = [];
    public readonly List<AnimatorControllerLayer> layers = [];

    public AnimatorController() => layers.Add(new AnimatorControllerLayer());

    /// <summary>The base layer's states.</summary>
    public List<AnimatorState> states => layers[0].states;

    public AnimatorState? FindState(string stateName) => layers[0].states.Find(s => s.name == stateName);

    public override AnimatorController baseController => this;

    public override AnimationClip[] animationClips =>
        [.. layers.SelectMany(l => l.states).Select(s => s.motion).OfType<AnimationClip>().Distinct()];

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter { name = parameterName, type = type };
        parameters.Add(p);
        return p;
    }
}

/// <summary>
/// A controller whose clips are swapped by name: the states, transitions and parameters are the wrapped
/// controller's; where it plays a clip named in the overrides, the override's clip plays instead.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    readonly Dictionary<string, AnimationClip?> _overrides = new(StringComparer.Ordinal);
    RuntimeAnimatorController? _wrapped;

    public AnimatorOverrideController() { }

    public AnimatorOverrideController(RuntimeAnimatorController controller) => _wrapped = controller;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _wrapped;
        set { _wrapped = value; RaiseChanged(); }
    }

    public override AnimatorController? baseController => _wrapped?.baseController;

    /// <summary>The clip that plays instead of the wrapped controller's clip of this name; null: the original.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => _overrides.GetValueOrDefault(originalClipName);
        set
        {
            if (value is null) _overrides.Remove(originalClipName);
            else _overrides[originalClipName] = value;
            RaiseChanged();
        }
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => this[original.name];
        set => this[original.name] = value;
    }

    public int overridesCount => _wrapped?.animationClips.Length ?? 0;

    /// <summary>Every original clip with its override (null when none).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> into)
    {
        into.Clear();
        foreach (var c in _wrapped?.animationClips ?? []) into.Add(new(c, _overrides.GetValueOrDefault(c.name)));
    }

    public void ApplyOverrides(IList<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        foreach (var (original, clip) in overrides)
        {
            if (clip is null) _overrides.Remove(original.name);
            else _overrides[original.name] = clip;
        }
        RaiseChanged();
    }

    public override AnimationClip? Resolve(AnimationClip? original)
    {
        var inner = _wrapped?.Resolve(original) ?? original;
        if (original is null) return inner;
        return _overrides.TryGetValue(original.name, out var o) && o is not null ? o : inner;
    }

    public override AnimationClip[] animationClips =>
        [.. (_wrapped?.animationClips ?? []).Select(c => Resolve(c)!).Distinct()];
}

/// <summary>What the animator reports about a state it plays.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    /// <summary>The clip's length in seconds.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly float speedMultiplier;
    public readonly float normalizedTime;
    public readonly bool loop;
    public readonly int shortNameHash;
    public readonly int fullPathHash;
    public readonly int tagHash;
    readonly string? _tag;
    readonly string? _layer;

    public AnimatorStateInfo(string name, float length, float speed, float normalizedTime, bool loop)
        : this(name, length, speed, 1f, normalizedTime, loop, "", "Base Layer") { }

    public AnimatorStateInfo(string name, float length, float speed, float speedMultiplier, float normalizedTime, bool loop, string tag, string layer)
    {
        this.name = name;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
        this.normalizedTime = normalizedTime;
        this.loop = loop;
        shortNameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(layer + "." + name);
        tagHash = Animator.StringToHash(tag);
        _tag = tag;
        _layer = layer;
    }

    /// <summary>The state's hash as the animator's Play takes it.</summary>
    public int nameHash => shortNameHash;

    /// <summary>Whether this is the state <paramref name="stateName"/> (or "Layer.State").</summary>
    public bool IsName(string stateName) => stateName == name || (_layer is not null && stateName == _layer + "." + name);

    public bool IsTag(string tag) => tag == (_tag ?? "");
}

/// <summary>A clip an animator plays on a layer and its share of the pose.</summary>
public readonly struct AnimatorClipInfo(AnimationClip clip, float weight)
{
    public readonly AnimationClip clip = clip;
    public readonly float weight = weight;
}

internal static class AnimatorHash
{
    public static int Of(string s)
    {
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        Span<byte> buffer = max <= 512 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(s, buffer);
        return unchecked((int)Crc32.Of(buffer[..n]));
    }
}
