using System.Numerics;
using Vantor.Engine;
using Vantor.Lua;

/// <summary>The pointer ray onto the battle field shared by the "OnEvent" components, and their Lua call.</summary>
internal static class FightRay
{
    /// <summary>Only colliders on layer 15 (the battle field) answer the pointer.</summary>
    public const int BattleLayerMask = 1 << 15;
    public const float Length = 500f;

    // What the Lua side receives for a drag that begins or ends, and for a ray that hits nothing.
    public const int DragBegun = 2;
    public const int DragEnded = 1;
    public const int Miss = 0;

    public static bool Cast(Camera? camera, Vector2 screenPoint, out RaycastHit hit)
    {
        hit = default;
        if (camera is null || camera.destroyed) return false;
        return Physics.Raycast(camera.ScreenPointToRay(screenPoint), out hit, Length, BattleLayerMask);
    }

    /// <summary>The table's "OnEvent", or null (with a warning) so that pointer events before a proper table do no harm.</summary>
    public static LuaFunction? Lookup(LuaTable? table, string owner)
    {
        if (table is null) return null;
        if (table["OnEvent"] is LuaFunction f) return f;
        Log.Warning($"{owner}: the table given to SetTable has no function OnEvent; its events are dropped");
        return null;
    }

    public static void Report(LuaFunction? onEvent, LuaTable? table, int value) => onEvent?.Call(table, value);

    public static void Report(LuaFunction? onEvent, LuaTable? table, SceneObject hitObject) => onEvent?.Call(table, hitObject);
}
