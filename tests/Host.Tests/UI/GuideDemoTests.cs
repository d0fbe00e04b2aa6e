/*
 * Plays the guide demo from scene load to the end of its tutorial, with real frames, simulated
 * clicks and the scene's own Lua module. The test waits for the Lua manager and the module, then
 * clicks through two steps, reading the status text and the Lua click counters after the clicks.
 * The steps depend on one another, since a click on the highlighted button moves the guide on.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.UI;

/// <summary>The shipped guide demo (scene and Lua module) run headless: only the highlighted button takes clicks.</summary>
[Collection(EngineCollection.Name)]
public sealed class GuideDemoTests : IDisposable
{
    readonly BootFixture _f = new(DemoContent.RepoContent);
    LuaManager? _lua;

    /// <summary>
    /// The Lua state is null when the test fails before the module loads, hence the conditional
    /// call; it closes before the fixture under it goes.
    /// </summary>
    public void Dispose()
    {
        _lua?.Close();
        _f.Dispose();
    }

    /// <summary>
    /// Evaluates one expression and returns its first result; it can be used once _lua has been
    /// assigned.
    /// </summary>
    object? Lua(string expr) => _lua!.DoString("return " + expr)[0];

    [Fact]
    public void The_tutorial_lets_only_the_highlighted_button_take_clicks_and_ends_after_two_steps()
    {
        Screen.SetSize(1280, 720);
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/GuideDemo.scene"));
        // The manager appears some frames before the module, so the pattern guards the query until
        // then. The wait is limited to 300.
        _f.Driver.TickUntil(() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) is { } l
            && Equals(l.DoString("return package.loaded.GuideDemo ~= nil")[0], true), 300);
        _lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.False(_f.Log.Sink.Lines.Any(l => l.Level >= LogLevel.Warning), string.Join("\n", _f.Log.Sink.Lines));
        var status = SceneObject.Find("Canvas/Status")!.GetComponent<Text>()!;
        Assert.Equal("新手引导：请点击按钮 B", status.text);
        _f.Driver.Tick(40);

        // the hole settles around B; A and C are behind the overlay
        var rect = SceneObject.Find("Canvas/Guide")!.GetComponent<RectGuide>()!;
        Assert.Equal(110f, rect.MaskMaterial.GetFloat("_SliderX"), 0.5f);
        Assert.Equal(50f, rect.MaskMaterial.GetFloat("_SliderY"), 0.5f);
        _f.Driver.Click(DemoContent.CentreOf("Canvas/ButtonA"));
        _f.Driver.Click(DemoContent.CentreOf("Canvas/ButtonC"));
        // Lua numbers arrive as doubles, so the expected value is 0.0; an int 0 would not equal
        // the boxed result.
        Assert.Equal(0.0, Lua("package.loaded.GuideDemo.clicks.A + package.loaded.GuideDemo.clicks.C"));
        _f.Driver.Click(DemoContent.CentreOf("Canvas/ButtonB"));
        Assert.Equal("很好！再点击按钮 C", status.text);

        // the second step: a round hole over C; B is blocked now
        _f.Driver.Click(DemoContent.CentreOf("Canvas/ButtonB"));
        // Still 1, from the first step: the second click on B came after the hole had moved to C.
        Assert.Equal(1.0, Lua("package.loaded.GuideDemo.clicks.B"));
        _f.Driver.Click(DemoContent.CentreOf("Canvas/ButtonC"));
        Assert.Equal("引导完成，所有按钮都可点击", status.text);
        _f.Driver.Click(DemoContent.CentreOf("Canvas/ButtonA"));
        // The counter shows 1, confirming that the blocked click on A during the first step was
        // not counted.
        Assert.Equal("点击了按钮 A 1 次", status.text);

        // the effect's material carries its scroll view's world rectangle (120..600 x 180..540)
        var fx = SceneObject.Find("Canvas/PanelUnder/Scroll/Fx")!.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal("Vantor/ParticleClip", fx.material!.shaderName);
        Assert.Equal((120f, 180f, 600f, 540f), (fx.material.GetFloat("_MinX"), fx.material.GetFloat("_MinY"), fx.material.GetFloat("_MaxX"), fx.material.GetFloat("_MaxY")));
    }
}
