/*
 * Runs the scene through three phases in one test: a long walk on the nav mesh, a pattern dragged
 * across the unlock panel, and a click on the ground. The constructor copies the shipped scene and
 * module into the fixture's content, then sets up the scene source, the managers and the screen
 * size before anything loads. The phases depend on their order: the red character's position is
 * recorded after the walk, must be unchanged after the drag, and may change only with the last
 * click.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Demo;

/// <summary>The shipped walkers demo scene and its Lua module, headless.</summary>
[Collection(EngineCollection.Name)]
public sealed class WalkersDemoTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaManager _lua;

    public WalkersDemoTests()
    {
        var shipped = Path.Combine(SettingsTests.RepoRoot(), "content");
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        foreach (var rel in new[] { "Assets/AssetBundle/LuaBytes/Lua/WalkersDemo.lua.bytes", "Assets/Scenes/WalkersDemo.scene" })
            _f.WriteContent(rel, File.ReadAllText(Path.Combine(shipped, rel)));
        _f.InitAssets();
        SceneManager.source = new ContentSceneSource(_f.Content);
        var gm = new SceneObject("GameManager");
        EngineObject.DontDestroyOnLoad(gm);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Screen.SetSize(1280, 720);
    }

    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
    }

    [Fact]
    public void The_characters_walk_the_pattern_shows_in_Lua_and_a_click_on_the_panel_moves_nobody()
    {
        SceneManager.LoadScene("Assets/Scenes/WalkersDemo.scene");
        _f.Driver.Tick(2);
        var world = SceneObject.Find("WalkersDemo")!.GetComponent<WalkersDemo>()!;
        Assert.Equal(3, world.walkers.Count);
        Assert.NotNull(NavMesh.active);
        Assert.True(NavMesh.active!.triangleCount > 100);
        _lua.DoString("WalkersDemo = require 'WalkersDemo' WalkersDemo.Open()");

        // every character stays on the mesh, and the wanderers get somewhere within a couple of minutes
        var start = world.walkers.Select(w => w.transform.position).ToArray();
        // 60 * 120 is 7200 ticks, two minutes at 60 ticks a second. Checking after each tick
        // catches even a brief step off the mesh.
        for (int i = 0; i < 60 * 120; i++)
        {
            _f.Driver.Tick();
            foreach (var w in world.walkers)
                Assert.True(NavMesh.active.SamplePosition(w.transform.position, out var hit, 1) && hit.distance < 0.05f, $"{w.name} left the mesh");
        }
        // One wanderer more than 1 unit from its start is enough. This measures the end position,
        // not the path, so a walker that came back counts as unmoved.
        Assert.True(Vector3.Distance(start[1], world.walkers[1].transform.position) > 1 || Vector3.Distance(start[2], world.walkers[2].transform.position) > 1,
            "no wanderer moved in two minutes");

        // the pattern: the dots' screen positions from the panel, three in a row
        var dots = world.unlock!._lstPoints;
        var red = world.walkers[0];
        var redAt = red.transform.position;
        Vector2 At(int i) => RectTransformUtility.WorldToScreenPoint(null, dots[i].position);
        _f.Driver.Press(At(0));
        _f.Driver.Tick();
        // Indices start at 0 but the text counts from 1, so the press on 0 followed by 1, 2, 5, 4
        // reads 1-2-3-6-5. The tick after each move gives every dot its own frame.
        foreach (var i in new[] { 1, 2, 5, 4 })
        {
            _f.Driver.MoveMouse(At(i));
            _f.Driver.Tick();
        }
        Assert.Equal("图案：1-2-3-6-5", world.patternText!.text);
        _f.Driver.Release(At(4));
        _f.Driver.Tick(2);
        Assert.Equal("图案：1-2-3-6-5（已记录）", world.patternText.text);
        Assert.Equal(1, _f.Log.Sink.Count("walkers demo pattern: 1-2-3-6-5"));
        // the press on the panel did not send the red character anywhere
        Assert.Equal(redAt, red.transform.position);
        Assert.False(red.IsMoving);

        // a click on the ground does
        var ground = world.view!.WorldToScreenPoint(new Vector3(18, 0, 7));
        _f.Driver.Click(new Vector2(ground.X, ground.Y));
        Assert.True(red.IsMoving);
        // Waits for a stop within 1200 ticks; the distance check below then tells arrival from
        // stopping short.
        _f.Driver.TickUntil(() => !red.IsMoving, 60 * 20);
        Assert.True(Vector3.Distance(new Vector3(18, 0, 7), red.transform.position) < 0.6f, $"the red character stopped at {red.transform.position}");
        _lua.DoString("WalkersDemo.Close()");
    }
}
