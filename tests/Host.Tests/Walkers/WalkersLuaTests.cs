/*
 * Drives a walking character and a pattern input from Lua, to show that methods, properties and
 * callbacks work through the binding. The constructor writes a minimal Main script, initialises
 * the assets and starts the resource and Lua managers; the tests then publish host objects as Lua
 * globals and run chunks against them. Results come back as an object array, and frames are
 * advanced from C# between chunks.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Walkers;

/// <summary>The walking characters and the pattern input driven from a real Lua state through the bound surface.</summary>
[Collection(EngineCollection.Name)]
public sealed class WalkersLuaTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaManager _lua;

    public WalkersLuaTests()
    {
        // The script is written before the assets are initialised, so it is in place by the time
        // the Lua manager starts.
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        NavMesh.active = WalkerFixture.TwoRooms();
    }

    public void Dispose()
    {
        // Undone in reverse order: the Lua state is closed while the boot fixture it was started
        // on still exists.
        _lua.Close();
        _f.Dispose();
    }

    [Fact]
    public void Lua_moves_a_character_hears_it_run_and_filters_wander_points()
    {
        var so = new SceneObject("hero");
        so.transform.position = new Vector3(2, 0, 2);
        so.AddComponent<NavMeshAgent>();
        var model = new SceneObject("model");
        model.transform.SetParent(so.transform, false);
        model.AddComponent<Animator>().runtimeAnimatorController = WalkerFixture.Controller();
        var m = so.AddComponent<MoveNavMeshAgent>();
        _lua.State!.SetGlobal("hero", m);
        _lua.State.SetGlobal("model", model);
        // isTouchMove keeps the character from wandering on its own, so the handler's counter
        // stays nil until the explicit GetRandomLocation call further down.
        _lua.DoString("""
            moves = 0
            hero.isRole = true
            hero.isTouchMove = true
            hero:AddAnimObject(model, "Run", false)
            hero.moveHandler = function(n) moves = moves + n end
            hero:SetOkRandomPointHandler(function(x, y, z) asked = (asked or 0) + 1 return x < 0 end)
            ok = hero:MovePoint(Vector3(8, 0, 8), 0.5)
            """);
        Assert.True((bool)_lua.DoString("return ok")[0]!);
        _f.Driver.Tick(10);
        Assert.True((bool)_lua.DoString("return hero.IsMoving")[0]!);
        Assert.True(Convert.ToDouble(_lua.DoString("return moves")[0]) >= 9);
        var r = _lua.DoString("local p = hero:GetRandomLocation() return p.x, p.z, asked");
        // One GetRandomLocation call asks the Lua filter exactly once.
        Assert.Equal(1.0, Convert.ToDouble(r[2]));
        // The Lua table {7} is converted to the list parameter, and its one element comes back.
        Assert.Equal(7, Convert.ToInt32(_lua.DoString("return hero:GetRandomIndex({7})")[0]));
    }

    [Fact]
    public void Lua_hears_the_pattern_dot_by_dot_and_the_release_once()
    {
        Screen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var m = new SceneObject("lines").AddComponent<GraphicUnLockManager>();
        // The canvas centre is (400, 300), so the dots sit at screen x 300, 400 and 500, each
        // reaching 20 pixels to either side.
        for (int i = 0; i < 3; i++)
        {
            var dot = new SceneObject("dot" + i);
            var rt = dot.AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(40, 40);
            rt.anchoredPosition = new Vector2(-100 + 100 * i, 0);
            dot.AddComponent<Image>();
            m.AddSelectablePoints(rt);
        }
        _lua.State!.SetGlobal("unlock", m);
        // Runs after the dots are registered, with drawing switched on before the press.
        _lua.DoString("""
            picked, ends = {}, 0
            unlock:InitEnterEvent()
            unlock.isDrawLine = true
            unlock.onSelectPointHandler = function(i) picked[#picked + 1] = i end
            unlock.onInputFinishEnd = function() ends = ends + 1 end
            """);
        var d = _f.Driver;
        d.Press(new Vector2(300, 300));
        d.Tick();
        // 350 and 450 fall in the gaps between dots. The way back over 400 and 300 crosses dots
        // already picked, which must not be reported twice.
        foreach (var x in new[] { 350, 400, 450, 500, 400, 300 })
        {
            d.MoveMouse(new Vector2(x, 300));
            // A tick after each move lets the input be seen at that position; without it just the
            // last one would count.
            d.Tick();
        }
        d.Release(new Vector2(300, 300));
        // The extra frames would expose an end callback that repeats after the release.
        d.Tick(3);
        var r = _lua.DoString("return table.concat(picked, ','), ends");
        // The handler receives indices from 0, in the order in which the points were added.
        Assert.Equal("0,1,2", r[0]);
        Assert.Equal(1.0, Convert.ToDouble(r[1]));
    }
}
