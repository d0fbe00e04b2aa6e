using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// Pointer events of one UI object as callbacks a script assigns: <c>EventTriggerListener.Get(go).onClick = fn</c>.
/// The plain callbacks receive the object; the drag and drop ones receive the object and the event. A callback
/// that fails is logged and the other callbacks and the frame go on.
/// </summary>
[LuaType("EventTriggerListener")]
public class EventTriggerListener : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    ISelectHandler, IUpdateSelectedHandler
{
    public delegate void UIDelegate(SceneObject go);
    public delegate void UIDelegate2(SceneObject go, PointerEventData eventData);

    [NonSerialized] public UIDelegate? onClick;
    [NonSerialized] public UIDelegate? onDown;
    [NonSerialized] public UIDelegate? onUp;
    [NonSerialized] public UIDelegate? onEnter;
    [NonSerialized] public UIDelegate? onExit;
    [NonSerialized] public UIDelegate? onSelect;
    [NonSerialized] public UIDelegate? onUpdateSelect;
    [NonSerialized] public UIDelegate2? onClickData;
    [NonSerialized] public UIDelegate2? onBeginDrag;
    [NonSerialized] public UIDelegate2? onDrag;
    [NonSerialized] public UIDelegate2? onEndDrag;
    [NonSerialized] public UIDelegate2? onDrop;

    /// <summary>The listener on the object, added when it has none.</summary>
    public static EventTriggerListener Get(SceneObject go) => go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();

    /// <summary>Drops every callback (a screen closing lets go of its functions).</summary>
    public void Clear()
    {
        onClick = onDown = onUp = onEnter = onExit = onSelect = onUpdateSelect = null;
        onClickData = onBeginDrag = onDrag = onEndDrag = onDrop = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        Call(onClick, nameof(onClick));
        Call(onClickData, eventData, nameof(onClickData));
    }

    public void OnPointerDown(PointerEventData eventData) => Call(onDown, nameof(onDown));
    public void OnPointerUp(PointerEventData eventData) => Call(onUp, nameof(onUp));
    public void OnPointerEnter(PointerEventData eventData) => Call(onEnter, nameof(onEnter));
    public void OnPointerExit(PointerEventData eventData) => Call(onExit, nameof(onExit));
    public void OnSelect(BaseEventData eventData) => Call(onSelect, nameof(onSelect));
    public void OnUpdateSelected(BaseEventData eventData) => Call(onUpdateSelect, nameof(onUpdateSelect));
    public void OnBeginDrag(PointerEventData eventData) => Call(onBeginDrag, eventData, nameof(onBeginDrag));
    public void OnDrag(PointerEventData eventData) => Call(onDrag, eventData, nameof(onDrag));
    public void OnEndDrag(PointerEventData eventData) => Call(onEndDrag, eventData, nameof(onEndDrag));
    public void OnDrop(PointerEventData eventData) => Call(onDrop, eventData, nameof(onDrop));

    void Call(UIDelegate? callback, string what)
    {
        if (callback is null) return;
        try { callback(sceneObject); }
        catch (Exception e) { Log.Exception(e, $"EventTriggerListener '{sceneObject.GetPath()}' {what}"); }
    }

    void Call(UIDelegate2? callback, PointerEventData eventData, string what)
    {
        if (callback is null) return;
        try { callback(sceneObject, eventData); }
        catch (Exception e) { Log.Exception(e, $"EventTriggerListener '{sceneObject.GetPath()}' {what}"); }
    }

    protected override void OnDestroy() => Clear();
}

/// <summary>
/// A UI picture that can be dragged: while the drag lasts a copy of its image follows the pointer on the top
/// canvas (it takes no raycasts, so what lies under the pointer receives the drop); the copy goes when the drag
/// ends, also when the object goes away mid-drag.
/// </summary>
[LuaType("DragMe")]
public class DragMe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>When set, the copy lies on whatever UI rectangle the pointer is over; else on the canvas.</summary>
    public bool dragOnSurfaces = true;

    [NonSerialized] public Action<SceneObject>? onBeginDragHandler;
    [NonSerialized] public Action<SceneObject>? onEndDragHandler;

    SceneObject? m_DraggingIcon;
    RectTransform? m_DraggingPlane;

    /// <summary>The copy following the pointer, while a drag lasts.</summary>
    public SceneObject? draggingIcon => m_DraggingIcon;

    public void OnBeginDrag(PointerEventData eventData)
    {
        var canvas = FindTopCanvas();
        if (canvas is null) return;
        DropCopy();
        var icon = new SceneObject("icon");
        icon.transform.SetParent(canvas.transform, false);
        icon.transform.SetAsLastSibling();
        var image = icon.AddComponent<Image>();
        var mine = GetComponent<Image>();
        if (mine is not null)
        {
            image.sprite = mine.sprite;
            image.color = mine.color;
            if (icon.transform is RectTransform rt && transform is RectTransform own) rt.sizeDelta = own.rect.size;
        }
        icon.AddComponent<CanvasGroup>().blocksRaycasts = false;
        m_DraggingIcon = icon;
        m_DraggingPlane = dragOnSurfaces ? transform as RectTransform : canvas.transform as RectTransform;
        PlaceCopy(eventData);
        Notify(onBeginDragHandler, nameof(onBeginDragHandler));
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (m_DraggingIcon is not null) PlaceCopy(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        DropCopy();
        Notify(onEndDragHandler, nameof(onEndDragHandler));
    }

    Canvas? FindTopCanvas()
    {
        Canvas? top = null;
        for (var t = transform; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<Canvas>() is { } c) top = c;
        return top;
    }

    void PlaceCopy(PointerEventData eventData)
    {
        if (dragOnSurfaces && eventData.pointerEnter is { } over && over.transform is RectTransform surface)
            m_DraggingPlane = surface;
        if (m_DraggingPlane is null || m_DraggingIcon is null) return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(m_DraggingPlane, eventData.position, eventData.pressEventCamera, out Vector3 world))
            return;
        m_DraggingIcon.transform.position = world;
        m_DraggingIcon.transform.rotation = m_DraggingPlane.rotation;
    }

    void DropCopy()
    {
        if (m_DraggingIcon is not null) Destroy(m_DraggingIcon);
        m_DraggingIcon = null;
        m_DraggingPlane = null;
    }

    void Notify(Action<SceneObject>? callback, string what)
    {
        if (callback is null) return;
        try { callback(sceneObject); }
        catch (Exception e) { Log.Exception(e, $"DragMe '{sceneObject.GetPath()}' {what}"); }
    }

    protected override void OnDestroy() => DropCopy();
}

/// <summary>
/// Where a <see cref="DragMe"/> picture can be dropped: the container image lights up in
/// <see cref="highlightColor"/> while such a drag is over it, the receiving image takes the dropped picture's sprite
/// (when it has one) on the drop, and <see cref="onDropHandler"/> hears (the dragged object, this object).
/// </summary>
[LuaType("DropMe")]
public class DropMe : Behaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Image? containerImage;
    public Image? receivingImage;
    public Color highlightColor = new(1f, 1f, 0f, 1f);

    [NonSerialized] public Action<SceneObject, SceneObject>? onDropHandler;

    Color m_NormalColor = new(1f, 1f, 1f, 1f);

    protected override void OnEnable()
    {
        if (containerImage is not null) m_NormalColor = containerImage.color;
    }

    public void OnDrop(PointerEventData eventData)
    {
        if (containerImage is not null) containerImage.color = m_NormalColor;
        if (eventData.pointerDrag is not { } dragged) return;
        if (receivingImage is not null && DroppedSprite(dragged) is { } sprite) receivingImage.sprite = sprite;
        if (onDropHandler is null) return;
        try { onDropHandler(dragged, sceneObject); }
        catch (Exception e) { Log.Exception(e, $"DropMe '{sceneObject.GetPath()}' onDropHandler"); }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (containerImage is null || eventData.pointerDrag is not { } dragged) return;
        if (dragged.GetComponent<DragMe>() is not null) containerImage.color = highlightColor;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (containerImage is not null) containerImage.color = m_NormalColor;
    }

    static Sprite? DroppedSprite(SceneObject dragged) =>
        dragged.GetComponent<DragMe>() is null ? null : dragged.GetComponent<Image>()?.sprite;
}
