using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>A link of a world-space text mesh: its identifier and the characters it covers.</summary>
public readonly record struct MeshTextLink(string Id, int FirstCharacter, int Length);

/// <summary>
/// What <see cref="MeshTextLinkCall"/> needs from a world-space text-mesh component: its text, its links and a ray
/// hit test that names the link under a screen point seen through a camera.
/// </summary>
public interface IMeshTextLinks
{
    string text { get; }
    int linkCount { get; }
    MeshTextLink GetLink(int index);
    /// <summary>The index of the link under the screen point, or −1.</summary>
    int FindIntersectingLink(Vector2 screenPosition, Camera? camera);
}

/// <summary>
/// Forwards clicks on the links of a text mesh (<see cref="m_MeshText"/>, else the same object's) to
/// <see cref="onClickHandler"/> with the link's identifier. Presses and releases are taken so the click reaches it.
/// </summary>
[LuaType("MeshTextLinkCall")]
public class MeshTextLinkCall : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool atuoCheckCamera = true;
    public Component? m_MeshText;
    public Camera? _camera;
    public Action<string>? onClickHandler;

    IMeshTextLinks? MeshText
    {
        get
        {
            if (m_MeshText is IMeshTextLinks set && EngineObject.IsAlive(m_MeshText)) return set;
            var found = sceneObject.GetComponent<IMeshTextLinks>();
            m_MeshText = found as Component;
            return found;
        }
    }

    /// <summary>Uses the given camera, or with none the world camera of the nearest canvas above (no canvas: unchanged).</summary>
    public void SetCamera(Camera? camera = null)
    {
        if (camera is null)
        {
            for (Transform? t = transform; t is not null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { } cv) { camera = cv.worldCamera; break; }
            if (camera is null) return;
        }
        _camera = camera;
    }

    public void OnPointerDown(PointerEventData eventData) { }
    public void OnPointerUp(PointerEventData eventData) { }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (MeshText is not { } mesh) return;
        if (atuoCheckCamera && _camera is null) SetCamera(null);
        int index = mesh.FindIntersectingLink(eventData.position, _camera);
        if (index < 0 || index >= mesh.linkCount) return;
        var id = mesh.GetLink(index).Id;
        Log.Info("回调信息=" + id);
        if (onClickHandler is not { } handler) return;
        try { handler(id); }
        catch (Exception e) { Log.Error($"MeshTextLinkCall.onClickHandler on '{sceneObject.name}' ({id}): {e}"); }
    }
}
