using System.Numerics;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// On an interface surface over the home map: drags scroll the map (<see cref="SLGManager.MoveMap(PointerEventData)"/>)
/// and are reported to Lua's handlers with (pointer position as (x, y, 0), movement since the last event).
/// </summary>
[LuaType("SLGTouchEvent")]
public class SLGTouchEvent : Vantor.Engine.Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public SLGManager? slgMgr;
    public Action<Vector3, Vector2>? onTouchBeginHandler;
    public Action<Vector3, Vector2>? onTouchMoveHandler;
    public Action<Vector3, Vector2>? onTouchEndHandler;

    public void OnBeginDrag(PointerEventData eventData) => onTouchBeginHandler?.Invoke(new Vector3(eventData.position, 0), eventData.delta);

    public void OnDrag(PointerEventData eventData)
    {
        onTouchMoveHandler?.Invoke(new Vector3(eventData.position, 0), eventData.delta);
        slgMgr?.MoveMap(eventData);
    }

    public void OnEndDrag(PointerEventData eventData) => onTouchEndHandler?.Invoke(new Vector3(eventData.position, 0), eventData.delta);
}
