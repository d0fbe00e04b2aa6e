/*
 * Moves a content rectangle by writing its anchored position, after measuring content and view
 * together in the view's local space. Drag and wheel handlers place the content at once;
 * LateUpdate then springs it back or lets it coast, or during a drag derives the velocity, and
 * reports a changed position to the scrollbars and listeners. CalculateOffset and Normalized read
 * cached bounds, so UpdateBounds has to run after a move and before either of them. Scrollbars
 * feed back through SetNormalizedPosition, while their own values are set silently so the two do
 * not drive each other in a loop.
 */
using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>
/// Scrolls its <see cref="content"/> inside its <see cref="viewport"/> by dragging and by the scroll wheel.
/// Elastic movement lets the content run past its edges while dragged and springs it back over
/// <see cref="elasticity"/> seconds; clamped movement stops it at the edges. After a drag the content keeps
/// its velocity, slowed by <see cref="decelerationRate"/> per second, when <see cref="inertia"/> is on. The
/// drag handlers are virtual so that subclasses (zooming views) can take over gestures.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Handed to SmoothDamp as its smoothing time, so a larger value gives a slower, softer return
    /// to the edge.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// The fraction of velocity left after one second: at 0.135 a speed of 1000 falls to 135 in a
    /// second and to about 367 in half of one. A value of 1 would never slow down and 0 stops at
    /// once.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    public UIEvent<Vector2> onValueChanged { get; set; } = new();

    /// <summary>
    /// The pointer start is in the view's local space, and the content start is an anchored
    /// position; both are taken when a drag begins. _prevPosition is the position LateUpdate last
    /// handled, and the difference from it yields both the drag velocity and the change notice.
    /// </summary>
    Vector2 _velocity, _pointerStartLocal, _contentStartPosition, _prevPosition;
    bool _dragging;
    /// <summary>
    /// Both are in the view's local space and only as fresh as the last UpdateBounds call.
    /// </summary>
    Rect _viewBounds, _contentBounds;
    /// <summary>
    /// The listeners are lambdas that nothing removes, so without this flag each further enable
    /// would add a second pair and every scrollbar change would be handled repeatedly.
    /// </summary>
    bool _hooked;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    protected bool dragging => _dragging;

    public RectTransform viewRect => viewport ?? (RectTransform)sceneObject.AddComponent(typeof(RectTransform));

    /// <summary>
    /// Scrollbars are hooked on the first enable alone, so they must be assigned before it for
    /// their drags to move the content.
    /// </summary>
    protected internal override void OnEnable()
    {
        if (!_hooked)
        {
            _hooked = true;
            horizontalScrollbar?.onValueChanged.AddListener(v => SetNormalizedPosition(v, 0));
            verticalScrollbar?.onValueChanged.AddListener(v => SetNormalizedPosition(v, 1));
        }
    }

    /// <summary>
    /// Dropping the drag flag makes OnDrag ignore the rest of a gesture that was under way;
    /// scrolling resumes only with a new OnBeginDrag.
    /// </summary>
    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Moves the content by <paramref name="delta"/> without that counting as scrolling: a drag in progress and the
    /// velocity carry on from the new place (for views that resize what lies before the view and keep what is shown still).
    /// </summary>
    public void OffsetContent(Vector2 delta)
    {
        if (content is null || delta == Vector2.Zero) return;
        content.anchoredPosition += delta;
        // OnDrag recomputes the position from this start, so it has to shift too. With a start of
        // 100 and 30 of pointer travel the content is at 130; a delta of 50 puts it at 180, and
        // the next drag event again gets 150 + 30 = 180.
        _contentStartPosition += delta;
        // Shifting the reference by the same amount hides the move from LateUpdate, which would
        // otherwise read it as a burst of velocity and raise onValueChanged.
        _prevPosition += delta;
        UpdateBounds();
    }

    /// <summary>The content's and the viewport's rectangles in the viewport's space (a small content counts as filling the view).</summary>
    protected void UpdateBounds()
    {
        var view = viewRect;
        _viewBounds = view.rect;
        if (content is null) { _contentBounds = default; return; }
        // The corners go from world space into view space and are enclosed in an axis-aligned box,
        // so rotated or scaled content is measured by the area it spans there.
        Span<Vector3> c = stackalloc Vector3[4];
        content.GetWorldCorners(c);
        var toView = view.worldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in c)
        {
            var p = Vector3.Transform(w, toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var size = new Vector2(x1 - x0, y1 - y0);
        var centre = new Vector2(x0 + x1, y0 + y1) / 2;
        var pivot = content.pivot;
        // content smaller than the view: grow its bounds to the view around its pivot, so it rests aligned by it
        if (size.X < _viewBounds.width) { centre.X -= (pivot.X - 0.5f) * (_viewBounds.width - size.X); size.X = _viewBounds.width; }
        // For example, a view from 0 to 100 holding content from 60 to 100 with pivot 1: the
        // centre moves from 80 to 50 and the size becomes 100. The bounds then match the view, and
        // CalculateOffset finds nothing to correct.
        if (size.Y < _viewBounds.height) { centre.Y -= (pivot.Y - 0.5f) * (_viewBounds.height - size.Y); size.Y = _viewBounds.height; }
        _contentBounds = new Rect(centre - size / 2, size);
    }

    /// <summary>How far the content must move so that, after moving by <paramref name="delta"/>, it covers the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        // Unrestricted content has no edges to respect, so neither dragging nor LateUpdate pulls
        // it back.
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min + delta;
        var max = _contentBounds.max + delta;
        if (horizontal)
        {
            // A negative minOffset means a gap at the left, a positive maxOffset a gap at the
            // right. With the view at 0 to 100 and content at 20 to 220, minOffset is -20, which
            // moves the content back to the left edge. UpdateBounds makes the content at least as
            // large as the view, so both gaps cannot be open at once.
            float maxOffset = _viewBounds.xMax - max.X, minOffset = _viewBounds.xMin - min.X;
            // The small tolerance keeps float rounding from counting as an overshoot, which would
            // keep the spring in LateUpdate running.
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (vertical)
        {
            float maxOffset = _viewBounds.yMax - max.Y, minOffset = _viewBounds.yMin - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Turns a raw overshoot into the smaller one that is shown, growing ever more slowly towards
    /// viewSize without reaching it. With a view of 100, an overshoot of 100 shows as (1 - 1 /
    /// 1.55) * 100, about 35.5. The sign of the input is kept.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Drag, wheel and LateUpdate place the content through here, and an axis that is switched off
    /// keeps its current coordinate. OffsetContent and SetNormalizedPosition write the position
    /// directly, so an override does not see their moves.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var current = content.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Clearing the velocity before a drag starts lets a press catch content that is still
    /// coasting.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content is null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out _pointerStartLocal);
        // OnDrag adds the pointer's total travel to this fixed start instead of adding up steps,
        // so corrections at an edge do not accumulate, and the content lines up with the pointer
        // again when it returns.
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The cached bounds describe the content where it is now, so the argument is the distance
        // from there to the wanted position, not the pointer's travel.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        // Adding the offset pinned the content to the edge; elastic movement now gives part of the
        // overshoot back. In a view 100 wide, dragging the left edge 100 too far gives an offset
        // of -100, and subtracting a rubber delta of -35.5 leaves the content 35.5 past the edge.
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // wheel up moves the content down to show what is above
        delta.Y *= -1;
        // A view that scrolls along one axis takes whichever wheel axis moved further, so a
        // sideways wheel also scrolls a vertical list: (3, -1) becomes (0, 3).
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = content.anchoredPosition + delta * scrollSensitivity * 20f;
        // Only clamped content is corrected here. Elastic content may overshoot, and LateUpdate
        // springs it back on the following frames.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A drag owns the position, so spring and coasting wait until it ends. Content at rest
        // inside its edges skips the whole block.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // The spring takes precedence over coasting on an axis that is past its edge.
                    // SmoothDamp updates v by reference, and storing it in _velocity lets the next
                    // frame continue the same motion.
                    p = Mathf.SmoothDamp(p, p + off, ref v, elasticity, float.PositiveInfinity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the velocity decay independent of frame rate:
                    // two frames of half the length slow it as much as one whole frame.
                    v *= MathF.Pow(decelerationRate, dt);
                    // Exponential decay alone would take very long to reach zero; cutting it off
                    // below 1 unit per second brings the content to a real stop.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
            }
            if (movementType == MovementType.Clamped)
            {
                // The coasting step may have run past an edge, so the new position is checked
                // again before it is applied.
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            // This must run before _prevPosition is updated below, or the measured movement would
            // be zero.
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            // Blending smooths jerky pointer input: a frame of 1/60 s takes about a sixth of the
            // new velocity, and one of 0.1 s or longer takes all of it. Holding the pointer still
            // before release lets the velocity fade, so the content is not flung.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (content.anchoredPosition != _prevPosition)
        {
            UpdateScrollbars();
            onValueChanged.Invoke(normalizedPosition);
            // Stored after the listeners ran, so a move made by a listener is absorbed here and
            // does not raise another notice next frame.
            _prevPosition = content.anchoredPosition;
        }
    }

    void UpdateScrollbars()
    {
        if (horizontalScrollbar is { } h)
        {
            // The handle covers the visible share of the content: a view of 100 over content of
            // 400 gives 0.25.
            h.size = _contentBounds.width > 0 ? Mathf.Clamp01(_viewBounds.width / _contentBounds.width) : 1;
            // A notifying set would come back through SetNormalizedPosition, which clears the
            // velocity on that axis and could cut coasting short.
            h.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (verticalScrollbar is { } v)
        {
            v.size = _contentBounds.height > 0 ? Mathf.Clamp01(_viewBounds.height / _contentBounds.height) : 1;
            v.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom, 1 its top.</summary>
    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalizedPosition(value, 1);
    }

    float Normalized(int axis)
    {
        float contentSize = axis == 0 ? _contentBounds.width : _contentBounds.height, viewSize = axis == 0 ? _viewBounds.width : _viewBounds.height;
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin, viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        // With nothing hidden there is no range to divide by, so the result is one of the two
        // ends.
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        // With the view at 0 to 100 and content 400 long starting at -150, this is 150 / 300 =
        // 0.5. While elastic content is past an edge the result lies outside 0 to 1.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    protected void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float contentSize = axis == 0 ? _contentBounds.width : _contentBounds.height, viewSize = axis == 0 ? _viewBounds.width : _viewBounds.height;
        float hidden = contentSize - viewSize;
        float contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin, viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        // The inverse of Normalized: for 0.5 with 300 hidden and the view at 0, the content's
        // lower edge belongs at -150. The value is not clamped, so one outside 0 to 1 moves the
        // content past its edge.
        float newMin = viewMin - value * hidden;
        var p = content.anchoredPosition;
        float moved = (newMin - contentMin);
        // Tiny moves are dropped before the velocity is touched, so setting the position the
        // content already has does not stop it.
        if (MathF.Abs(moved) <= 0.01f) return;
        if (axis == 0) p.X += moved; else p.Y += moved;
        content.anchoredPosition = p;
        // Only the axis that was placed loses its velocity; otherwise coasting would carry the
        // content away from the requested spot.
        _velocity = axis == 0 ? new Vector2(0, _velocity.Y) : new Vector2(_velocity.X, 0);
        UpdateBounds();
    }
}
