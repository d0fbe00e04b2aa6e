using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor;

public static partial class Util
{
    const string SelfShadow = "_SelfShadow";

    /// <summary>Sets the rig's lens vertical field of view, in degrees.</summary>
    public static void SetVCameraFOV(VirtualCamera? vcam, float value)
    {
        if (!EngineObject.IsAlive(vcam)) return;
        vcam.m_Lens.FieldOfView = value;
    }

    /// <summary>Splits the text at every "," and appends the pieces as options (empty pieces included, so
    /// the option indices match the pieces of the text).</summary>
    public static void DropDownAddOption(Dropdown? dropdown, string? text)
    {
        if (!EngineObject.IsAlive(dropdown) || text is null) return;
        dropdown.AddOptions([.. text.Split(',')]);
    }

    /// <summary>
    /// Switches the self-shadow keyword on the character's own material instances (every skinned mesh
    /// renderer under the object, inactive ones included); materials whose shader has no such property are
    /// left alone.
    /// </summary>
    public static void SetCharSelfShadowEnabled(SceneObject? go, bool enabled)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var r in go.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            foreach (var m in r.materials)
            {
                if (!m.HasProperty(SelfShadow)) continue;
                if (enabled) m.EnableKeyword(SelfShadow);
                else m.DisableKeyword(SelfShadow);
            }
        }
    }
}
