/*
 * Builds the services and scene nodes the home tests start from, with an unfilled map. The
 * constructor prepares content and assets, then the optional Lua manager, then nodes and
 * templates. Tests fill the map through Mgr, run script through Do and Int, and check the result
 * with AssertConsistent and Warnings.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Home;

/// <summary>
/// A home map in code: a manager with a map node, an inactive pool, the 11 brick and 3 building templates (each
/// with its BrickObj key and a box collider), and optionally a real Lua state whose BCFunc the test writes.
/// </summary>
public sealed class HomeFixture : IDisposable
{
    public BootFixture Boot { get; } = new();
    public SLGManager Mgr { get; }
    public SceneObject Root { get; }
    public LuaManager? Lua { get; }

    public HomeFixture(bool withLua = true)
    {
        Boot.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        Boot.InitAssets();
        if (withLua)
        {
            new SceneObject("GameManager");
            AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
            Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        }
        Root = new SceneObject("SLGBrickNode");
        var mgrNode = new SceneObject("BrickMgrNode");
        mgrNode.transform.SetParent(Root.transform, false);
        var templates = new SceneObject("Templates");
        templates.transform.SetParent(mgrNode.transform, false);
        // Inactive, so the templates placed below it do not act as live objects.
        templates.SetActive(false);
        var map = new SceneObject("MapNode");
        map.transform.SetParent(Root.transform, false);
        var pool = new SceneObject("Pool");
        pool.transform.SetParent(Root.transform, false);
        pool.SetActive(false);
        Mgr = mgrNode.AddComponent<SLGManager>();
        Mgr.mapNode = map;
        Mgr.pool = pool;
        foreach (var k in SLGManager.BrickKinds) Mgr.brickList.Add(Template(templates, k, 0));
        foreach (var k in SLGManager.BuildingKinds) Mgr.buildingList.Add(Template(templates, k, 18));
    }

    public static SceneObject Template(SceneObject parent, string key, int layer)
    {
        var t = new SceneObject("tpl_" + key);
        t.transform.SetParent(parent.transform, false);
        t.layer = layer;
        t.AddComponent<BrickObj>().key = key;
        t.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.2f);
        return t;
    }

    /// <summary>
    /// Gives only the first value the chunk returns, or null when it returns none. It needs a
    /// fixture made with Lua.
    /// </summary>
    public object? Do(string lua) => Lua!.DoString(lua) is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// A result that is no number gives -999, so a comparison with a count fails with a readable
    /// value instead of a cast error.
    /// </summary>
    public int Int(string luaExpr) => Do("return " + luaExpr) is double d ? (int)d : -999;

    /// <summary>
    /// CheckInvariant gives null for a consistent map, otherwise a text that becomes the failure
    /// message.
    /// </summary>
    public void AssertConsistent()
    {
        var fault = Mgr.CheckInvariant();
        Assert.True(fault is null, fault);
    }

    public int Warnings(string fragment) => Boot.Log.Sink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(fragment));

    public void Dispose()
    {
        // Lua is closed first, while the boot fixture it was started on still stands.
        Lua?.Close();
        Boot.Dispose();
    }
}
