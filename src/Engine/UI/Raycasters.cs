using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>Finds what a pointer is over; the event system asks every enabled ray caster and merges their hits.</summary>
public abstract class BaseRaycaster : Behaviour
{
    internal static readonly List<BaseRaycaster> All = [];

    static BaseRaycaster() => EngineLoop.Created += _ => All.Clear();

    public abstract Camera? eventCamera { get; }
    /// <summary>Hits of a caster with a higher priority sort in front of every hit of a lower one.</summary>
    public virtual int sortOrderPriority => 0;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
}

/// <summary>
/// Ray casts against the graphics of its canvas in draw order (front to back): a graphic is hit when it is a
/// ray-cast target, its canvas groups let ray casts through, the point lies inside its rectangle and inside
/// every mask above it, and every ray-cast filter on its way up agrees.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    public bool ignoreReversedGraphics = true;

    Canvas? _canvas;
    Canvas canvas => _canvas ??= GetComponent<Canvas>() ?? throw new InvalidOperationException($"GraphicRaycaster on '{sceneObject.GetPath()}' needs a Canvas");

    public override Camera? eventCamera => canvas.ViewCamera;

    /// <summary>Overlay canvases are in front of every camera-seen surface.</summary>
    public override int sortOrderPriority => canvas.rootCanvas.EffectiveMode == RenderMode.ScreenSpaceOverlay ? canvas.rootCanvas.sortingOrder : int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (!c.isActiveAndEnabled) return;
        var entries = c.Entries;
        var cam = eventCamera;
        var pos = eventData.position;
        Ray ray = cam is not null ? cam.ScreenPointToRay(pos) : default;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        for (int i = span.Length - 1; i >= 0; i--)
        {
            ref readonly var e = ref span[i];
            // the bounds from this frame's walk reject most graphics before any matrix work
            var b = e.screenBounds;
            if (pos.X < b.xMin - 0.5f || pos.X > b.xMax + 0.5f || pos.Y < b.yMin - 0.5f || pos.Y > b.yMax + 0.5f) continue;
            var g = e.graphic;
            if (!g.raycastTarget || !e.blocksRaycasts || g.depth < 0 || !g.isActiveAndEnabled) continue;
            if (e.clip && !RectTransformUtility.Contains(e.clipRect, pos)) continue;
            var rt = g.rectTransform;
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, pos, cam, out var local) || !RectTransformUtility.Contains(rt.rect, local)) continue;
            float distance = 0;
            Vector3 world;
            if (cam is not null)
            {
                var forward = Vector3.TransformNormal(Rotation.Forward, rt.localToWorldMatrix);
                if (ignoreReversedGraphics && Vector3.Dot(cam.transform.forward, forward) <= 0) continue;
                world = rt.TransformPoint(new Vector3(local, 0));
                distance = Vector3.Dot(world - ray.origin, ray.direction);
                if (distance < 0) continue;
            }
            else world = new Vector3(pos, 0);
            if (!g.Raycast(pos, cam)) continue;
            resultAppendList.Add(new RaycastResult
            {
                sceneObject = g.sceneObject, module = this, distance = distance, depth = g.depth,
                sortingOrder = e.sortKey, worldPosition = world, worldNormal = -Rotation.Forward, screenPosition = pos,
            });
        }
    }
}

/// <summary>One hit of a physics ray cast, as a physics module reports it.</summary>
public struct PhysicsHit
{
    public SceneObject sceneObject;
    public float distance;
    public Vector3 point;
    public Vector3 normal;
}

/// <summary>
/// Lets pointer events reach 3D objects: it casts the pointer's ray from its camera through
/// <see cref="raycastHook"/>, which the physics module sets (none: nothing is hit). Its hits sort behind
/// every UI hit of an overlay canvas, nearest first.
/// </summary>
public class PhysicsRaycaster : BaseRaycaster
{
    public delegate void RaycastAllHook(Ray ray, float maxDistance, int layerMask, List<PhysicsHit> hits);

    /// <summary>Set by the physics module.</summary>
    public static RaycastAllHook? raycastHook { get; set; }

    readonly List<PhysicsHit> _hits = [];
    public int eventMask = -1;
    public float maxDistance = 1000f;

    public override Camera? eventCamera => GetComponent<Camera>() ?? Camera.main;
    public override int sortOrderPriority => int.MinValue;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        if (raycastHook is not { } hook || eventCamera is not { } cam) return;
        _hits.Clear();
        hook(cam.ScreenPointToRay(eventData.position), MathF.Min(maxDistance, cam.farClipPlane), eventMask, _hits);
        foreach (var h in _hits)
            resultAppendList.Add(new RaycastResult
            {
                sceneObject = h.sceneObject, module = this, distance = h.distance, worldPosition = h.point, worldNormal = h.normal,
                screenPosition = eventData.position, sortingOrder = int.MinValue, depth = 0,
            });
    }
}
