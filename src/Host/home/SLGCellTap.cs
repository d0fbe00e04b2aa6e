using System.Numerics;
using Vantor;
using Vantor.Engine;
using Vantor.Lua.Binding;

/// <summary>
/// The map's tap listener: a press and release at most 10 pixels apart per axis, not over the interface, whose ray
/// from the main camera meets the ground (layer 12) goes to what stands on the cell there (its building, else its
/// brick) as that object's <see cref="BrickObj.CbTouch"/>. Bricks then need no colliders of their own, so placing
/// and parking them stays cheap.
/// </summary>
[LuaType("SLGCellTap")]
public class SLGCellTap : Behaviour
{
    public SLGManager? slgMgr;
    Vector2 _pressAt;
    bool _pressed;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0))
        {
            _pressed = !HomeInput.PointerOverUI();
            _pressAt = HomeInput.Pointer;
            return;
        }
        if (!Input.GetMouseButtonUp(0) || !_pressed) return;
        _pressed = false;
        var p = HomeInput.Pointer;
        if (MathF.Abs(p.X - _pressAt.X) > 10f || MathF.Abs(p.Y - _pressAt.Y) > 10f || HomeInput.PointerOverUI() || slgMgr is null) return;
        if (!HomeInput.Cast(p, HomeInput.GroundMask, out var hit)) return;
        if (slgMgr.GetCellObjAtWorld(hit.point) is { } obj && obj.GetComponent<BrickObj>() is { } b) b.CbTouch(obj);
    }
}
