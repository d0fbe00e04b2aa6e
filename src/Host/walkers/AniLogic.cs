using Vantor.Engine;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>
/// Drives one integer parameter of an animator as a one-shot request: <see cref="PlayAnimation"/> sets it, and once
/// the animator has run a frame with it and its base layer is not in a transition, it goes back to 0, so each
/// request fires one transition. The base layer's clip information is read once, and again whenever the
/// animator's controller changes; without clips the parameter is left alone.
/// </summary>
public abstract class IntParameterAniLogic : Behaviour
{
    RuntimeAnimatorController? _clipsOf;
    int _requestFrame = -1;

    public Animator? m_animator;
    public AnimatorClipInfo[]? mClips;

    /// <summary>The parameter this driver sets ("Action", or "open" for the box).</summary>
    protected abstract string Parameter { get; }

    public void Init(Animator? animator)
    {
        m_animator = animator;
        mClips = null;
        _clipsOf = null;
    }

    public void PlayAnimation(int value)
    {
        if (m_animator is null || m_animator.destroyed) return;
        m_animator.SetInteger(Parameter, value);
        _requestFrame = Time.frameCount;
    }

    protected override void LateUpdate()
    {
        var a = m_animator;
        if (a is null || a.destroyed || !a.isInitialized || a.IsInTransition(0)) return;
        if (mClips is null || mClips.Length == 0 || !ReferenceEquals(_clipsOf, a.runtimeAnimatorController))
        {
            mClips = a.GetCurrentAnimatorClipInfo(0);
            _clipsOf = a.runtimeAnimatorController;
            if (mClips.Length == 0) return;
        }
        // the animator must have seen the value in a frame of its own before it is taken back
        if (_requestFrame == Time.frameCount) return;
        if (a.GetInteger(Parameter) > 0) a.SetInteger(Parameter, 0);
    }
}

public enum CharacterAnimId { None = 0, Idle = 1, Wave = 2, Hugged = 3, Kiss = 4, Walk = 20 }

/// <summary>The "Action" driver of a walking character, with random idles (1..<see cref="StandMaxCount"/>) and the walk (20).</summary>
public sealed class CharacterAniLogic : IntParameterAniLogic
{
    public const string ACTION = "Action";
    public const int StandMaxCount = 4;
    System.Random? _random;

    protected override string Parameter => ACTION;

    public void SetRandomSeed(int seed) => _random = new System.Random(seed);

    public void PlayRandomIdle() => PlayAnimation(_random?.Next(1, StandMaxCount + 1) ?? GameRandom.Range(1, StandMaxCount + 1));

    public void PlayWalk() => PlayAnimation((int)CharacterAnimId.Walk);
}

/// <summary>The "Action" driver of a tappable model.</summary>
public sealed class ModelAniLogic : IntParameterAniLogic
{
    public const string ACTION = "Action";
    protected override string Parameter => ACTION;
}

/// <summary>The "open" driver of the trial box, which can also swap the material of its renderers.</summary>
[LuaType("Vantor.WillTrialBoxAniLogic")]
public sealed class WillTrialBoxAniLogic : IntParameterAniLogic
{
    public const string OPEN = "open";
    public List<Material> materialList = [];
    public List<Renderer> boxRenderers = [];

    protected override string Parameter => OPEN;

    protected override void Awake()
    {
        if (m_animator is null) Init(GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true));
    }

    public void ChangeMaterial(int index)
    {
        if (index < 0 || index >= materialList.Count) return;
        foreach (var r in boxRenderers)
            if (r is not null && !r.destroyed) r.sharedMaterial = materialList[index];
    }
}
