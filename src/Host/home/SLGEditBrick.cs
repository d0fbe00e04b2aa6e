using System.Numerics;
using Vantor;
using Vantor.Engine;
using Vantor.Lua.Binding;

/// <summary>
/// Added at run time to a building being placed: knows the footprint markers (one per covered cell), claims and
/// releases their cells in the editor's occupancy table and tints the markers red (blocked) or cyan (free)
/// through "_TintColor".
/// </summary>
[LuaType("SLGEditBrick")]
public class SLGEditBrick : Behaviour
{
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Cyan = new(0, 1, 1, 1);

    public SLGMapEdit? m_mapEdit;
    public List<SceneObject> m_botList = [];
    public bool bRed;
    /// <summary>The cells this building claims now, or null.</summary>
    [NonSerialized] public List<Vector3>? m_preList;

    protected override void Start() => SetBRed(true);

    public void SetMapEdit(SLGMapEdit? edit) => m_mapEdit = edit;

    public void SetBRed(bool b)
    {
        bRed = b;
        SetBotColor(b ? Red : Cyan);
    }

    public bool GetBRed() => bRed;

    public void SetBotColor(Color color)
    {
        foreach (var marker in m_botList)
        {
            if (!EngineObject.IsAlive(marker)) continue;
            if (marker.GetComponentInChildren<Renderer>(true) is { } renderer && renderer.material is { } m) m.SetColor("_TintColor", color);
        }
    }

    /// <summary>The footprint's direct children become the markers, in child order.</summary>
    public void InitAllBotBrick(SceneObject? footprint)
    {
        m_botList = [];
        if (!EngineObject.IsAlive(footprint)) return;
        for (int i = 0; i < footprint.transform.childCount; i++) m_botList.Add(footprint.transform.GetChild(i).sceneObject);
    }

    /// <summary>The cells under the markers, in marker order.</summary>
    public List<Vector3> GetSidePosArr()
    {
        var cells = new List<Vector3>(m_botList.Count);
        var mgr = m_mapEdit?.m_slgMgr;
        if (mgr is null || mgr.mapNode is null) return cells;
        foreach (var marker in m_botList)
        {
            if (!EngineObject.IsAlive(marker)) continue;
            var local = mgr.mapNode.transform.InverseTransformPoint(marker.transform.position);
            var g = mgr.GetGridPosByPos(local);
            if (AppConst.DebugMode) Log.Info("gridPosX + " + g.X + "_y+" + g.Y);
            cells.Add(g);
        }
        return cells;
    }

    /// <summary>Grabbed: a building standing on free cells gives its claim back.</summary>
    public void CheckRemoveConq()
    {
        if (bRed) return;
        Release();
    }

    void Release()
    {
        if (m_preList is not null && m_mapEdit is not null)
            foreach (var c in m_preList) m_mapEdit.SetGridConq(new Vector2(c.X, c.Y), false);
        m_preList = null;
    }

    /// <summary>Dropped: claims the cells under the markers when none is taken by another building (its own
    /// claim never blocks it), else turns red and claims nothing.</summary>
    public void CheckBrickPosChange()
    {
        if (m_mapEdit is null) return;
        var cells = GetSidePosArr();
        bool blocked = false;
        foreach (var c in cells)
        {
            if (m_mapEdit.GetGridBConq(new Vector2(c.X, c.Y)) && !OwnClaim(c))
            {
                blocked = true;
                break;
            }
        }
        Release();
        if (blocked)
        {
            SetBRed(true);
            return;
        }
        m_preList = cells;
        foreach (var c in cells) m_mapEdit.SetGridConq(new Vector2(c.X, c.Y), true);
        SetBRed(false);
    }

    bool OwnClaim(Vector3 c)
    {
        if (m_preList is null) return false;
        foreach (var p in m_preList)
            if (p.X == c.X && p.Y == c.Y) return true;
        return false;
    }

    /// <summary>Marks the cells under the markers occupied, without a test and without a claim of its own.</summary>
    public void SetAfterPosArr()
    {
        if (m_mapEdit is null) return;
        foreach (var c in GetSidePosArr()) m_mapEdit.SetGridConq(new Vector2(c.X, c.Y), true);
    }
}
