using System.Numerics;
using Vantor.Engine;
using Vantor.Lua;

/// <summary>
/// Tells a Lua table what lies under the pointer on the battle field: <see cref="SetFightRay"/> casts once
/// and calls the table's OnEvent with the object hit, or 0.
/// </summary>
public class RaycastInFiHead : Behaviour
{
    LuaTable? m_Table;
    LuaFunction? m_OnEvent;
    Camera? m_Camera;
    RaycastHit m_Hit;

    public LuaTable? Table
    {
        get => m_Table;
        set => SetTable(value);
    }

    /// <summary>The last hit of <see cref="SetFightRay"/> (no collider after a miss).</summary>
    public RaycastHit lastHit => m_Hit;

    public void SetTable(LuaTable? table)
    {
        m_Table = table;
        m_OnEvent?.Dispose();
        m_OnEvent = FightRay.Lookup(table, nameof(RaycastInFiHead));
    }

    public void SetMainCamera(Camera? camera) => m_Camera = camera;

    /// <summary>Casts through the current pointer position: OnEvent(table, object) on a hit, OnEvent(table, 0) otherwise.</summary>
    public void SetFightRay() => SetFightRay(new Vector2(Input.mousePosition.X, Input.mousePosition.Y));

    internal void SetFightRay(Vector2 screenPoint)
    {
        if (FightRay.Cast(m_Camera, screenPoint, out m_Hit) && m_Hit.sceneObject is { } hit)
            FightRay.Report(m_OnEvent, m_Table, hit);
        else
            FightRay.Report(m_OnEvent, m_Table, FightRay.Miss);
    }

    protected override void OnDestroy()
    {
        m_OnEvent?.Dispose();
        m_OnEvent = null;
    }
}
