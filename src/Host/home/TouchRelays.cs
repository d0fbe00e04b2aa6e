using System.Numerics;
using Vantor;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>A drag relay for Lua: each drag event calls its handler with (pointer position as (x, y, 0),
/// movement since the last event).</summary>
[LuaType("TouchEvent")]
public class TouchEvent : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<Vector3, Vector2>? onTouchBeginHandler;
    public Action<Vector3, Vector2>? onTouchMoveHandler;
    public Action<Vector3, Vector2>? onTouchEndHandler;

    public void OnBeginDrag(PointerEventData e) => onTouchBeginHandler?.Invoke(new Vector3(e.position, 0), e.delta);
    public void OnDrag(PointerEventData e) => onTouchMoveHandler?.Invoke(new Vector3(e.position, 0), e.delta);
    public void OnEndDrag(PointerEventData e) => onTouchEndHandler?.Invoke(new Vector3(e.position, 0), e.delta);
}

/// <summary>Drag to turn: the pointer is projected onto the drag surface's plane and the object turns about the
/// world's up axis by frame time × 100 × (x moved) / 3 degrees per drag event.</summary>
public abstract class DragTurn : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    Vector3 _last;
    bool _hasLast;

    protected abstract Transform? Turned { get; }

    protected bool Project(PointerEventData e, out Vector3 world)
    {
        world = default;
        return transform is RectTransform rt && RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, e.position, e.pressEventCamera, out world);
    }

    public virtual void OnBeginDrag(PointerEventData e) => _hasLast = Project(e, out _last);

    public virtual void OnDrag(PointerEventData e)
    {
        if (!Project(e, out var p)) return;
        if (_hasLast && Turned is { } t) t.Rotate(Vector3.UnitY, Time.deltaTime * 100f * (p.X - _last.X) / 3f, Space.World);
        _last = p;
        _hasLast = true;
    }

    public virtual void OnEndDrag(PointerEventData e) => _hasLast = false;
}

/// <summary>Turns <see cref="cameraObjTran"/> by dragging; the end handler gets the projected point and the movement.</summary>
[LuaType("MapTouchRotate")]
public class MapTouchRotate : DragTurn
{
    public Transform? cameraObjTran;
    public Action<Vector3, Vector2>? onTouchBeginHandler;
    public Action<Vector3, Vector2>? onTouchMoveHandler;
    public Action<Vector3, Vector2>? onTouchEndHandler;

    protected override Transform? Turned => cameraObjTran;

    public override void OnEndDrag(PointerEventData e)
    {
        if (onTouchEndHandler is not null && Project(e, out var p)) onTouchEndHandler(p, e.delta);
        base.OnEndDrag(e);
    }
}

/// <summary>Turns the transform of <see cref="mainC"/> by dragging.</summary>
[LuaType("TouchMap")]
public class TouchMap : DragTurn
{
    public SceneObject? mainC;
    public Action<Vector3>? onTouchBeginHandler, onTouchMoveHandler, onTouchEndHandler;

    protected override Transform? Turned => mainC?.transform;

    public override void OnBeginDrag(PointerEventData e) { Debug("开始拖拽"); base.OnBeginDrag(e); }
    public override void OnDrag(PointerEventData e) { Debug("移动"); base.OnDrag(e); }
    public override void OnEndDrag(PointerEventData e) { Debug("结束拖拽"); base.OnEndDrag(e); }

    static void Debug(string line)
    {
        if (AppConst.DebugMode) Log.Info(line);
    }
}

/// <summary>
/// Tap picking for Lua: a press and release at most 10 pixels apart on each axis is a tap; a tap whose ray from
/// this camera hits a model on layer 15 within 500 units calls Lua <c>ModelTouch.TouchBegin</c> with it.
/// </summary>
[LuaType("TouchType")]
public class TouchType : Behaviour
{
    public const float TapSlop = 10f;

    public Camera? mainCamera;
    public bool bOut;
    public Vector3 beginMousePos;

    protected override void Awake() => mainCamera ??= sceneObject.GetComponent<Camera>();

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            beginMousePos = Input.mousePosition;
            bOut = false;
        }
        else if (Input.GetMouseButtonUp(0))
        {
            var p = Input.mousePosition;
            if (MathF.Abs(p.X - beginMousePos.X) > TapSlop || MathF.Abs(p.Y - beginMousePos.Y) > TapSlop) bOut = true;
            if (mainCamera is null || bOut) return;
            if (Physics.Raycast(mainCamera.ScreenPointToRay(p), out var hit, 500f, HomeInput.ModelMask) && hit.sceneObject is { } model)
                Util.CallLuaMethod("ModelTouch", "TouchBegin", model);
        }
    }
}

/// <summary>The tap effect: shows an interface effect where the pointer goes down and restarts its emitters.</summary>
[LuaType("TouchParticle")]
public class TouchParticle : Behaviour
{
    public RectTransform? canvas;
    public RectTransform? tran;
    [NonSerialized] public List<ParticleSystem> psList = [];
    public SceneObject? particle;
    public Camera? camera;

    public void SetParticles(SceneObject? obj)
    {
        psList = [];
        tran = null;
        if (!EngineObject.IsAlive(obj)) return;
        tran = obj.transform as RectTransform;
        obj.SetActive(false);
        if (obj.GetComponent<ParticleSystem>() is { } own) psList.Add(own);
        for (int i = 0; i < obj.transform.childCount; i++)
            if (obj.transform.GetChild(i).GetComponent<ParticleSystem>() is { } ps) psList.Add(ps);
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || tran is null || !EngineObject.IsAlive(tran)) return;
        tran.sceneObject.SetActive(true);
        var p = Input.mousePosition;
        int w = Screen.width, h = Screen.height;
        var size = canvas is not null ? canvas.rect.size : new Vector2(w, h);
        tran.anchoredPosition = new Vector2((p.X - w / 2) * size.X / w, (p.Y - h / 2) * size.Y / h);
        foreach (var ps in psList)
        {
            if (!EngineObject.IsAlive(ps)) continue;
            ps.Stop();
            ps.Play();
        }
    }
}

/// <summary>Drags an object over whatever the pointer's ray hits, keeping its starting height. The object's own
/// colliders are not in the way of its ray.</summary>
[LuaType("ControlMove")]
public class ControlMove : Behaviour, IDragHandler
{
    public Transform? moveTr;
    public float oriY;
    readonly RaycastHit[] _hits = new RaycastHit[16];

    protected override void Start()
    {
        if (moveTr is not null) oriY = moveTr.position.Y;
    }

    public void OnDrag(PointerEventData e)
    {
        if (moveTr is null || Camera.main is not { } cam) return;
        int n = Physics.RaycastNonAlloc(cam.ScreenPointToRay(e.position), _hits, float.PositiveInfinity, Physics.AllLayers);
        for (int i = 0; i < n; i++)
        {
            var t = _hits[i].transform;
            if (t is null || t == moveTr || t.IsChildOf(moveTr)) continue;
            var p = _hits[i].point;
            moveTr.position = new Vector3(p.X, oriY, p.Z);
            return;
        }
    }
}

/// <summary>Screen and world conversions for Lua.</summary>
[LuaType("ModelScreenPoint")]
public class ModelScreenPoint : Behaviour
{
    public Vector3 GetModelScreenPoint() => Camera.main is { } cam ? cam.WorldToScreenPoint(transform.position) : Vector3.Zero;

    public Vector3 GetWorldToScreenPoint(Camera? cam, Vector3 world) => cam is null ? Vector3.Zero : cam.WorldToScreenPoint(world);

    public Vector3 GetScreenToWorldPoint(Camera? cam, Vector3 screen) => cam is null ? Vector3.Zero : cam.ScreenToWorldPoint(screen);
}
