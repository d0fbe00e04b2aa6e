/*
 * Loads the shipped physics scene without a window and plays it through pointer clicks and frame
 * ticks. The constructor sets the screen size, registers the demo types and installs a development
 * asset system on the driver's loop, all of which must precede the scene load. The test then
 * clicks the crate, clicks empty sky, and ticks until the rider has entered and left the gate,
 * reading the labels after each step. The asset resolver and current asset system are
 * process-wide, so they are put back on disposal.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vantor.Demos;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Demos;

/// <summary>The shipped physics demo scene, headless: a click on the crate and the rider passing the trigger.</summary>
[Collection(EngineCollection.Name)]
public sealed class PhysicsDemoTests : IDisposable
{
    readonly FrameDriver _driver = new();
    readonly TestLog _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the resolver from
    /// before Install replaces it.
    /// </summary>
    readonly IAssetResolver? _resolverWas = ContentLoader.assetResolver;
    readonly AssetSystem? _currentWas = AssetSystem.Current;

    /// <summary>
    /// The compiler fills in the path of this source file, and three steps up from its folder reach
    /// the repository root. The source tree must therefore still exist where it was compiled.
    /// </summary>
    static string ContentFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    public PhysicsDemoTests()
    {
        Screen.SetSize(1280, 720);
        TypeRegistry.Register(typeof(DemoClickText).Assembly);
        var assets = new DevelopmentAssetSystem(ContentFolder());
        assets.Install(_driver.Loop);
        // The status is read without awaiting, so initialisation has to complete within the call
        // itself.
        Assert.Equal(AssetOperationStatus.Success, assets.InitializeAsync().Status);
    }

    public void Dispose()
    {
        _log.Dispose();
        ContentLoader.assetResolver = _resolverWas;
        AssetSystem.Current = _currentWas;
    }

    [Fact]
    public void Clicking_the_crate_writes_the_caption_and_the_rider_lights_the_lamp_while_inside()
    {
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/PhysicsDemo.scene"));
        _driver.Tick();
        Assert.DoesNotContain(_log.Sink.Lines, l => l.Level != LogLevel.Info);
        var caption = SceneObject.Find("Caption")!.GetComponent<ScreenLabel>()!;
        Assert.Equal("点击箱子", caption.text);

        var crate = SceneObject.Find("Crate")!;
        Assert.NotNull(crate.transform.Find("Box")!.GetComponent<MeshFilter>()!.sharedMesh);
        // Projects the crate's world position to pixels, so the click follows the scene's camera
        // and layout instead of a fixed coordinate.
        var onScreen = Camera.main!.WorldToScreenPoint(crate.transform.position);
        _driver.Click(new Vector2(onScreen.X, onScreen.Y));
        Assert.Equal("你点到了箱子", caption.text);
        _driver.Click(new Vector2(5, 360)); // the sky: nothing there
        Assert.Equal("你点到了箱子", caption.text);

        var lamp = SceneObject.Find("Gate")!.GetComponent<DemoTriggerLamp>()!;
        var lampText = SceneObject.Find("Lamp/LampText")!.GetComponent<ScreenLabel>()!;
        Assert.Equal("触发器：空", lampText.text);
        // A result of 400 would mean the limit ran out, hence the strict comparison.
        Assert.True(_driver.TickUntil(() => lamp.inside > 0, 400) < 400, "the rider never reached the gate");
        Assert.Equal("触发器：有物体进入", lampText.text);
        Assert.Equal(lamp.onColor, SceneObject.Find("Lamp")!.GetComponent<ScreenPanel>()!.color);
        Assert.True(_driver.TickUntil(() => lamp.inside == 0, 400) < 400, "the rider never left the gate");
        Assert.Equal("触发器：空", lampText.text);
    }
}
