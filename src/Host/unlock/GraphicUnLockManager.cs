using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

namespace Vantor;

/// <summary>
/// A pattern input drawn in screen space: while pressing, every registered dot the pointer enters or goes down on is
/// selected once and reported by its index; consecutive selected dots are joined by lines 2 × <see cref="_nHalfHeight"/>
/// pixels thick, and the last one to the pointer by a rubber band. Releasing tells <see cref="onInputFinishEnd"/>
/// (once) and the selection is cleared on the next check.
/// </summary>
[LuaType("GraphicUnLockManager")]
public sealed class GraphicUnLockManager : ScreenDrawable
{
    readonly UnlockPress _press = new();
    DrawList? _list;

    /// <summary>Lines take this material's "_Color" (white without a material).</summary>
    public Material? _matLineColor;
    public int _nHalfHeight = 5;
    public bool isDrawLine;
    /// <summary>Turns dot positions into screen pixels; null for dots on a screen-pixel canvas.</summary>
    public Camera? mainCamera;
    public Action? onInputFinishEnd;
    public Action<int>? onSelectPointHandler;

    public List<RectTransform> _lstPoints = [];
    public List<RectTransform> _lstSelectPoints = [];
    public bool _isPressing;
    public Vector2 _vtPressPos;

    // the working values of the last line
    public float _fDistance;
    public float _fDegree;
    public Matrix4x4 _matrixTrans = Matrix4x4.Identity;
    public Vector3[] _vertexPos = new Vector3[4];
    public Vector3 _tempPos;

    public GraphicUnLockManager() => sortingOrder = 30000;

    protected override void Awake() => ClearLines();

    public void AddSelectablePoints(RectTransform rect)
    {
        if (rect is not null) _lstPoints.Add(rect);
    }

    public void OnClearSelectablePoints() => _lstPoints.Clear();

    /// <summary>Makes the pointer entering a registered dot, or going down on it, select it.</summary>
    public void InitEnterEvent() => UnlockDots.Wire(_lstPoints.Select(p => p.sceneObject), OnSelectPoint);

    public void OnSelectPoint(PointerEventData eventData)
    {
        if (eventData is null) return;
        AddSelectPoint(eventData.pointerEnter ?? eventData.pointerPress);
    }

    public void AddSelectPoint(SceneObject? obj)
    {
        if (!isDrawLine || !IsPressed() || !EngineObject.IsAlive(obj)) return;
        var rect = obj!.GetComponent<RectTransform>();
        if (rect is null || _lstSelectPoints.Contains(rect)) return;
        _lstSelectPoints.Add(rect);
        onSelectPointHandler?.Invoke(_lstPoints.IndexOf(rect));
    }

    public bool IsPressed()
    {
        _isPressing = _press.Poll(out var released);
        _vtPressPos = _press.position;
        if (released && isDrawLine) onInputFinishEnd?.Invoke();
        return _isPressing;
    }

    public void ClearLines() => _lstSelectPoints.Clear();

    protected override void Update()
    {
        if (!IsPressed()) ClearLines();
    }

    /// <summary>The selected dots' screen positions, in selection order (dots destroyed since are skipped).</summary>
    Vector2 ScreenOf(RectTransform r) => RectTransformUtility.WorldToScreenPoint(mainCamera, r.position);

    public override void Draw(DrawList list)
    {
        if (!isDrawLine) return;
        _list = list;
        try { DrawLines(); }
        finally { _list = null; }
    }

    /// <summary>Draws the lines between the selected dots and the rubber band; only draws during the render pass.</summary>
    public void DrawLines()
    {
        RectTransform? last = null;
        foreach (var r in _lstSelectPoints)
        {
            if (!EngineObject.IsAlive(r)) continue;
            if (last is not null) DrawLine(ScreenOf(last), ScreenOf(r));
            last = r;
        }
        if (IsPressed() && last is not null) DrawLine(_vtPressPos, ScreenOf(last));
    }

    /// <summary>
    /// One line from <paramref name="a"/> to <paramref name="b"/> in pixels: a rectangle along the segment,
    /// 2 × <see cref="_nHalfHeight"/> thick with square ends. A zero-length segment keeps the previous angle.
    /// </summary>
    public void DrawLine(Vector2 a, Vector2 b)
    {
        var d = b - a;
        _fDistance = d.Length();
        if (_fDistance > 0)
        {
            float cos = Math.Clamp(d.X / _fDistance, -1f, 1f);
            _fDegree = MathF.Acos(cos) * 180f / MathF.PI;
            if (d.Y < 0) _fDegree = -_fDegree;
        }
        _matrixTrans = Matrix4x4.CreateRotationZ(_fDegree * MathF.PI / 180f) * Matrix4x4.CreateTranslation(a.X, a.Y, 0);
        float h = _nHalfHeight;
        _vertexPos[0] = new Vector3(0, -h, 0);
        _vertexPos[1] = new Vector3(0, h, 0);
        _vertexPos[2] = new Vector3(_fDistance, h, 0);
        _vertexPos[3] = new Vector3(_fDistance, -h, 0);
        if (_list is null) return;
        Color32 colour = _matLineColor?.GetColor("_Color") ?? Color.white;
        var q = _list.AddQuads(1, BaseState());
        for (int i = 0; i < 4; i++)
        {
            _tempPos = Vector3.Transform(_vertexPos[i], _matrixTrans);
            q[i] = new DrawVertex(_tempPos.X, _tempPos.Y, colour, i >= 2 ? 1 : 0, i is 1 or 2 ? 1 : 0);
        }
    }
}

/// <summary>Wires dots of a pattern input to its selection: pointer enter and pointer down both select.</summary>
internal static class UnlockDots
{
    public static void Wire(IEnumerable<SceneObject> dots, Action<PointerEventData> select)
    {
        foreach (var dot in dots)
        {
            if (!EngineObject.IsAlive(dot)) continue;
            var trigger = dot.GetOrAddComponent<EventTrigger>();
            foreach (var kind in new[] { EventTriggerType.PointerEnter, EventTriggerType.PointerDown })
            {
                var entry = new EventTrigger.Entry { eventID = kind };
                entry.callback.AddListener(e => { if (e is PointerEventData p) select(p); });
                trigger.triggers.Add(entry);
            }
        }
    }
}
