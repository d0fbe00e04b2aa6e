using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>
/// Taps on 3D objects: a press and a release not over the UI, at most 10 pixels apart on each axis, call
/// <see cref="onTouchEndHandler"/> with the object the camera's ray hits (within 500 units, on <see cref="layerMask"/>).
/// </summary>
[Vantor.Lua.Binding.LuaType("RaycastManage")]
public class RaycastManage : Behaviour
{
    public const float TapSlop = 10f;
    public const float RayLength = 500f;

    public int layerMask;
    public int raycastIgnoreUI;
    [NonSerialized] public Action<SceneObject>? onTouchEndHandler;
    public Camera? mainCamera;
    public bool bOut;
    public Vector3 beginMousePos;

    readonly List<RaycastResult> _hits = [];
    PointerEventData? _probe;

    protected override void Awake() => mainCamera ??= GetComponent<Camera>();

    protected override void Update()
    {
        bool down, up;
        Vector2 pos;
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            down = t.phase == TouchPhase.Began;
            up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            pos = t.position;
        }
        else
        {
            down = Input.GetMouseButtonDown(0);
            up = Input.GetMouseButtonUp(0);
            pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        }
        if (down)
        {
            // every press starts afresh: a press on the UI can never end as a tap on the scene
            beginMousePos = new Vector3(pos, 0);
            bOut = IsPointerOverUIObject(pos);
        }
        if (up && !IsPointerOverUIObject(pos))
        {
            var cam = EngineObject.IsAlive(mainCamera) ? mainCamera : Camera.main;
            if (cam is null) return;
            var ray = cam.ScreenPointToRay(pos);
            if (MathF.Abs(pos.X - beginMousePos.X) > TapSlop || MathF.Abs(pos.Y - beginMousePos.Y) > TapSlop) bOut = true;
            if (Physics.Raycast(ray, out var hit, RayLength, layerMask) && !bOut && hit.sceneObject is { } o && onTouchEndHandler is { } handler)
            {
                try { handler(o); }
                catch (Exception e) { Log.Exception(e, $"RaycastManage '{sceneObject.GetPath()}' onTouchEndHandler"); }
            }
        }
    }

    /// <summary>Whether more UI lies under the pointer than the <see cref="raycastIgnoreUI"/> layers that are always there.</summary>
    public bool IsPointerOverUIObject()
    {
        var p = Input.touchCount > 0 ? Input.GetTouch(0).position : new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        return IsPointerOverUIObject(p);
    }

    bool IsPointerOverUIObject(Vector2 position)
    {
        int count = 0;
        if (EventSystem.current is { } es)
        {
            _probe ??= new PointerEventData(es);
            _probe.position = position;
            es.RaycastAll(_probe, _hits);
            foreach (var h in _hits) if (h.module is GraphicRaycaster) count++;
            _hits.Clear();
        }
        Log.Info("results.Count----------------" + count);
        return count > raycastIgnoreUI;
    }
}

/// <summary>While <see cref="isCheck"/> is set, calls <see cref="onTouchFinishEnd"/> whenever a press ends, wherever it is.</summary>
[Vantor.Lua.Binding.LuaType("LotGBSelectListener")]
public class LotGBSelectListener : Behaviour
{
    public bool isCheck;
    [NonSerialized] public Action? onTouchFinishEnd;
    public bool _isPressing;

    public bool IsPressed() => _isPressing;

    protected override void Update()
    {
        if (!isCheck) return;
        if (Input.touchCount == 0)
        {
            if (Input.GetMouseButtonDown(0)) { _isPressing = true; Log.Info("GetMouseButtonDown"); }
            if (Input.GetMouseButtonUp(0)) { Log.Info("GetMouseButtonUp"); EndPress(); }
            return;
        }
        var t = Input.GetTouch(0);
        if (t.phase == TouchPhase.Began) { _isPressing = true; Log.Info("Began"); }
        else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { Log.Info("Canceled"); EndPress(); }
    }

    void EndPress()
    {
        _isPressing = false;
        if (!isCheck || onTouchFinishEnd is null) return;
        try { onTouchFinishEnd(); }
        catch (Exception e) { Log.Exception(e, $"LotGBSelectListener '{sceneObject.GetPath()}' onTouchFinishEnd"); }
    }
}

/// <summary>World to screen conversion for scripts.</summary>
[Vantor.Lua.Binding.LuaType("UIGetScreenPoint")]
public class UIGetScreenPoint : Behaviour
{
    /// <summary>The screen point (pixels, origin bottom-left, z the depth) of a world position seen by the camera; without a camera, the position itself.</summary>
    public static Vector3 GetWorldToScreenPoint(Camera? camera, Vector3 position)
    {
        if (camera is null || camera.destroyed) return position;
        return camera.WorldToScreenPoint(position);
    }
}
