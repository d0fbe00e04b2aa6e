using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// The map's tap listener on the ground collider: a click (press and release at most 10 pixels apart) goes to the
/// building standing on the cell under the pointer, else to its brick, as that object's <see cref="BrickObj.CbTouch"/>.
/// Bricks then need no colliders of their own, so placing and parking them stays cheap.
/// </summary>
[LuaType("SLGCellTap")]
public class SLGCellTap : Vantor.Engine.Behaviour, IPointerClickHandler
{
    public SLGManager? slgMgr;

    public void OnPointerClick(PointerEventData eventData)
    {
        var moved = eventData.position - eventData.pressPosition;
        if (eventData.dragging || MathF.Abs(moved.X) > 10f || MathF.Abs(moved.Y) > 10f || slgMgr is null) return;
        if (slgMgr.GetCellObjAtWorld(eventData.pointerCurrentRaycast.worldPosition) is { } obj && obj.GetComponent<BrickObj>() is { } b)
            b.CbTouch(obj);
    }
}
