using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor;

/// <summary>Pointer helpers shared by the home map's touch components.</summary>
static class HomeInput
{
    public const int GroundMask = 1 << 12;
    public const int BuildingMask = 1 << 18;
    public const int ModelMask = 1 << 15;

    /// <summary>The mouse (or first touch) is over an interface element: the event system's current target for
    /// it is a rectangle. 3D objects that the event system also hits (through a physics caster) do not count.</summary>
    public static bool PointerOverUI()
    {
        if (EventSystem.current is not { } es) return false;
        return es.GetPointerData(-1)?.pointerEnter is { } over && over.transform is RectTransform;
    }

    public static Vector2 Pointer => new(Input.mousePosition.X, Input.mousePosition.Y);

    /// <summary>A ray from the main camera through the pointer; false without a camera.</summary>
    public static bool Cast(Vector2 screen, int mask, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (Camera.main is not { } cam) return false;
        return Physics.Raycast(cam.ScreenPointToRay(screen), out hit, maxDistance, mask);
    }

    /// <summary>A cell's key from float coordinates: whole numbers without a fraction, never "-0".</summary>
    public static string CellKey(float x, float y) =>
        (x + 0f).ToString(CultureInfo.InvariantCulture) + "_" + (y + 0f).ToString(CultureInfo.InvariantCulture);
}
