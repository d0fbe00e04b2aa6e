using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor.Bench;

/// <summary>
/// The home map's window over a Lua BCFunc: refilling a whole fresh 25 × 25 window (every cell new: 625 bricks (drawn pieces without
/// colliders: taps go through the ground's SLGCellTap) and their building questions, the old window's objects parked and taken back from the pools), a steady scroll frame
/// (the map moved within its cell, the frame ticked), and one C#→Lua kind question through the typed bridge
/// against the general call with an argument array that the host's call bridge uses.
/// </summary>
[MemoryDiagnoser]
public class HomeMapBench
{
    EngineLoop _loop = null!;
    LuaState _lua = null!;
    SLGManager _mgr = null!;
    LuaFunction _getBrick = null!;
    BCFuncBridge _bridge = null!;
    bool _far;
    float _dir = 1;
    int _x;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _loop = new EngineLoop();
        _lua = new LuaState();
        LuaBindings.Register(LuaBinder.Attach(_lua));
        _lua.DoString("""
            BCFunc = {}
            function BCFunc.GetBrickType(x, y) return (x * 3 + y) % 11 end
            function BCFunc.GetBuildingType(x, y) if (x + y) % 9 == 0 then return (x + y) % 3 end return -1 end
            function BCFunc.CheckCellShow(o, x, y) end
            function BCFunc.RecycleUI(o) end
            """, "bench");
        BCFuncBridge.StateSource = () => _lua;
        _getBrick = _lua.GetFunction("BCFunc.GetBrickType")!;
        _bridge = new BCFuncBridge("bench");

        var root = new SceneObject("SLGBrickNode");
        var templates = new SceneObject("Templates");
        templates.transform.SetParent(root.transform, false);
        templates.SetActive(false);
        var map = new SceneObject("MapNode");
        var pool = new SceneObject("Pool");
        pool.SetActive(false);
        _mgr = root.AddComponent<SLGManager>();
        _mgr.mapNode = map;
        _mgr.pool = pool;
        foreach (var k in SLGManager.BrickKinds) _mgr.brickList.Add(Piece(templates, k));
        foreach (var k in SLGManager.BuildingKinds) _mgr.buildingList.Add(Piece(templates, k));
        // warm both windows so the pools hold what either needs
        _mgr.RefreshAll(0, 0);
        _mgr.RefreshAll(100, 100);
        _mgr.RefreshAll(0, 0);
        _mgr.ForceSetBricks(0, 0);
        _loop.Tick(1 / 60f);
        _lua.SetGlobal("mgr", _mgr);
        _lua.DoString("""
            function roundTrips(n)
              local s = 0
              for i = 1, n do s = s + mgr:GetBrickTypeByLuaBCFunc(i % 200, 7) end
              return s
            end
            """, "bench");
        _roundTrips = _lua.GetFunction("roundTrips")!;
    }

    LuaFunction _roundTrips = null!;

    /// <summary>Lua asks the manager, which asks Lua's BCFunc: one Lua→C#→Lua round trip per operation.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    public void LuaToHostToLuaRoundTrip() => _roundTrips.Call(1000);

    static SceneObject Piece(SceneObject parent, string key)
    {
        var t = new SceneObject("tpl_" + key);
        t.transform.SetParent(parent.transform, false);
        t.AddComponent<BrickObj>().key = key;
        t.AddComponent<MeshFilter>().sharedMesh = HexPrism.Get(0.33f, 0.12f);
        t.AddComponent<MeshRenderer>().sharedMaterial = new Material("Home/Lit");
        return t;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BCFuncBridge.StateSource = null;
        _lua.Dispose();
    }

    /// <summary>Every cell of the window is new: 625 bricks placed, their 625 building questions asked.</summary>
    [Benchmark]
    public void RefillFreshWindow()
    {
        _far = !_far;
        _mgr.RefreshAll(_far ? 100 : 0, _far ? 100 : 0);
    }

    /// <summary>A drag step that stays inside the window's first cell, and the frame around it.</summary>
    [Benchmark]
    public void SteadyScrollFrame()
    {
        _dir = -_dir;
        _mgr.MoveMapNew(new Vector3(_dir * 2, 0, 0));
        _loop.Tick(1 / 60f);
    }

    [Benchmark]
    public int KindThroughTypedBridge()
    {
        _x++;
        _bridge.AskKind(BCFuncBridge.GetBrickType, _x & 255, 7, 8, out int kind);
        return kind;
    }

    /// <summary>The same question through the general call (argument array, boxed numbers, result array).</summary>
    [Benchmark(Baseline = true)]
    public int KindThroughArgumentArray()
    {
        _x++;
        var r = _getBrick.Call(new object?[] { _x & 255, 7 });
        return r.Length > 0 && r[0] is double d ? (int)d : 8;
    }
}
