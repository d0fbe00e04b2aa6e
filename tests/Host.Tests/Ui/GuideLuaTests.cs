/*
 * Builds a guide overlay and a particle effect in C#, hands them to a Lua state as globals, and
 * lets one script look the components up by type and drive them. The checks then run on both
 * sides: values the script returns, and state read back from the C# components. The overlay,
 * target and effect must exist and have had one tick before the script runs, because it only finds
 * what is already there. One driver serves both fixtures, so a tick advances the Lua manager's
 * loop and the canvas together.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>The guide and UI effect components from a real Lua state, under their Lua names.</summary>
[Collection(EngineCollection.Name)]
public sealed class GuideLuaTests : IDisposable
{
    readonly BootFixture _boot = new();
    readonly ListFixture _f;
    readonly LuaManager _lua;

    /// <summary>
    /// The start script is written before the assets are initialised, and the Lua manager comes
    /// after the resource manager. The list fixture is built last, on the boot fixture's driver;
    /// with its own driver the canvas would live in a second loop.
    /// </summary>
    public GuideLuaTests()
    {
        _boot.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _boot.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        _f = new ListFixture(_boot.Driver);
    }

    /// <summary>
    /// Teardown runs against the order of construction: the Lua state closes while the objects it
    /// refers to still exist, and the boot fixture goes last.
    /// </summary>
    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
        _boot.Dispose();
    }

    [Fact]
    public void Scripts_start_a_guide_read_its_filter_and_set_the_effect_components()
    {
        var target = ListFixture.Rect("Target", _f.Canvas.transform, new Vector2(500, 100), new Vector2(200, 80));
        target.sceneObject.AddComponent<Image>();
        var overlay = ListFixture.Rect("Guide", _f.Canvas.transform, Vector2.Zero, new Vector2(800, 600));
        overlay.sceneObject.AddComponent<Image>();
        overlay.sceneObject.AddComponent<RectGuide>();
        overlay.sceneObject.AddComponent<GuideUIState>();
        var guide = overlay.sceneObject.AddComponent<GuideController>();
        var fx = new SceneObject("Fx");
        fx.AddComponent<ParticleSystem>();
        fx.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material("Vantor/ParticleClip");
        var fit = fx.AddComponent<UIParticleFit>();
        _f.Driver.Tick();
        _lua.State!.SetGlobal("overlay", overlay.sceneObject);
        _lua.State!.SetGlobal("target", target);
        _lua.State!.SetGlobal("fx", fx);
        // The target covers 500..700 x 100..180, so (600, 140) lies inside and the filter answers
        // false, while (10, 10) lies outside and answers true.
        var r = _lua.DoString("""
            local g = overlay:GetComponent(typeof(GuideController))
            g:Guide(target, GuideMaskType.Rect, true, 20, 20)
            local state = overlay:GetComponent(typeof(GuideUIState))
            state.IsMoveFinish = true
            local inside = g:IsRaycastLocationValid(Vector2.New(600, 140), nil)
            local outside = g:IsRaycastLocationValid(Vector2.New(10, 10), nil)
            local fit = fx:GetComponent(typeof(UIParticleFit))
            fit.setFlag = true
            fit:SetOrderAndSortName(42, "UI")
            fit:SetForceOrderAndSortName(43)
            return inside, outside, GuideMaskType.Circle, fit.orderInLayer
            """);
        // Lua numbers arrive as double and are turned into long to compare with 1L and 0L;
        // booleans pass unchanged. The last 0 shows that neither order call changes orderInLayer:
        // the 43 is found on the renderer's sortingOrder instead.
        Assert.Equal([false, true, 1L, 0L], r.Select(x => x is double d ? (object)(long)d : x));
        Assert.Same(target, guide.mTarget);
        Assert.True(overlay.sceneObject.GetComponent<GuideUIState>()!.IsMoveFinish);
        Assert.Equal(43, fx.GetComponent<ParticleSystemRenderer>()!.sortingOrder);
        _ = fit;
    }
}
