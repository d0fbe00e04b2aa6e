using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Lui;

[Vantor.Lua.Binding.LuaType("Lui.ScrollDirection")]
public enum ScrollDirection { HORIZONTAL = 0, VERTICAL = 1, BOTH = 2 }

[Vantor.Lua.Binding.LuaType("Lui.PickEnableType")]
public enum PickEnableType { DragVertical = 0, DragHorizontal = 1, DragBoth = 2, LongPress = 3 }

/// <summary>
/// The scrolling surface under every list view: a rectangle with one child, "container", whose local position
/// is the scroll offset (both pivots and anchors sit at the bottom-left corner, so the offset is the
/// container's bottom-left corner relative to the view's). Drags move the container (slowed to a fifth past the
/// limits), the content coasts after a release with a per-frame factor, eases back into range, and a drag can
/// turn into picking an item out of the list. Everything is reported through callback slots that scripts fill.
/// </summary>
[Vantor.Lua.Binding.LuaType("Lui.LScrollView")]
public class LScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // Shared by every view; scripts may change them.
    public static int INVALID_INDEX = -1;
    public static float RELOCATE_DURATION = 0.15f;
    public static float AUTO_RELOCATE_SPPED = 100f;
    public static float INERTANCE_SPEED = 0.96f;
    public static float RESISTANCE_SPEED = 0.8f;
    public static float INSET_RATIO = 0.3f;

    /// <summary>How far one wheel notch scrolls a view that has no cell size of its own.</summary>
    public static float WHEEL_STEP = 40f;

    public ScrollDirection direction = ScrollDirection.BOTH;
    public bool bounceable = true;
    public bool dragable = true;
    public bool inertanceEnable;
    public bool pickEnable;
    public PickEnableType pickType = PickEnableType.DragVertical;
    public bool isLongPress;
    public SceneObject? curPickObj;
    public SceneObject? arrowLowObj;
    public SceneObject? arrowMaxObj;

    protected float autoRelocateSpeed = AUTO_RELOCATE_SPPED;
    protected SceneObject? container;
    protected Vector2 scrollDistance;
    public Vector2 lastMovePoint;
    public Vector2 maxOffset;
    public Vector2 minOffset;
    public Vector2 _maxInset;
    public Vector2 _minInset;
    public bool _isDraging;
    public bool _isScrollingUpdate;
    public bool _isPicking;

    [NonSerialized] public Action<float>? onScrollingHandler;
    [NonSerialized] public Action? onScrollBeginHandler;
    [NonSerialized] public Action? onDraggingScrollEndedHandler;
    [NonSerialized] public Action? onMoveCompleteHandler;
    [NonSerialized] public Action<SceneObject?, Vector3>? onPickBeginHandler;
    [NonSerialized] public Action<Vector3>? onPickIngHandler;
    [NonSerialized] public Action<SceneObject?>? onPickEndHandler;

    RectTransform? _containerRect;
    bool _prepared;
    Action? _onTweenStep, _onTweenDone;
    Tween? _move;

    /// <summary>The velocity the content coasts with, in units per frame (read-only for scripts and tests).</summary>
    public Vector2 ScrollDistance => scrollDistance;

    /// <summary>The moving child, or null when the view has none.</summary>
    public SceneObject? Container { get { Prepare(); return container; } }

    public RectTransform viewRect => (RectTransform)transform;

    /// <summary>The view's size, read from its rectangle each time.</summary>
    public Vector2 ViewSize => transform is RectTransform rt ? rt.rect.size : Vector2.Zero;

    public Vector2 ContainerSize { get { Prepare(); return _containerRect?.rect.size ?? Vector2.Zero; } }

    protected override void Awake() => Prepare();

    /// <summary>Finds the container and sets up pivots, anchors and limits; runs once, at creation or first use.</summary>
    protected void Prepare()
    {
        if (_prepared && EngineObject.IsAlive(container)) return;
        if (transform is not RectTransform view) return;
        var found = transform.Find("container");
        if (found is null) return;
        _prepared = true;
        _onTweenStep ??= () => onScrolling();
        _onTweenDone ??= onMoveComplete;
        container = found.sceneObject;
        _containerRect = found as RectTransform ?? (RectTransform)container.AddComponent(typeof(RectTransform));
        view.pivot = Vector2.Zero; view.anchorMin = Vector2.Zero; view.anchorMax = Vector2.Zero;
        _containerRect.pivot = Vector2.Zero; _containerRect.anchorMin = Vector2.Zero; _containerRect.anchorMax = Vector2.Zero;
        updateLimitOffset();
    }

    /// <summary>"Lui.LTableView 'Canvas/List'": the view named in warnings.</summary>
    protected string Describe() => GetType().Name + " '" + sceneObject.GetPath() + "'";

    protected void Warn(string message) => Log.Warning(Describe() + ": " + message);

    Dictionary<string, SceneObject>? _templates;

    /// <summary>
    /// The container's child of that name, remembered from the first lookup: copies of a template keep its name
    /// and live beside it, so a later lookup by path could find a copy instead.
    /// </summary>
    protected SceneObject? ChildTemplate(string name)
    {
        _templates ??= [];
        if (_templates.TryGetValue(name, out var known) && EngineObject.IsAlive(known)) return known;
        var found = transform.Find("container/" + name)?.sceneObject;
        if (found is not null) _templates[name] = found;
        return found;
    }

    protected bool NeedContainer()
    {
        Prepare();
        if (_containerRect is not null) return true;
        Warn("has no child named \"container\"");
        return false;
    }

    // ---- slots ------------------------------------------------------------------------------------------

    // A script's handler that fails is logged with its traceback; the view goes on.
    protected void Fire(Action? slot, string name)
    {
        if (slot is null) return;
        try { slot(); } catch (Exception e) { Log.Exception(e, Describe() + " " + name); }
    }

    protected void Fire<T>(Action<T>? slot, T arg, string name)
    {
        if (slot is null) return;
        try { slot(arg); } catch (Exception e) { Log.Exception(e, Describe() + " " + name); }
    }

    protected void Fire<T1, T2>(Action<T1, T2>? slot, T1 a, T2 b, string name)
    {
        if (slot is null) return;
        try { slot(a, b); } catch (Exception e) { Log.Exception(e, Describe() + " " + name); }
    }

    // ---- geometry ---------------------------------------------------------------------------------------

    protected void updateLimitOffset()
    {
        var view = ViewSize;
        var content = _containerRect?.rect.size ?? Vector2.Zero;
        minOffset = view - content;
        maxOffset = Vector2.Zero;
        if (direction == ScrollDirection.HORIZONTAL) minOffset.Y = 0;
        else if (direction == ScrollDirection.VERTICAL) minOffset.X = 0;
        _maxInset = maxOffset + view * INSET_RATIO;
        _minInset = minOffset - view * INSET_RATIO;
    }

    public void setContainerSize(Vector2 size)
    {
        if (!NeedContainer()) return;
        if (!IsFinite(size)) { Warn($"setContainerSize ignores the size {size}"); return; }
        var view = ViewSize;
        _containerRect!.sizeDelta = new Vector2(MathF.Max(view.X, MathF.Truncate(size.X)), MathF.Max(view.Y, MathF.Truncate(size.Y)));
        updateLimitOffset();
    }

    public Vector2 getContentOffset()
    {
        Prepare();
        if (_containerRect is null) return Vector2.Zero;
        var p = _containerRect.localPosition;
        return new Vector2(p.X, p.Y);
    }

    protected void PlaceContainer(Vector2 offset) => _containerRect!.localPosition = new Vector3(offset, 0);

    protected static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    // Offsets from scripts: NaN or infinite ones are refused, so the container never leaves the screen for good.
    bool Accept(Vector2 offset, string op)
    {
        if (!NeedContainer()) return false;
        if (IsFinite(offset)) return true;
        Warn($"{op} ignores the offset {offset}");
        return false;
    }

    public void setContentOffset(Vector2 offset)
    {
        if (!Accept(offset, nameof(setContentOffset))) return;
        validateOffset(ref offset);
        PlaceContainer(offset);
        onScrolling();
    }

    public void setContentOffsetWithoutCheck(Vector2 offset)
    {
        if (!Accept(offset, nameof(setContentOffsetWithoutCheck))) return;
        PlaceContainer(offset);
        onScrolling();
    }

    public void setContentOffsetEaseIn(Vector2 offset, float duration)
    {
        if (!Accept(offset, nameof(setContentOffsetEaseIn))) return;
        validateOffset(ref offset);
        setContentOffsetEaseInWithoutCheck(offset, duration);
    }

    public void setContentOffsetEaseInWithoutCheck(Vector2 offset, float duration) => MoveContainer(offset, duration, Ease.InQuad, nameof(setContentOffsetEaseInWithoutCheck));

    public void setContentOffsetInDuration(Vector2 offset, float duration)
    {
        if (!Accept(offset, nameof(setContentOffsetInDuration))) return;
        if (bounceable) validateOffset(ref offset);
        setContentOffsetInDurationWithoutCheck(offset, duration);
    }

    public void setContentOffsetInDurationWithoutCheck(Vector2 offset, float duration) => MoveContainer(offset, duration, Ease.Unset, nameof(setContentOffsetInDurationWithoutCheck));

    void MoveContainer(Vector2 offset, float duration, Ease ease, string op)
    {
        if (!Accept(offset, op)) return;
        if (!float.IsFinite(duration) || duration < 0) { Warn($"{op} ignores the duration {duration}"); return; }
        var t = _containerRect!;
        t.DOKill();
        var tween = t.DOLocalMove(new Vector3(offset, 0), duration).OnUpdate(_onTweenStep).OnComplete(_onTweenDone);
        if (ease != Ease.Unset) tween.SetEase(ease);
        _move = tween;
        onScrolling();
    }

    /// <summary>Whether a tween is moving the container (an ease back, a snap or a timed move).</summary>
    public bool IsMoving => _move is { IsActive: true } m && !m.IsComplete;

    /// <summary>The last timed move started on the container (for tests and tools).</summary>
    public Tween? CurrentMove => _move is { IsActive: true } m ? m : null;

    public void setContentOffsetToTop()
    {
        if (direction != ScrollDirection.VERTICAL || !NeedContainer()) return;
        setContentOffset(TopOffset());
    }

    public void setContentOffsetToTop(float duration)
    {
        if (direction != ScrollDirection.VERTICAL || !NeedContainer()) return;
        setContentOffsetInDuration(TopOffset(), duration);
    }

    Vector2 TopOffset() => new(0, -(ContainerSize.Y - ViewSize.Y));

    public void setContentOffsetToBottom()
    {
        if (direction == ScrollDirection.VERTICAL) setContentOffset(maxOffset);
    }

    public void setContentOffsetToBottom(float duration)
    {
        if (direction == ScrollDirection.VERTICAL) setContentOffsetInDuration(maxOffset, duration);
    }

    public void setContentOffsetToRight()
    {
        if (direction == ScrollDirection.HORIZONTAL) setContentOffset(minOffset);
    }

    public void setContentOffsetToRight(float duration)
    {
        if (direction == ScrollDirection.HORIZONTAL) setContentOffsetInDuration(minOffset, duration);
    }

    public void setContentOffsetToLeft()
    {
        if (direction == ScrollDirection.HORIZONTAL) setContentOffset(maxOffset);
    }

    public void setContentOffsetToLeft(float duration)
    {
        if (direction == ScrollDirection.HORIZONTAL) setContentOffsetInDuration(maxOffset, duration);
    }

    public void setAutoRelocateSpeed(float speed)
    {
        if (!float.IsFinite(speed) || speed <= 0) { Warn($"setAutoRelocateSpeed ignores the speed {speed}"); return; }
        autoRelocateSpeed = speed;
    }

    public float getAutoRelocateSpeed() => autoRelocateSpeed;

    /// <summary>Destroys every child of the transform (at the end of the frame) and detaches them at once.</summary>
    public void ClearAllChild(Transform? t)
    {
        if (t is null || t.destroyed) return;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            Destroy(child.sceneObject);
            child.SetParent(null, false);
        }
    }

    /// <summary>Clamps the point into [minOffset, maxOffset] (lower bound first, so a small content pins to 0); true when it moved.</summary>
    protected bool validateOffset(ref Vector2 point)
    {
        var before = point;
        point.X = MathF.Min(MathF.Max(point.X, minOffset.X), maxOffset.X);
        point.Y = MathF.Min(MathF.Max(point.Y, minOffset.Y), maxOffset.Y);
        return point != before;
    }

    protected void relocateContainer()
    {
        if (_containerRect is null) return;
        var offset = getContentOffset();
        if (validateOffset(ref offset)) relocateContainerWithoutCheck(offset);
    }

    protected void relocateContainerWithoutCheck(Vector2 offset) => setContentOffsetEaseInWithoutCheck(offset, RELOCATE_DURATION);

    // ---- notifications ----------------------------------------------------------------------------------

    /// <summary>Every offset change: reports the scrolled fraction (1 at the top of a vertical list, 1 at the end of a horizontal one).</summary>
    protected virtual void onScrolling()
    {
        if (onScrollingHandler is null) return;
        Fire(onScrollingHandler, ScrollFraction(), nameof(onScrollingHandler));
    }

    /// <summary>The fraction <see cref="onScrolling"/> reports for the current offset.</summary>
    public float ScrollFraction()
    {
        var offset = getContentOffset();
        var view = ViewSize;
        var content = ContainerSize;
        switch (direction)
        {
            case ScrollDirection.VERTICAL:
                float rv = content.Y - view.Y;
                return rv == 0 ? 0 : -offset.Y / rv;
            case ScrollDirection.HORIZONTAL:
                float rh = content.X - view.X;
                return rh == 0 ? 0 : -offset.X / rh;
            default:
                return 0;
        }
    }

    protected virtual void onScrollBegin() => Fire(onScrollBeginHandler, nameof(onScrollBeginHandler));

    protected virtual void onDraggingScrollEnded()
    {
        UpdateArrowObjActive();
        Fire(onDraggingScrollEndedHandler, nameof(onDraggingScrollEndedHandler));
    }

    protected virtual void onMoveComplete()
    {
        UpdateArrowObjActive();
        Fire(onMoveCompleteHandler, nameof(onMoveCompleteHandler));
    }

    public void UpdateArrowObjActive()
    {
        if (direction == ScrollDirection.BOTH || _containerRect is null) return;
        var offset = getContentOffset();
        float c = direction == ScrollDirection.VERTICAL ? offset.Y : offset.X;
        float min = direction == ScrollDirection.VERTICAL ? minOffset.Y : minOffset.X;
        if (EngineObject.IsAlive(arrowMaxObj)) arrowMaxObj!.SetActive(c > min + 5);
        if (EngineObject.IsAlive(arrowLowObj)) arrowLowObj!.SetActive(MathF.Abs(c) > 5);
    }

    // ---- pointer ----------------------------------------------------------------------------------------

    Vector2 ViewLocal(PointerEventData data)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, data.position, data.pressEventCamera, out var p);
        return p;
    }

    /// <summary>Nothing to prepare; it marks the view as the receiver of drags forwarded by pass-through layers.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) { }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (_isDraging || eventData is null || !NeedContainer()) return;
        var p = ViewLocal(eventData);
        if (dragable)
        {
            lastMovePoint = p;
            scrollDistance = Vector2.Zero;
            _isDraging = true;
            _containerRect!.DOKill();
            onScrollBegin();
            onScrolling();
        }
        if (pickEnable) _isPicking = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData is null || !NeedContainer()) return;
        // a drag whose begin this view never saw (or that was cut by a disable) does not move it
        if (dragable && !_isDraging) return;
        var p = ViewLocal(eventData);
        if (pickEnable && _isPicking)
        {
            Fire(onPickIngHandler, new Vector3(eventData.position, 0), nameof(onPickIngHandler));
            return;
        }
        if (!dragable) return;
        scrollDistance = p - lastMovePoint;
        lastMovePoint = p;
        if (pickEnable)
        {
            var step = scrollDistance;
            switch (pickType)
            {
                case PickEnableType.DragVertical:
                    if (MathF.Abs(step.Y) > MathF.Abs(step.X)) { scrollDistance = Vector2.Zero; _isPicking = true; }
                    break;
                case PickEnableType.DragHorizontal:
                    if (MathF.Abs(step.X) > MathF.Abs(step.Y)) { scrollDistance = Vector2.Zero; _isPicking = true; }
                    break;
                case PickEnableType.DragBoth:
                    if (step != Vector2.Zero) { scrollDistance = Vector2.Zero; _isPicking = true; }
                    break;
                case PickEnableType.LongPress:
                    if (isLongPress) _isPicking = true;
                    break;
            }
            if (_isPicking)
            {
                Fire(onPickBeginHandler, curPickObj, new Vector3(p, 0), nameof(onPickBeginHandler));
                return;
            }
        }
        if (direction == ScrollDirection.HORIZONTAL) scrollDistance.Y = 0;
        else if (direction == ScrollDirection.VERTICAL) scrollDistance.X = 0;
        var target = getContentOffset() + scrollDistance;
        var clamped = target;
        if (validateOffset(ref clamped))
        {
            if (direction == ScrollDirection.HORIZONTAL) scrollDistance.X *= 0.2f;
            else if (direction == ScrollDirection.VERTICAL) scrollDistance.Y *= 0.2f;
        }
        setContentOffsetWithoutCheck(getContentOffset() + scrollDistance);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!NeedContainer()) return;
        // a drag this view never began (or forgot when it was switched off) has nothing to end
        if (dragable && _isDraging)
        {
            _isDraging = false;
            var offset = getContentOffset();
            var clamped = offset;
            if (validateOffset(ref clamped)) relocateContainerWithoutCheck(clamped);
            else if (!inertanceEnable) onDraggingScrollEnded();
            _isScrollingUpdate = true;
        }
        if (pickEnable)
        {
            _isPicking = false;
            isLongPress = false;
            Fire(onPickEndHandler, curPickObj, nameof(onPickEndHandler));
            curPickObj = null;
        }
    }

    /// <summary>The wheel (or a trackpad's two-finger scroll): one notch moves one cell, or <see cref="WHEEL_STEP"/>.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        if (eventData is null || !dragable || _isDraging || !NeedContainer()) return;
        var d = eventData.scrollDelta;
        if (!IsFinite(d) || d == Vector2.Zero) return;
        var step = WheelStep();
        var offset = getContentOffset();
        switch (direction)
        {
            case ScrollDirection.VERTICAL: offset.Y -= d.Y * step.Y; break;
            case ScrollDirection.HORIZONTAL: offset.X += (d.Y - d.X) * step.X; break;
            default: offset.X -= d.X * step.X; offset.Y -= d.Y * step.Y; break;
        }
        _containerRect!.DOKill();
        scrollDistance = Vector2.Zero;
        _isScrollingUpdate = false;
        setContentOffset(offset);
    }

    /// <summary>How far one wheel notch scrolls, per axis.</summary>
    protected virtual Vector2 WheelStep() => new(WHEEL_STEP);

    // ---- per frame --------------------------------------------------------------------------------------

    protected override void Update() => UpdateStep();

    /// <summary>The per-frame step: coasting with inertia, resistance out of range, and the stop.</summary>
    public virtual void UpdateStep()
    {
        if (!_isScrollingUpdate || _isDraging || !inertanceEnable || _containerRect is null) return;
        var offset = getContentOffset();
        var t = offset + scrollDistance;
        var c = t;
        if (direction == ScrollDirection.VERTICAL) c.X = 0;
        else if (direction == ScrollDirection.HORIZONTAL) c.Y = 0;
        if (!validateOffset(ref c))
        {
            if (MathF.Abs(scrollDistance.X) < 1 && MathF.Abs(scrollDistance.Y) < 1)
            {
                _isScrollingUpdate = false;
                onDraggingScrollEnded();
                return;
            }
            scrollDistance *= INERTANCE_SPEED;
            setContentOffsetWithoutCheck(t);
            return;
        }
        var hi = bounceable ? _maxInset : maxOffset;
        var lo = bounceable ? _minInset : minOffset;
        bool stop = MathF.Abs(scrollDistance.X) <= 1 && MathF.Abs(scrollDistance.Y) <= 1;
        if (direction != ScrollDirection.HORIZONTAL && (t.Y >= hi.Y || t.Y <= lo.Y)) stop = true;
        if (direction != ScrollDirection.VERTICAL && (t.X >= hi.X || t.X <= lo.X)) stop = true;
        if (stop)
        {
            _isScrollingUpdate = false;
            relocateContainerWithoutCheck(c);
            return;
        }
        scrollDistance *= RESISTANCE_SPEED;
        setContentOffsetWithoutCheck(t);
    }

    /// <summary>A view switched off in the middle of a drag forgets it, so the next drag starts clean.</summary>
    protected override void OnDisable()
    {
        _isDraging = false;
        _isPicking = false;
        _isScrollingUpdate = false;
        isLongPress = false;
        scrollDistance = Vector2.Zero;
    }

    /// <summary>Stops coasting (the per-frame step leaves the content where it is).</summary>
    protected void StopCoasting() => scrollDistance = Vector2.Zero;
}
