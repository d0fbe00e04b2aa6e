using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>
/// Shared by the two simple forwarders: cast the pointer again and hand the event to the objects beneath
/// themselves (not their parents), stopping at the first that handled it. An object is never given the same
/// forwarded event twice, and a forwarder never gets its own event back: stacked forwarders pass an event
/// down once instead of sending it round between them.
/// </summary>
internal static class TouchForward
{
    static readonly HashSet<SceneObject> Visited = [];
    static readonly List<List<RaycastResult>> Lists = [];
    static int _depth;

    public static bool Forward<T>(Component from, PointerEventData data, ExecuteEvents.EventFunction<T> function) where T : class, IEventSystemHandler
    {
        var es = EventSystem.current;
        if (es is null || data is null) return false;
        if (_depth == 0) Visited.Clear();
        Visited.Add(from.sceneObject);
        if (Lists.Count <= _depth) Lists.Add([]);
        var hits = Lists[_depth];
        _depth++;
        try
        {
            es.RaycastAll(data, hits);
            var first = data.pointerCurrentRaycast.sceneObject;
            foreach (var hit in hits)
            {
                var o = hit.sceneObject;
                if (o is null || ReferenceEquals(o, first) || !Visited.Add(o)) continue;
                if (ExecuteEvents.Execute(o, data, function)) return true;
            }
            return false;
        }
        finally
        {
            _depth--;
            hits.Clear();
        }
    }
}

/// <summary>Passes press, release, click (unless dragging) and drags on to the object beneath, guarded against its own events coming back.</summary>
public class SwallowTouches : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool _isPicking;
    public bool hasPassedEvent;

    void Pass<T>(PointerEventData data, ExecuteEvents.EventFunction<T> function) where T : class, IEventSystemHandler
    {
        if (hasPassedEvent) return;
        hasPassedEvent = true;
        try { TouchForward.Forward(this, data, function); }
        finally { hasPassedEvent = false; }
    }

    public void OnPointerDown(PointerEventData eventData) => Pass(eventData, ExecuteEvents.pointerDownHandler);
    public void OnPointerUp(PointerEventData eventData) => Pass(eventData, ExecuteEvents.pointerUpHandler);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_isPicking) Pass(eventData, ExecuteEvents.pointerClickHandler);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _isPicking = true;
        Pass(eventData, ExecuteEvents.beginDragHandler);
    }

    public void OnDrag(PointerEventData eventData) => Pass(eventData, ExecuteEvents.dragHandler);

    public void OnEndDrag(PointerEventData eventData)
    {
        _isPicking = false;
        Pass(eventData, ExecuteEvents.endDragHandler);
    }
}

/// <summary>Passes clicks on to the object beneath.</summary>
public class PenetratePointerClickTouches : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData) => TouchForward.Forward(this, eventData, ExecuteEvents.pointerClickHandler);
}
