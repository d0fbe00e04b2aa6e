using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Lui;

/// <summary>
/// Marks a list item as pickable: a press makes it the view's <see cref="LScrollView.curPickObj"/>, and holding
/// it for <see cref="LONGPRESS_TIME"/> seconds sets the view's <see cref="LScrollView.isLongPress"/>.
/// </summary>
[Vantor.Lua.Binding.LuaType("Lui.LPickMark")]
public class LPickMark : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const float LONGPRESS_TIME = 0.15f;

    public LScrollView? scrollView;
    public string param = "";

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!EngineObject.IsAlive(scrollView))
        {
            Log.Warning($"LPickMark '{sceneObject.GetPath()}': no scroll view set");
            return;
        }
        scrollView!.curPickObj = sceneObject;
        CancelInvoke(nameof(ExecuteLongClickHandler));
        Invoke(nameof(ExecuteLongClickHandler), LONGPRESS_TIME);
    }

    public void OnPointerUp(PointerEventData eventData) => CancelInvoke(nameof(ExecuteLongClickHandler));

    public void ExecuteLongClickHandler()
    {
        if (EngineObject.IsAlive(scrollView)) scrollView!.isLongPress = true;
    }
}

/// <summary>Forwards drags as screen positions to its three slots.</summary>
public class LDragView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NonSerialized] public Action<Vector2>? onBeginDrag;
    [NonSerialized] public Action<Vector2>? onDrag;
    [NonSerialized] public Action<Vector2>? onEndDrag;

    public void OnBeginDrag(PointerEventData eventData) => Fire(onBeginDrag, eventData.position, nameof(onBeginDrag));
    public void OnDrag(PointerEventData eventData) => Fire(onDrag, eventData.position, nameof(onDrag));
    public void OnEndDrag(PointerEventData eventData) => Fire(onEndDrag, eventData.position, nameof(onEndDrag));

    void Fire(Action<Vector2>? slot, Vector2 p, string name)
    {
        if (slot is null) return;
        try { slot(p); } catch (Exception e) { Log.Exception(e, $"LDragView '{sceneObject.GetPath()}' {name}"); }
    }
}

/// <summary>
/// Pointer to callbacks: the press position, each drag step's movement, and at the release either the end of
/// a move or a click, at the world point under the pointer (on the plane of this object, seen by the main camera).
/// </summary>
public class LTouchView : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    [NonSerialized] public Action<Vector2>? onMoveBeginHandler;
    [NonSerialized] public Action<Vector2>? onMoveHandler;
    [NonSerialized] public Action<Vector2>? onMoveEndHandler;
    [NonSerialized] public Action<Vector2>? onClickHandler;
    [NonSerialized] public Action<SceneObject?>? onClickHandler2D;
    public Vector2 _lastPoint;
    public bool _hasCancel;
    bool _pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressed = true;
        _hasCancel = false;
        _lastPoint = eventData.position;
        Fire(onMoveBeginHandler, eventData.position, nameof(onMoveBeginHandler));
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_pressed) return;
        var delta = eventData.position - _lastPoint;
        _hasCancel = true;
        _lastPoint = eventData.position;
        Fire(onMoveHandler, delta, nameof(onMoveHandler));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_pressed) return;
        _pressed = false;
        var world = ReleasePoint(eventData.position);
        var p = new Vector2(world.X, world.Y);
        if (_hasCancel) Fire(onMoveEndHandler, p, nameof(onMoveEndHandler));
        else Fire(onClickHandler, p, nameof(onClickHandler));
        _hasCancel = false;
    }

    /// <summary>
    /// The world point under the screen point at this object's depth in front of the main camera (a depth of 0
    /// would give the camera's own position for every point of a perspective camera); screen pixels without a camera.
    /// </summary>
    public Vector3 ReleasePoint(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam is null) return new Vector3(screen, 0);
        float depth = Vector3.Dot(transform.position - cam.transform.position, cam.transform.forward);
        if (!(depth > 0)) depth = cam.nearClipPlane;
        return cam.ScreenToWorldPoint(new Vector3(screen, depth));
    }

    /// <summary>A view switched off in the middle of a touch forgets it.</summary>
    protected override void OnDisable()
    {
        _pressed = false;
        _hasCancel = false;
    }

    void Fire(Action<Vector2>? slot, Vector2 p, string name)
    {
        if (slot is null) return;
        try { slot(p); } catch (Exception e) { Log.Exception(e, $"LTouchView '{sceneObject.GetPath()}' {name}"); }
    }
}
