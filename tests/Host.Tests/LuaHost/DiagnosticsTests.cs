/*
 * Checks the diagnostics overlay and the LuaProfiler table against the shipped UI demo, using a
 * recording backend that counts batches without a window. The constructor attaches the renderer to
 * the frame loop and installs the overlay hidden, so the first frames measured are the scene's
 * alone. One test compares batch counts with the overlay hidden, shown and hidden again. The other
 * starts Lua without running Main and checks that calls are observed just between Start and Stop.
 */
using Vantor.Engine;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.LuaHost;

/// <summary>The diagnostics overlay and LuaProfiler against a known scene: the shipped UI demo, headless.</summary>
[Collection(EngineCollection.Name)]
public sealed class DiagnosticsTests : IDisposable
{
    /// <summary>
    /// The repository's own content folder is used, because the tests load the real demo scene.
    /// </summary>
    readonly BootFixture _f = new(Path.Combine(SettingsTests.RepoRoot(), "content"));
    readonly RecordingRenderBackend _backend = new();
    readonly FrameRenderer _renderer;
    readonly DiagnosticsOverlay _overlay;

    public DiagnosticsTests()
    {
        Screen.SetSize(1280, 720);
        if (Font.defaultFont is null && Vantor.Engine.Raylib.SkiaFontRasterizer.FindDefaultFont() is { } font)
            Font.defaultFont = new Font(new Vantor.Engine.Raylib.SkiaFontRasterizer().Open(font));
        _renderer = new FrameRenderer(_backend);
        _renderer.Attach(_f.Driver.Loop);
        _overlay = DiagnosticsOverlay.Install(_f.Driver.Loop, _renderer, visible: false);
    }

    /// <summary>
    /// The overlay and renderer leave the loop before the fixture that owns it is disposed. Lua is
    /// closed if a test started it.
    /// </summary>
    public void Dispose()
    {
        _overlay.Dispose();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        _renderer.Detach(_f.Driver.Loop);
        _f.Dispose();
    }

    /// <summary>
    /// Runs one frame as a side effect and returns that frame's count, not a running total.
    /// </summary>
    int BatchesOfOneFrame()
    {
        _f.Driver.Tick();
        return _backend.BatchesDrawn; // counted per frame
    }

    [Fact]
    public void The_overlay_counts_the_ui_demos_draw_calls_without_its_own_and_costs_nothing_hidden()
    {
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/UiDemo.scene"));
        _f.Driver.Tick(3);
        int scene = BatchesOfOneFrame();
        // A scene that failed to draw would let the comparisons below pass on zero, so a minimum
        // is asked for first.
        Assert.True(scene > 3, $"the UI demo drew {scene} batches; frames {_renderer.framesRendered}, commands {_renderer.drawList.Commands.Length}, screen {Screen.width}x{Screen.height}, roots {SceneManager.GetActiveScene().rootCount}, ended {_backend.FramesEnded}");
        Assert.Equal(scene, Diagnostics.DrawFigures().Batches);

        // hidden: the frame is the scene's alone
        Assert.Equal(scene, BatchesOfOneFrame());
        // Phase timing is off while the overlay is hidden and on once it shows, which keeps the
        // hidden overlay free of that cost.
        Assert.False(_f.Driver.Loop.measurePhases);

        // F3 shows it: its own batches come on top, the figure stays the scene's
        _f.Driver.TapKey(KeyCode.F3);
        Assert.True(_overlay.Visible);
        // Twenty frames fill the frame history, whose length is checked below to be at least 20.
        _f.Driver.Tick(20);
        int withOverlay = BatchesOfOneFrame();
        Assert.True(withOverlay > scene, $"{withOverlay} batches with the overlay, {scene} without");
        // The figure must leave out the overlay's own batches, though the backend counted them.
        Assert.Equal(scene, Diagnostics.DrawFigures().Batches);
        Assert.Contains($"draw calls {scene} ", _overlay.Text);
        Assert.Contains("scene Assets/Scenes/UiDemo.scene", _overlay.Text);
        Assert.Contains("fps", _overlay.Text);
        Assert.Matches(@"textures [1-9]\d* \(", _overlay.Text);
        Assert.True(_f.Driver.Loop.measurePhases);
        Assert.Contains(_f.Driver.Loop.phaseMilliseconds, ms => ms > 0);
        Assert.InRange(Diagnostics.FrameTimes().Length, 20, 120);
        Assert.InRange(Diagnostics.FramesPerSecond, 59, 61); // the driver's fixed 1/60 s frames

        _f.Driver.TapKey(KeyCode.F3);
        Assert.False(_overlay.Visible);
        Assert.Equal(scene, BatchesOfOneFrame());
    }

    [Fact]
    public void LuaProfiler_gives_scripts_the_figures_and_times_the_hosts_calls_on_demand()
    {
        Assert.NotNull(SceneManager.LoadScene("Assets/Scenes/UiDemo.scene"));
        var gm = new SceneObject("GameManager");
        EngineObject.DontDestroyOnLoad(gm);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        // The switch is static, so the finally block puts it back even when AddManager throws;
        // otherwise later tests would start Lua without Main.
        LuaManager.RunMainOnCreate = false;
        LuaManager lua;
        try { lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua); }
        finally { LuaManager.RunMainOnCreate = true; }
        // The named chunk adds a small workload to the frame event, so the host has a Lua call to
        // make in each frame.
        lua.State!.DoString("function Tick() local s = 0 for i = 1, 100 do s = s + i end return s end\nUpdateBeat:Add(function() Tick() end)", "@Prof.lua");
        _f.Driver.Tick(5);

        var figures = lua.DoString("return LuaProfiler.drawCalls, LuaProfiler.scene, LuaProfiler.luaMemory, LuaProfiler.fps, LuaProfiler.isRunning");
        Assert.Equal((double)Diagnostics.DrawFigures().Batches, figures[0]);
        Assert.Equal("Assets/Scenes/UiDemo.scene", figures[1]);
        Assert.True((double)figures[2]! > 0);
        Assert.Equal(false, figures[4]);
        // The observer is null before Start and again after Stop, so calls carry no timing cost
        // outside that span.
        Assert.Null(lua.State!.CallObserver); // off: nothing watches the calls

        lua.DoString("LuaProfiler.Start()");
        _f.Driver.Tick(10);
        lua.DoString("LuaProfiler.Stop()");
        // Ten more frames after Stop: if calls were still observed, the dispatcher's count would
        // be 20 and not 10.
        _f.Driver.Tick(10);
        var report = (string)lua.DoString("return LuaProfiler.CallReport(50)")[0]!;
        Assert.Null(lua.State!.CallObserver);
        // the frame event's dispatcher is called by the host once per frame: ten frames while it ran
        Assert.Contains("\t10\t", report);
        Assert.Contains(" ms", report);
    }
}
