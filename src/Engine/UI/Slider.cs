/*
 * Slider and Scrollbar both convert a pointer position on a track into a value, and a value into
 * anchors for their rectangles. Changes to the value go through each class's private Set, which
 * clamps, stores and redraws before it notifies, and notifies only on a real change. Anchors are
 * fractions of the parent, so the visuals follow a resized track without being recomputed. Slider
 * takes the pointer's place directly, while Scrollbar keeps the point where its handle was
 * grabbed, so its OnBeginDrag has to come before OnDrag.
 */
using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along its
/// track: the pointer's place in the handle's (or fill's) parent rectangle, along <see cref="direction"/>,
/// is the normalised value. The fill rectangle stretches up to the value; the handle sits on it.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] float _minValue, _maxValue = 1, _value;
    [SerializeField] bool _wholeNumbers;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;

    public UIEvent<float> onValueChanged { get; set; } = new();

    /// <summary>
    /// Changing a limit fits the stored value into the new range and may notify. Going from 0..1 to
    /// 10..20 with value 0, a minimum of 10 first gives the range 1..10 and value 1; the maximum of
    /// 20 then makes it 10, and listeners hear both.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float value
    {
        // Clamped on reading as well, because a serialized value has not passed through Set before
        // OnEnable.
        get => Clamp(_value);
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range has no meaningful fraction, so it reads as 0 instead of being
        // interpolated over zero length.
        get => _minValue == _maxValue ? 0 : Mathf.InverseLerp(_minValue, _maxValue, value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        // Sorting the limits allows a minimum above the maximum: the slider then runs downwards
        // while clamping still works.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Mathf.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>
    /// The value is stored and drawn before listeners run, so a listener that reads the slider sees
    /// the new state.
    /// </summary>
    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        bool changed = _value != v;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Brings the serialized value into range and draws it without telling listeners, since
        // enabling is not a user change.
        Set(_value, false);
    }

    int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect is { } f)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            // At 0.3 the fill spans anchors 0 to 0.3; reversed it spans 0.7 to 1, growing from the
            // opposite end.
            if (reversed) Set(ref min, axis, 1 - n); else Set(ref max, axis, n);
            f.anchorMin = min; f.anchorMax = max;
        }
        if (handleRect is { } h)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = reversed ? 1 - n : n;
            // Equal anchors along the axis pin the handle to one point of the track, so its length
            // there comes from its own size and not from the parent's.
            Set(ref min, axis, at); Set(ref max, axis, at);
            h.anchorMin = min; h.anchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    RectTransform? Track => (handleRect?.parent ?? fillRect?.parent) as RectTransform;

    void UpdateDrag(PointerEventData eventData, Camera? cam)
    {
        if (Track is not { } track) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, cam, out var local)) return;
        var r = track.rect;
        float size = axis == 0 ? r.width : r.height;
        if (size <= 0) return;
        // On a track 200 wide whose left edge is at -100, a local X of 50 gives 150 / 200 = 0.75,
        // or 0.25 when reversed. Clamping holds the value at an end while the pointer is dragged
        // beyond it.
        float t = Mathf.Clamp01(((axis == 0 ? local.X - r.xMin : local.Y - r.yMin)) / size);
        normalizedValue = reversed ? 1 - t : t;
    }

    bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    /// <summary>
    /// A press that may not drag is dropped before the base handler, so it neither selects nor
    /// shows as pressed. An accepted press moves the value straight to the pointer without waiting
    /// for a drag.
    /// </summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData, eventData.pressEventCamera);
    }

    /// <summary>
    /// Without the threshold the handle follows the first small movement instead of sticking and
    /// then jumping.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable()) return;
        // One key move is a tenth of the range, or a whole unit when fractions would be rounded
        // away.
        float step = _wholeNumbers ? 1 : (_maxValue - _minValue) * 0.1f;
        bool horizontal = axis == 0;
        float sign = eventData.moveDir switch
        {
            MoveDirection.Right when horizontal => 1, MoveDirection.Left when horizontal => -1,
            MoveDirection.Up when !horizontal => 1, MoveDirection.Down when !horizontal => -1, _ => 0,
        };
        // Keys across the slider's axis give 0 and leave the value alone. The flip for reversed
        // directions makes the handle move the way the key points.
        if (sign != 0) value += (reversed ? -sign : sign) * step;
    }
}

/// <summary>
/// A handle of <see cref="size"/> (a fraction of the track) at <see cref="value"/> (0 to 1) that dragging
/// moves; scroll rectangles drive and follow it. With <see cref="numberOfSteps"/> above 1 the value snaps.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    [SerializeField] float _value, _size = 0.2f;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public int numberOfSteps;
    /// <summary>
    /// Distance from the handle's centre to the grabbed point, kept for the whole drag so the
    /// handle does not jump to centre itself under the pointer.
    /// </summary>
    Vector2 _grabOffset;

    public UIEvent<float> onValueChanged { get; set; } = new();

    public float value { get => Stepped(_value); set => Set(value, true); }
    public float size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Stepped(float v)
    {
        v = Mathf.Clamp01(v);
        // Steps include both ends: with 5 of them 0.3 becomes round(1.2) / 4 = 0.25.
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        return v;
    }

    void Set(float input, bool notify)
    {
        // Old and new are compared after snapping, so a drag within one step stays silent. The
        // field keeps the unsnapped value, which applies again if the steps are removed.
        float old = value;
        _value = Mathf.Clamp01(input);
        UpdateVisuals();
        if (notify && old != value) onValueChanged.Invoke(value);
    }

    int axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    void UpdateVisuals()
    {
        if (handleRect is not { } h) return;
        float v = value, movement = v * (1 - _size);
        var min = Vector2.Zero; var max = Vector2.One;
        // The handle can only travel over the part it does not cover. Value 0.25 with size 0.2
        // gives a movement of 0.2 and anchors 0.2 to 0.4, or 0.6 to 0.8 when reversed.
        float lo = reversed ? 1 - movement - _size : movement, hi = lo + _size;
        if (axis == 0) { min.X = lo; max.X = hi; } else { min.Y = lo; max.Y = hi; }
        h.anchorMin = min; h.anchorMax = max;
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // The offset stays zero when the drag starts outside the handle, and the handle then
        // centres on the pointer.
        _grabOffset = Vector2.Zero;
        if (handleRect is { } h && RectTransformUtility.ScreenPointToLocalPointInRectangle(h, eventData.position, eventData.pressEventCamera, out var local)
            && RectTransformUtility.Contains(h.rect, local))
            _grabOffset = local - h.rect.center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable() || handleRect?.parent is not RectTransform track) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, eventData.pressEventCamera, out var local)) return;
        var r = track.rect;
        var p = local - _grabOffset - r.position;
        float length = (axis == 0 ? r.width : r.height) * (1 - _size);
        // A handle as long as its track has nowhere to go, and the division below would fail.
        if (length <= 0) return;
        // Steps back half a handle from its wanted centre to its lower edge. On a track of 200
        // with size 0.2 the travel is 160, and a centre at 100 puts the edge at 80, which gives
        // 0.5.
        float handleCorner = (axis == 0 ? p.X : p.Y) - (axis == 0 ? r.width : r.height) * _size * 0.5f;
        float t = Mathf.Clamp01(handleCorner / length);
        value = reversed ? 1 - t : t;
    }
}
