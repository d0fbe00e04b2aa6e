using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Lua;

namespace Vantor.Bench;

/// <summary>
/// A whole engine frame (recording backend) of a screen with 40 panels and labels: without the diagnostics
/// overlay, with it installed but hidden, and shown. The differences are the overlay's cost per frame.
/// </summary>
[MemoryDiagnoser]
public class DiagnosticsOverlayBench
{
    [Params("none", "hidden", "shown")]
    public string Overlay = "none";

    EngineLoop _loop = null!;
    DiagnosticsOverlay? _overlay;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new EngineLoop();
        Screen.SetSize(1280, 720);
        Font.defaultFont = new Font(new UiBenchFace());
        var renderer = new FrameRenderer(new RecordingRenderBackend());
        renderer.Attach(_loop);
        for (int i = 0; i < 40; i++)
        {
            var so = new SceneObject("P" + i);
            // Eight panels to a row: panel 13 lands at x = 5 * 150 = 750 and y = 1 * 130 = 130.
            so.transform.position = new Vector3(i % 8 * 150, i / 8 * 130, 0);
            so.AddComponent<ScreenPanel>().size = new Vector2(140, 120);
            so.AddComponent<ScreenLabel>().text = "面板 " + i;
        }
        // In the "none" mode the field stays null, which is why Cleanup disposes it conditionally.
        if (Overlay != "none") _overlay = DiagnosticsOverlay.Install(_loop, renderer, Overlay == "shown");
        for (int i = 0; i < 200; i++) _loop.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _overlay?.Dispose();

    [Benchmark]
    public void Frame() => _loop.Tick(1f / 60f);
}

/// <summary>Reloading a 400-line Lua module (200 functions in nested tables) into its loaded table.</summary>
[MemoryDiagnoser]
public class LuaModuleReloadBench
{
    LuaState _lua = null!;
    LuaHotReload _reload = null!;
    byte[] _source = [];

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder("local M = { state = { count = 0 }, ui = {}, net = {} }\n");
        for (int i = 0; i < 200; i++)
        {
            // Functions are dealt out in turn over the three tables; 199 % 3 is 1, so F199 ends up
            // in M.ui.
            var table = (i % 3) switch { 0 => "M", 1 => "M.ui", _ => "M.net" };
            sb.Append("function ").Append(table).Append(".F").Append(i).Append("(a, b)\n  return (a or 0) + (b or 0) + ").Append(i).Append(" + M.state.count\nend\n");
        }
        sb.Append("return M\n");
        _source = Encoding.UTF8.GetBytes(sb.ToString());
        _lua = new LuaState();
        // The preload entry lets require succeed without a file and leaves an empty loaded table
        // for ReplaceModule to fill.
        _lua.DoString("package.preload.Big = function() return {} end");
        _lua.DoString("Big = require 'Big'");
        _reload = new LuaHotReload(Path.GetTempPath(), watch: false);
        if (!_reload.ReplaceModule(_lua, "Big", _source, "@Big.lua")) throw new InvalidOperationException("the module did not reload");
        // F199 returns 1 + 2 + 199 + M.state.count, and the count is 0, hence 202. The stub had no
        // ui table, so this also proves that the new source ran.
        if (!Equals(_lua.DoString("return Big.ui.F199(1, 2)")[0], 202.0)) throw new InvalidOperationException("the reloaded code is not in");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _reload.Dispose();
        _lua.Dispose();
    }

    [Benchmark]
    public bool Reload() => _reload.ReplaceModule(_lua, "Big", _source, "@Big.lua");
}
