using System.Numerics;
using Vantor;
using Vantor.Engine;
using Vantor.Lua.Binding;

/// <summary>
/// The building editor of the home map: holds the table of cells claimed by placed buildings and creates a new
/// building to be placed (red, at the screen centre, with its footprint markers). It bounds the map to 0..20
/// and fills the window at (0, 0) one second after it is created.
/// </summary>
[LuaType("SLGMapEdit")]
public class SLGMapEdit : Behaviour
{
    public const string HomePath = "SLGBrickNode/BrickMgrNode/HomeObj";
    public const string ResourcePath = "SLGBrickNode/BrickMgrNode/ResourceObj";
    public const string SciencePath = "SLGBrickNode/BrickMgrNode/ScienceObj";

    public SLGManager? m_slgMgr;
    public SceneObject? r2BotObj;
    public SceneObject? r1BotObj;
    public SceneObject? m_homePObj, m_resourcePObj, m_sciencePObj;
    [NonSerialized] public Dictionary<string, bool> gridConqDic = [];

    protected override void Awake()
    {
        gridConqDic = [];
        if (m_slgMgr is null)
        {
            Log.Warning($"SLGMapEdit '{sceneObject.GetPath()}': no map manager set");
        }
        else
        {
            m_slgMgr.maxGridX = 20;
            m_slgMgr.maxGridY = 20;
            m_slgMgr.minGridX = 0;
            m_slgMgr.minGridY = 0;
            m_slgMgr.SetSLGMapEdit(this);
        }
        m_homePObj ??= FindInScene(HomePath);
        m_resourcePObj ??= FindInScene(ResourcePath);
        m_sciencePObj ??= FindInScene(SciencePath);
        Invoke(StartEdit, 1f);
    }

    // a path from a root of this object's scene; inactive templates are found too
    SceneObject? FindInScene(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = path[..slash];
        if (sceneObject.scene is not { } scene) return null;
        foreach (var root in scene.GetRootObjects())
            if (root.name == rootName && root.transform.Find(path[(slash + 1)..]) is { } t) return t.sceneObject;
        return null;
    }

    public void StartEdit() => m_slgMgr?.RefreshAll(0, 0);

    /// <summary>Creates a "resource" building to place (the default of the editing screen's add button).</summary>
    public SceneObject? AddObj() => AddOneObjByType(1);

    /// <summary>Type 3: science, type 1: home, anything else: resource. The new building stands at the screen
    /// centre on the ground, red until it is dropped on free cells; the manager goes into editing.</summary>
    public SceneObject? AddOneObjByType(int type)
    {
        var (template, footprint) = type switch
        {
            3 => (m_sciencePObj, r1BotObj),
            1 => (m_homePObj, r2BotObj),
            _ => (m_resourcePObj, r1BotObj),
        };
        if (m_slgMgr is null || template is null || footprint is null)
        {
            Log.Warning($"SLGMapEdit '{sceneObject.GetPath()}': cannot add a building of type {type}: " +
                (m_slgMgr is null ? "no map manager" : template is null ? "no building template" : "no footprint template"));
            return null;
        }
        var building = HomeClone.Instantiate(template, m_slgMgr.mapNode?.transform);
        building.SetActive(true);
        building.transform.position = GetCenterPosition();
        m_slgMgr.bInEditing = true;
        var bot = HomeClone.Instantiate(footprint, building.transform);
        bot.SetActive(true);
        bot.transform.localPosition = Vector3.Zero;
        bot.transform.localScale = Vector3.One;
        bot.name = "rBot";
        var edit = building.AddComponent<SLGEditBrick>();
        edit.InitAllBotBrick(bot);
        edit.SetMapEdit(this);
        return building;
    }

    /// <summary>The ground point under the screen centre (whole-pixel halves), or zero.</summary>
    public Vector3 GetCenterPosition() =>
        HomeInput.Cast(new Vector2(Screen.width / 2, Screen.height / 2), HomeInput.GroundMask, out var hit) ? hit.point : Vector3.Zero;

    public void SetGridConq(Vector2 cell, bool occupied) => gridConqDic[HomeInput.CellKey(cell.X, cell.Y)] = occupied;

    public bool GetGridBConq(Vector2 cell) => gridConqDic.TryGetValue(HomeInput.CellKey(cell.X, cell.Y), out bool v) && v;
}
