using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>
/// A pattern input whose lines are a polyline in the 3D scene: the selected dots (shown by <see cref="guiCamera"/>)
/// are carried onto the plane of <see cref="LineRendererTemplate"/>'s depth in front of <see cref="mainCamera"/>,
/// with one more point under the pointer while pressing. The polyline stays after the release until
/// <see cref="ClearLines"/>.
/// </summary>
[LuaType("LineRendererUnlockManager")]
public sealed class LineRendererUnlockManager : Behaviour
{
    readonly UnlockPress _press = new();
    Vector3[] _scratch = new Vector3[16];

    public SceneObject? LineRendererTemplate;
    public LineRenderer? lineRenderer;
    public SceneObject? newObj;
    public bool isDrawLine;
    public Camera? mainCamera;
    /// <summary>The camera of the interface showing the dots; null for a screen-pixel canvas.</summary>
    public Camera? guiCamera;
    public Action? onInputFinishEnd;
    public Action<int>? onSelectPointHandler;

    public List<Transform> _lstPoints = [];
    public List<Transform> _lstSelectPoints = [];
    public List<Vector3> _lstSelectLineRenderPoints = [];
    public bool _isPressing;
    public Vector2 _vtPressPos;

    protected override void Awake() => ClearLines();

    public void AddSelectablePoints(Transform point)
    {
        if (point is not null) _lstPoints.Add(point);
    }

    public void InitEnterEvent() => UnlockDots.Wire(_lstPoints.Select(p => p.sceneObject), OnSelectPoint);

    public void OnSelectPoint(PointerEventData eventData)
    {
        if (eventData is null) return;
        AddSelectPoint(eventData.pointerEnter ?? eventData.pointerPress);
    }

    public void AddSelectPoint(SceneObject? obj)
    {
        if (!isDrawLine || !IsPressed() || !EngineObject.IsAlive(obj)) return;
        var t = obj!.transform;
        if (_lstSelectPoints.Contains(t)) return;
        _lstSelectPoints.Add(t);
        _lstSelectLineRenderPoints.Add(SelectablePToLineRendererP(t.position));
        onSelectPointHandler?.Invoke(_lstPoints.IndexOf(t));
    }

    public bool IsPressed()
    {
        _isPressing = _press.Poll(out var released);
        _vtPressPos = _press.position;
        if (released && isDrawLine) onInputFinishEnd?.Invoke();
        return _isPressing;
    }

    /// <summary>Makes the polyline object from the template; a second call keeps the copy already made.</summary>
    public void InitLineRenderer()
    {
        if (EngineObject.IsAlive(newObj) && EngineObject.IsAlive(lineRenderer)) return;
        if (!EngineObject.IsAlive(LineRendererTemplate))
        {
            Log.Warning($"LineRendererUnlockManager on '{sceneObject.GetPath()}' has no line template");
            return;
        }
        var t = LineRendererTemplate!.transform;
        newObj = EngineObject.Instantiate(LineRendererTemplate!, t.position, t.rotation);
        lineRenderer = newObj.GetComponent<LineRenderer>() ?? newObj.AddComponent<LineRenderer>();
    }

    public void ClearLines()
    {
        _lstSelectPoints.Clear();
        _lstSelectLineRenderPoints.Clear();
        if (EngineObject.IsAlive(newObj)) EngineObject.Destroy(newObj!);
        newObj = null;
        lineRenderer = null;
    }

    protected override void Update()
    {
        if (!isDrawLine) return;
        if (IsPressed()) DrawLines();
        else PressEnd();
    }

    /// <summary>The polyline: the selected dots and the point under the pointer. Nothing without a polyline.</summary>
    public void DrawLines()
    {
        if (!EngineObject.IsAlive(lineRenderer)) return;
        int n = _lstSelectLineRenderPoints.Count;
        if (_scratch.Length < n + 1) _scratch = new Vector3[Math.Max(n + 1, _scratch.Length * 2)];
        _lstSelectLineRenderPoints.CopyTo(_scratch);
        _scratch[n] = MousePToLineRendererP(new Vector3(_vtPressPos, 0));
        lineRenderer!.SetPositions(_scratch.AsSpan(0, n + 1));
    }

    /// <summary>After the release: the polyline keeps only the selected dots.</summary>
    public void PressEnd()
    {
        if (!EngineObject.IsAlive(lineRenderer)) return;
        int n = _lstSelectLineRenderPoints.Count;
        if (_scratch.Length < n) _scratch = new Vector3[Math.Max(n, _scratch.Length * 2)];
        _lstSelectLineRenderPoints.CopyTo(_scratch);
        lineRenderer!.SetPositions(_scratch.AsSpan(0, n));
    }

    float DrawingDepth() =>
        mainCamera is not null && LineRendererTemplate is not null ? mainCamera.WorldToScreenPoint(LineRendererTemplate.transform.position).Z : 0f;

    public Vector3 SelectablePToLineRendererP(Vector3 p)
    {
        var screen = guiCamera is not null ? guiCamera.WorldToScreenPoint(p) : p;
        return MousePToLineRendererP(screen);
    }

    public Vector3 MousePToLineRendererP(Vector3 s)
    {
        if (mainCamera is null) return new Vector3(s.X, s.Y, 0);
        return mainCamera.ScreenToWorldPoint(new Vector3(s.X, s.Y, DrawingDepth()));
    }
}

/// <summary>
/// A debugging aid: outlines a camera's view volume with debug lines (far rectangle and centre line red, near
/// rectangle green, the vertical half-angle in blue, edges to the far corners). The lines follow the camera's own
/// axes, so a turned camera gets a turned outline. Drawn only while <see cref="drawGuides"/> is on.
/// </summary>
[LuaType("DrawLineCamereViewHelper")]
public sealed class DrawLineCamereViewHelper : ScreenDrawable
{
    public float _farDistance = 10f;
    public float _nearDistance = 0.03f;
    public Camera? _camera;
    public Transform? _camTrans;
    /// <summary>Draw the outline (a guide for editing scenes; off in a normal run).</summary>
    public bool drawGuides;

    public readonly record struct Segment(Vector3 from, Vector3 to, Color colour);

    readonly List<Segment> _segments = [];

    /// <summary>The outline's segments for the own camera, fields refreshed from it; empty without a camera.</summary>
    public IReadOnlyList<Segment> Outline()
    {
        _segments.Clear();
        _camera ??= GetComponent<Camera>();
        if (_camera is null) return _segments;
        _camTrans = _camera.transform;
        _farDistance = _camera.farClipPlane;
        _nearDistance = _camera.nearClipPlane;
        var pos = _camTrans.position;
        Vector3 fwd = _camTrans.forward, up = _camTrans.up, right = _camTrans.right;
        float tan = MathF.Tan(_camera.fieldOfView * 0.5f * 0.017453292f);
        Vector3 Corner(float d, float sx, float sy) => pos + fwd * d + right * (sx * d * tan * _camera.aspect) + up * (sy * d * tan);
        void Rect(float d, Color c)
        {
            Vector3 a = Corner(d, -1, -1), b = Corner(d, 1, -1), e = Corner(d, 1, 1), f = Corner(d, -1, 1);
            _segments.Add(new(a, b, c)); _segments.Add(new(b, e, c)); _segments.Add(new(e, f, c)); _segments.Add(new(f, a, c));
        }
        var red = new Color(1, 0, 0, 1);
        Rect(_farDistance, red);
        _segments.Add(new(pos, pos + fwd * _farDistance, red));
        Rect(_nearDistance, new Color(0, 1, 0, 1));
        var blue = new Color(0, 0, 1, 1);
        _segments.Add(new(pos, Corner(_farDistance, 0, -1), blue));
        _segments.Add(new(pos, Corner(_farDistance, 0, 1), blue));
        var white = Color.white;
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            _segments.Add(new(pos, Corner(_farDistance, sx, sy), white));
        return _segments;
    }

    public override void Draw(DrawList list)
    {
        if (!drawGuides || Camera.main is not { } view) return;
        foreach (var s in Outline())
        {
            var a = view.WorldToScreenPoint(s.from);
            var b = view.WorldToScreenPoint(s.to);
            if (!(a.Z > 0) || !(b.Z > 0)) continue;
            list.AddLine(new Vector3(a.X, a.Y, 0), new Vector3(b.X, b.Y, 0), s.colour);
        }
    }
}
