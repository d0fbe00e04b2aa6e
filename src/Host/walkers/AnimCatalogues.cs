using Vantor.Engine;
using Vantor.Lua.Binding;

/// <summary>A named animation controller of a catalogue.</summary>
[Serializable]
public sealed class ControllerInfo
{
    public string ctrName = "";
    public RuntimeAnimatorController? ctr;
}

/// <summary>A named clip of a catalogue.</summary>
[Serializable]
public sealed class AnimClipInfo
{
    public string animName = "";
    public AnimationClip? anClip;
}

/// <summary>Controllers and clips by name; the first entry of a name wins.</summary>
public sealed class AnimManager : Behaviour
{
    public List<ControllerInfo> controllerInfo = [];
    public List<AnimClipInfo> clipInfos = [];

    public AnimationClip? GetAnimClipByKey(string key) => clipInfos.Find(c => c is not null && c.animName == key)?.anClip;

    public RuntimeAnimatorController? GetAnimatorControllerByKey(string key) =>
        controllerInfo.Find(c => c is not null && c.ctrName == key)?.ctr;
}

/// <summary>The story line's dialogue controller and its clips by name.</summary>
public sealed class PlayerStoryLineAnimManager : Behaviour
{
    public RuntimeAnimatorController? animatorControllerDlg;
    public List<AnimClipInfo> clipInfos = [];

    public AnimationClip? GetAnimClipByKey(string key) => clipInfos.Find(c => c is not null && c.animName == key)?.anClip;

    public RuntimeAnimatorController? GetAnimatorControllerDlg() => animatorControllerDlg;
}

/// <summary>The player model's fixed clips.</summary>
public sealed class PlayerAnimManager : Behaviour
{
    public AnimationClip? evolve1Anim;
    public AnimationClip? evolve2Anim;
    public AnimationClip? winAnim;
    public AnimationClip? idle1Anim;
    public AnimationClip? idle2Anim;
}

/// <summary>The controller story models play with.</summary>
[LuaType("StoryModelAnimMgr")]
public sealed class StoryModelAnimMgr : Behaviour
{
    public RuntimeAnimatorController? controller;

    public RuntimeAnimatorController? GetController() => controller;
}

/// <summary>
/// The models of a draw screen: one of <see cref="models"/> is shown at a time (by index from Lua), the others are
/// hidden; an index outside the list hides them all.
/// </summary>
[LuaType("UIModelLotManager")]
public sealed class UIModelLotManager : Behaviour
{
    public List<SceneObject> models = [];
    public int current = -1;

    public SceneObject? Show(int index)
    {
        current = index >= 0 && index < models.Count ? index : -1;
        for (int i = 0; i < models.Count; i++)
            if (EngineObject.IsAlive(models[i])) models[i].SetActive(i == current);
        return current >= 0 ? models[current] : null;
    }

    public void HideAll() => Show(-1);

    public Animator? GetAnimator(int index) =>
        index >= 0 && index < models.Count && EngineObject.IsAlive(models[index]) ? models[index].GetComponentInChildren<Animator>(true) : null;
}
