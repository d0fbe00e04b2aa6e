using Vantor;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Lua.Binding;

/// <summary>
/// On every brick and building template, hence on every placed object: names the template's kind
/// (<see cref="key"/>: "env…" for bricks, anything else for buildings) and forwards a tap on the cell to Lua
/// ("BCFunc.ClickCell" with the object). The manager also keeps here where the object is, so it can never be
/// on two cells or in a pool twice.
/// </summary>
[LuaType("BrickObj")]
public class BrickObj : Behaviour, IPointerClickHandler
{
    public SLGManager? slgMgr;
    public string key = "";

    // where the object is now: on a cell of the manager's table, parked in a pool, or neither (a template)
    internal bool placed;
    internal bool pooled;
    internal long cell;
    internal bool asBuilding;
    internal bool deferred;

    BCFuncBridge? _ownBridge;

    public bool isBrick => key.Contains("env", StringComparison.Ordinal);

    public void SetSlgMgr(SLGManager? mgr) => slgMgr = mgr;

    /// <summary>The tap handler: calls Lua "ClickCell" with this object (the argument is not used).</summary>
    public void CbTouch(SceneObject? _)
    {
        var bridge = slgMgr is { } m && EngineObject.IsAlive(m) ? m.Bridge : _ownBridge ??= new BCFuncBridge($"BrickObj '{sceneObject.GetPath()}'");
        bridge.Notify(BCFuncBridge.ClickCell, sceneObject);
    }

    // a click that ended a drag (scrolling the map) is not a tap on the cell
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        var moved = eventData.position - eventData.pressPosition;
        if (!eventData.dragging && MathF.Abs(moved.X) <= 10f && MathF.Abs(moved.Y) <= 10f) CbTouch(sceneObject);
    }
}
