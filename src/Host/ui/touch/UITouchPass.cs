using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>
/// A layer that reacts to touches and still lets what lies beneath react: each event is cast again and
/// handed to the first object below (other than the object first hit) that handles it. A solid graphic that
/// handles nothing blocks the events; other forwarders are skipped, so stacked layers never feed each other.
/// A drag is remembered: its steps and its end go straight to the object that took the potential drag.
/// </summary>
public class UITouchPass : Behaviour,
    IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, IMoveHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public bool _isPicking;
    SceneObject? _dragReceiver;
    PointerEventData? _dragData;
    [NonSerialized] public List<RaycastResult> result = [];

    /// <summary>The object the current drag is handed to (for tests and tools).</summary>
    public SceneObject? DragReceiver => _dragReceiver;

    /// <summary>Forwards one event to the first handler beneath; returns it, or null when nothing took it.</summary>
    public SceneObject? PassEvent<T>(BaseEventData data, ExecuteEvents.EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var es = EventSystem.current;
        if (es is null) return null;
        // events without a position of their own (select, submit, move) are cast where the mouse is
        var pointer = data as PointerEventData ?? es.GetPointerData(-1);
        if (pointer is null) return null;
        var first = pointer.pointerCurrentRaycast.sceneObject ?? pointer.pointerDrag;
        es.RaycastAll(pointer, result);
        foreach (var hit in result)
        {
            var o = hit.sceneObject;
            if (o is null || ReferenceEquals(o, first)) continue;
            var handler = ExecuteEvents.GetEventHandler<T>(o);
            if (handler is not null)
            {
                if (handler.GetComponent<UITouchPass>() is not null) continue;
                ExecuteEvents.Execute(handler, data, function);
                return handler;
            }
            if (o.GetComponent<Graphic>() is { raycastTarget: true }) return null;
        }
        return null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        PassEvent(eventData, ExecuteEvents.pointerDownHandler);
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) && eventData.pointerCurrentRaycast.sceneObject is { } over)
            ExecuteEvents.Execute(over, eventData, ExecuteEvents.submitHandler);
    }

    public void OnPointerUp(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.pointerUpHandler);
    public void OnPointerEnter(PointerEventData eventData) => PassEvent(eventData, ExecuteEvents.pointerEnterHandler);
    public void OnSelect(BaseEventData eventData) => PassEvent(eventData, ExecuteEvents.selectHandler);
    public void OnDeselect(BaseEventData eventData) => PassEvent(eventData, ExecuteEvents.deselectHandler);
    public void OnSubmit(BaseEventData eventData) => PassEvent(eventData, ExecuteEvents.submitHandler);
    public void OnMove(AxisEventData eventData) => PassEvent(eventData, ExecuteEvents.moveHandler);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_isPicking) PassEvent(eventData, ExecuteEvents.pointerClickHandler);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) =>
        _dragReceiver = PassEvent(eventData, ExecuteEvents.initializePotentialDrag);

    public void OnBeginDrag(PointerEventData eventData)
    {
        _isPicking = true;
        _dragData = eventData;
        // the receiver of the whole drag is the object below that drags, known from the potential drag
        var begun = PassEvent(eventData, ExecuteEvents.beginDragHandler);
        _dragReceiver ??= begun;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_dragReceiver is not null) ExecuteEvents.Execute(_dragReceiver, eventData, ExecuteEvents.dragHandler);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        _isPicking = false;
        if (_dragReceiver is not null) ExecuteEvents.Execute(_dragReceiver, eventData, ExecuteEvents.endDragHandler);
        _dragReceiver = null;
        _dragData = null;
    }

    /// <summary>The wheel goes to the drag receiver while a drag lasts, else to the first scroll handler beneath.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (_dragReceiver is not null) ExecuteEvents.Execute(_dragReceiver, eventData, ExecuteEvents.scrollHandler);
        else PassEvent(eventData, ExecuteEvents.scrollHandler);
    }

    protected override void OnDisable()
    {
        // a layer switched off mid-drag ends that drag for the object beneath too
        if (_isPicking && _dragReceiver is not null && _dragData is not null)
            ExecuteEvents.Execute(_dragReceiver, _dragData, ExecuteEvents.endDragHandler);
        _dragReceiver = null;
        _dragData = null;
        _isPicking = false;
    }
}
