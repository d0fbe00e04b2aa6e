/*
 * Connects UI events to the components that want them, and delivers them. A component opts in by
 * implementing an event's interface, and each delegate in ExecuteEvents pairs one such interface
 * with its call, so callers pass the delegate and the type argument is inferred. Execute works on
 * a single object. ExecuteHierarchy first lets GetEventHandler climb the parents, asking
 * CanHandleEvent of each object, and then runs Execute on the one found. Nothing but the fixed
 * delegates is stored, so all pointer and selection state comes in with the event data.
 */
namespace Vantor.Engine.UI;

/// <summary>
/// Has no members: it is the constraint that lets the generic methods below accept event interfaces
/// only.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>
/// EventSystem also makes the holder of this interface the pressed object when nothing up the
/// hierarchy takes pointer-down, so a click needs no down handler.
/// </summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerMoveHandler : IEventSystemHandler { void OnPointerMove(PointerEventData eventData); }
/// <summary>
/// Sent at the press, after useDragThreshold was set to true, so a handler can clear that flag to
/// let the drag start on the first movement.
/// </summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
/// <summary>
/// EventSystem picks the drag target by this interface alone; an object that implements only
/// begin-drag or end-drag is not found at the press.
/// </summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>
/// Sent before pointerDrag is cleared, so the receiver can read from the event data which object
/// was dragged.
/// </summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
/// <summary>
/// Also decides whether a press keeps the selection: EventSystem compares the nearest holder of
/// this interface with the selected object.
/// </summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

/// <summary>
/// Delivers events: to one object's handlers (<see cref="Execute{T}"/>) or to the nearest object up the
/// hierarchy that handles them (<see cref="ExecuteHierarchy{T}"/>). Only enabled behaviours on active objects
/// handle events; a handler that throws is logged and the others on the object still run.
/// </summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<T>(T handler, BaseEventData eventData);

    /// <summary>
    /// The pointer delegates downcast the data, so they must be given a PointerEventData; any other
    /// kind throws, which Execute logs.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly EventFunction<IPointerMoveHandler> pointerMoveHandler = (h, d) => h.OnPointerMove((PointerEventData)d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly EventFunction<IDragHandler> dragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly EventFunction<IDropHandler> dropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly EventFunction<IScrollHandler> scrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    /// <summary>
    /// Selection, submit and cancel events take the base data as it is, so pointer data may be
    /// passed too, as a press does when it deselects.
    /// </summary>
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> selectHandler = (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> moveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly EventFunction<ISubmitHandler> submitHandler = (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> cancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>
    /// A component that is not a Behaviour has no enabled state and qualifies by type alone.
    /// </summary>
    static bool Handles<T>(Component c) where T : class, IEventSystemHandler =>
        c is T && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Calls the handlers of <paramref name="target"/> itself; true when it had any.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // Accepting null lets callers pass a pressed or selected object without checking that
        // there is one.
        if (target is null || !target.activeInHierarchy) return false;
        bool any = false;
        var components = target.components;
        // a handler may add or remove components: walk a count fixed at the start and re-check bounds
        int n = components.Count;
        // With n = 3, a component added during the pass is not called, and if the list shrinks to
        // 2 the loop stops at i = 2.
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            // Tested just before each call, so a behaviour disabled by an earlier handler is
            // skipped.
            if (!Handles<T>(c)) continue;
            // Set before the call, so a handler that throws still counts as having handled the
            // event.
            any = true;
            try { functor((T)(object)c, eventData); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.GetPath()}'"); }
        }
        return any;
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> upwards that handles it, and returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        // The result is not checked: the caller gets the object that was chosen, even if its
        // handler threw.
        Execute(handler, eventData, functor);
        return handler;
    }

    public static bool CanHandleEvent<T>(SceneObject? obj) where T : class, IEventSystemHandler
    {
        if (obj is null || !obj.activeInHierarchy) return false;
        foreach (var c in obj.components) if (Handles<T>(c)) return true;
        return false;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with an enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        // The root itself is tested first. For a label inside a button, a click search passes the
        // label, which has no click handler, and returns the button; objects whose handlers are
        // disabled are passed over in the same way.
        for (Transform? t = root?.transform; t is not null; t = t.parent)
            if (CanHandleEvent<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }
}
