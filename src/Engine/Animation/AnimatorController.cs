namespace Vantor.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>How an animator's clock runs: with the scaled frame time, in step with the fixed update,
/// or with the unscaled frame time.</summary>
public enum AnimatorUpdateMode { Normal = 0, AnimatePhysics = 1, UnscaledTime = 2 }

public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>One state of layer 0: the clip it plays and the speed it plays it at.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public float speed = 1f;

    /// <summary>The clip's length in seconds (0 without a clip).</summary>
    public float length => motion?.length ?? 0f;
}

/// <summary>The declared parameters and the states of an animator; the first state is the default.</summary>
public sealed class AnimatorController
{
    public string name = "";
    public readonly List<AnimatorControllerParameter> parameters = [];
    public readonly List<AnimatorState> states = [];

    public AnimatorState? FindState(string stateName) => states.Find(s => s.name == stateName);

    public AnimatorControllerParameter? FindParameter(string parameterName) => parameters.Find(p => p.name == parameterName);
}

/// <summary>What the animator reports about the state it is in.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    /// <summary>The clip's length in seconds.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly float normalizedTime;
    public readonly bool loop;

    public AnimatorStateInfo(string name, float length, float speed, float normalizedTime, bool loop)
    {
        this.name = name;
        this.length = length;
        this.speed = speed;
        this.normalizedTime = normalizedTime;
        this.loop = loop;
    }

    public bool IsName(string stateName) => name == stateName;
}
