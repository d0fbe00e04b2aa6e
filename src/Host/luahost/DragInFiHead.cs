using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua;

/// <summary>
/// Turns an upward drag from a UI element onto the battle field into calls of the bound table's OnEvent:
/// 2 when the drag begins, then for every drag event the battle-field object under the pointer (or 0), then
/// 1 when it ends. A copy of the element follows the pointer while the drag lasts. A drag that never moves
/// upward by more than 10 pixels in one event is left to whatever else handles it and reaches no Lua.
/// </summary>
public class DragInFiHead : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    const float UpwardThreshold = 10f;
    static readonly Vector2 CopyOffset = new(-70f, 100f);

    LuaTable? m_Table;
    LuaFunction? m_OnEvent;
    Camera? m_Camera;
    SceneObject? m_DraggingIcon;
    RectTransform? m_DraggingPlane;
    bool m_DragBegun;
    RaycastHit m_Hit;

    /// <summary>When set, the copy lies on whatever UI rectangle the pointer is over; else on the UI root.</summary>
    public bool dragOnSurfaces = true;

    // Not copied with the object: the dragged copy must not run the owner's callbacks.
    [NonSerialized] public Action? onBeginDragHandler;
    [NonSerialized] public Action? onEndDragHandler;

    public LuaTable? Table
    {
        get => m_Table;
        set => SetTable(value);
    }

    public bool dragBegun => m_DragBegun;
    public SceneObject? draggedCopy => m_DraggingIcon;
    public RaycastHit lastHit => m_Hit;

    public void SetTable(LuaTable? table)
    {
        m_Table = table;
        m_OnEvent?.Dispose();
        m_OnEvent = FightRay.Lookup(table, nameof(DragInFiHead));
    }

    public void SetMainCamera(Camera? camera) => m_Camera = camera;

    public void OnBeginDrag(PointerEventData eventData)
    {
        m_DragBegun = false;
        onBeginDragHandler?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        bool wasBegun = m_DragBegun;
        if (eventData.delta.Y > UpwardThreshold)
        {
            m_DragBegun = true;
            UpdateDraggedCopy(eventData);
            if (!wasBegun) FightRay.Report(m_OnEvent, m_Table, FightRay.DragBegun);
        }
        else if (wasBegun)
        {
            UpdateDraggedCopy(eventData);
        }
        else
        {
            return;
        }

        if (FightRay.Cast(m_Camera, eventData.position, out m_Hit) && m_Hit.sceneObject is { } hit)
        {
            Log.Info(hit.name);
            FightRay.Report(m_OnEvent, m_Table, hit);
        }
        else
        {
            FightRay.Report(m_OnEvent, m_Table, FightRay.Miss);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        onEndDragHandler?.Invoke();
        DropCopy();
        if (m_DragBegun) FightRay.Report(m_OnEvent, m_Table, FightRay.DragEnded);
        m_DragBegun = false;
    }

    void UpdateDraggedCopy(PointerEventData eventData)
    {
        if (m_DraggingIcon is null)
        {
            var canvas = GetComponentInParent<Canvas>();
            if (canvas is null) return;
            var copy = Instantiate(sceneObject, canvas.transform, false);
            copy.transform.SetAsLastSibling();
            // the copy is a picture of this element, not a second drag source
            foreach (var twin in copy.GetComponents<DragInFiHead>()) twin.enabled = false;
            copy.GetOrAddComponent<CanvasGroup>().blocksRaycasts = true;
            m_DraggingIcon = copy;
            m_DraggingPlane = dragOnSurfaces ? transform as RectTransform : canvas.transform as RectTransform;
        }
        PlaceCopy(eventData);
    }

    void PlaceCopy(PointerEventData eventData)
    {
        if (dragOnSurfaces && eventData.pointerEnter is { } over && over.transform is RectTransform surface)
            m_DraggingPlane = surface;
        if (m_DraggingPlane is null || m_DraggingIcon is null) return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(m_DraggingPlane, eventData.position, eventData.pressEventCamera, out var world))
            return;
        var t = m_DraggingIcon.transform;
        t.position = world;
        t.rotation = m_DraggingPlane.rotation;
        if (t is RectTransform rt) rt.anchoredPosition += CopyOffset;
    }

    void DropCopy()
    {
        if (m_DraggingIcon is not null) Destroy(m_DraggingIcon);
        m_DraggingIcon = null;
        m_DraggingPlane = null;
    }

    // A drag cut short by the element going away must not leave its copy on screen.
    protected override void OnDestroy()
    {
        DropCopy();
        m_OnEvent?.Dispose();
        m_OnEvent = null;
    }
}
