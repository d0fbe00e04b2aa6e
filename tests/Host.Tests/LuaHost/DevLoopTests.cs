/*
 * Runs Lua scripts from a temporary content tree and checks what a developer sees when they fail
 * or are edited. A test writes its scripts with Script, then calls StartLua, which installs the
 * error overlay before the Lua manager runs Main. Reload tests then install LuaHotReload,
 * overwrite a file and call TickUntil, which lets real time pass so that file events can arrive.
 * The frame driver, the log and the content folder come from the one fixture, which is disposed
 * last.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.LuaHost;

/// <summary>The development loop with a real Lua state: errors reach the error overlay headed by the script's
/// position, and edited modules, textures and scripts reload while frames run.</summary>
[Collection(EngineCollection.Name)]
public sealed class DevLoopTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly FrameRenderer _renderer = new(new RecordingRenderBackend());
    LuaErrorOverlay? _overlay;
    LuaHotReload? _reload;

    public DevLoopTests()
    {
        // An empty Main lets a test start Lua without writing its own script; others overwrite it
        // before StartLua.
        Script("Main", "function Main() end");
        _f.InitAssets();
        _renderer.Attach(_f.Driver.Loop);
        Screen.SetSize(800, 600);
        // The default font is static and outlives a test, so it is loaded once. The overlay's
        // glyph count depends on a font being there.
        if (Font.defaultFont is null && Vantor.Engine.Raylib.SkiaFontRasterizer.FindDefaultFont() is { } font)
            Font.defaultFont = new Font(new Vantor.Engine.Raylib.SkiaFontRasterizer().Open(font));
    }

    /// <summary>
    /// The overlay, the reloader and the renderer hang on the fixture's loop, so they go before the
    /// fixture. The null checks matter because the texture test starts no Lua and installs no
    /// overlay.
    /// </summary>
    public void Dispose()
    {
        _overlay?.Dispose();
        _reload?.Dispose();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        _renderer.Detach(_f.Driver.Loop);
        _f.Dispose();
    }

    string Script(string name, string text) => _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/" + name + ".lua.bytes", text);

    /// <summary>
    /// The overlay goes in first so that an error thrown by Main during AddManager can still reach
    /// it. In that case the method throws at its last line, with _overlay already set.
    /// </summary>
    LuaManager StartLua()
    {
        _overlay ??= LuaErrorOverlay.Install(_f.Driver.Loop, _renderer);
        var gm = new SceneObject("GameManager");
        EngineObject.DontDestroyOnLoad(gm);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        return AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
    }

    /// <summary>
    /// Lines count from 1 across the \n breaks: in "start-up", t.x stands on the fourth line, hence
    /// Main.lua:4. The routine yields before it fails, so its error comes from a resumed coroutine
    /// and not from Main itself.
    /// </summary>
    public static TheoryData<string, string, string> ErrorPlaces => new()
    {
        // place, Main.lua, the position the overlay must name first
        { "start-up", "local a = 1\nfunction Main()\n  local t = nil\n  return t.x\nend", "Main.lua:4" },
        { "frame event", "function Main()\n  UpdateBeat:Add(function(dt)\n    error('tick failed')\n  end)\nend", "Main.lua:3" },
        { "routine", "function Main()\n  StartCoroutine(function()\n    Yield()\n    local n = nil + 1\n  end)\nend", "Main.lua:4" },
        { "UI callback", "function Main()\n  local go = Vantor.Engine.SceneObject('B')\n  local b = go:AddComponent(typeof(Vantor.Engine.UI.Button))\n  b.onClick:AddListener(function()\n    error('clicked badly')\n  end)\n  Clicked = b\nend", "Main.lua:5" },
        { "network handler", "ClientSocket = {}\nfunction ClientSocket.OnSocket(code, buffer)\n  error('bad frame ' .. code)\nend\nfunction Main() end", "Main.lua:3" },
    };

    [Theory]
    [MemberData(nameof(ErrorPlaces))]
    public void A_lua_error_in_each_place_shows_on_the_overlay_headed_by_the_script_line(string place, string main, string position)
    {
        Script("Main", main);
        // Just the start-up row throws here; the other rows fail later, from a click, a message or
        // a frame.
        try { StartLua(); }
        catch (Vantor.Lua.LuaException x) { Log.Exception(x, "start-up"); } // the boot logs what Main throws
        if (place == "UI callback")
        {
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
            // Main stored the button in the global Clicked, so the test can raise its click
            // without a pointer.
            var button = (Button)lua.State!.GetGlobal("Clicked")!;
            button.onClick.Invoke();
        }
        if (place == "network handler")
        {
            // The command is registered and the network manager added before the event, so that
            // message 101 has a route to ClientSocket.OnSocket.
            AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
            AppFacade.Instance.AddManager<LNetworkManager>(ManagerName.Network);
            LNetworkManager.AddEvent(101, null);
        }
        _f.Driver.Tick(3);

        Assert.True(_overlay!.Visible, place + ": " + string.Join("\n", _f.Log.Sink.Lines));
        // The newest entry is last, so this is the error just provoked.
        var e = _overlay.Entries[^1];
        Assert.Equal(position, e.Location);
        Assert.StartsWith(position + ":", e.Heading);
        Assert.Contains(position, e.Traceback.Length > 0 ? e.Traceback + e.Heading : e.Heading);
        // drawn over the frame: the draw list of the last frame holds the overlay's glyphs
        Assert.True(_overlay.LastDrawnGlyphs > position.Length, place);
    }

    [Fact]
    public void A_repeating_error_is_counted_then_a_key_dismisses_and_ctrl_c_copies()
    {
        Script("Main", "function Main()\n  UpdateBeat:Add(function(dt)\n    error('again')\n  end)\nend");
        StartLua();
        _f.Driver.Tick(5);
        // The same error in successive frames is merged into one entry with a count. Five frames
        // must give at least 4, which leaves room for one frame without the event.
        Assert.Single(_overlay!.Entries);
        Assert.True(_overlay.Entries[0].Count >= 4);

        // Emptied so that the text found below can come from nothing but this Ctrl+C.
        GUIUtility.systemCopyBuffer = "";
        // Control goes down a frame before C and is let go after it, so the tap is seen as a
        // combination.
        _f.Driver.KeyDown(KeyCode.LeftControl);
        _f.Driver.Tick();
        _f.Driver.TapKey(KeyCode.C);
        _f.Driver.KeyUp(KeyCode.LeftControl);
        _f.Driver.Tick();
        Assert.Contains("Main.lua:3: again", GUIUtility.systemCopyBuffer);
        Assert.True(_overlay.Visible, "Ctrl+C copies without dismissing");

        // the game goes on under it; a click dismisses, and the next error brings it back
        Assert.True(_overlay.Visible);
        // A pointer press dismisses the overlay. The frame after it raises the error again, and a
        // count of 1 shows that the earlier count was not carried over.
        _f.Driver.Press(new Vector2(10, 10));
        _f.Driver.Tick();
        Assert.False(_overlay.Visible);
        _f.Driver.Tick();
        Assert.Equal(1, Assert.Single(_overlay.Entries).Count);
    }

    /// <summary>
    /// The text before "LuaException:" becomes the reporter, and the heading starts with the script
    /// position. In the second row the message names no script, so the position comes from the
    /// traceback: the [C] line is passed over and ui/Menu.lua:7 is put in front of the message.
    /// Without a script, as in the last row, the location stays empty and the heading is the whole
    /// text.
    /// </summary>
    [Theory]
    [InlineData("routine of CheckUpdateScreen on 'Login/Node': LuaException: Game.lua:21: attempt to index local 'x' (a nil value)\nstack traceback:\n\tGame.lua:21: in function <Game.lua:12>",
        "Game.lua:21", "Game.lua:21: attempt to index local 'x' (a nil value)", "routine of CheckUpdateScreen on 'Login/Node'")]
    [InlineData("LuaException: invalid arguments to method: TText.SetText\nstack traceback:\n\t[C]: in function 'SetText'\n\tui/Menu.lua:7: in function 'Show'",
        "ui/Menu.lua:7", "ui/Menu.lua:7: invalid arguments to method: TText.SetText", "")]
    [InlineData("hot reload of 'Game' kept the old code: LuaException: Game.lua:3: '=' expected near 'end'",
        "Game.lua:3", "Game.lua:3: '=' expected near 'end'", "hot reload of 'Game' kept the old code")]
    [InlineData("a host failure without a script", "", "a host failure without a script", "")]
    public void Logged_errors_are_split_into_position_message_and_reporter(string logged, string location, string heading, string reporter)
    {
        var e = LuaErrorOverlay.Parse(logged);
        Assert.Equal(location, e.Location);
        Assert.Equal(heading, e.Heading);
        Assert.Equal(reporter, e.Reporter);
    }

    /// <summary>
    /// Allows up to 120 frames with 16 ms sleeps, about two seconds, and returns as soon as done
    /// holds. A timeout fails with the log lines, which show what the reloader reported.
    /// </summary>
    void TickUntil(Func<bool> done, string what)
    {
        // real time passes between frames, as in a run: the watcher's events arrive and settle
        for (int i = 0; i < 120 && !done(); i++)
        {
            Thread.Sleep(16);
            _f.Driver.Tick();
        }
        Assert.True(done(), what + "\n" + string.Join("\n", _f.Log.Sink.Lines));
    }

    [Fact]
    public void An_edited_module_replaces_its_functions_in_place_keeps_its_state_and_calls_OnHotReload()
    {
        // Screen keeps its own reference to the module table, so the test notices if a reload
        // swaps the table instead of filling in the old one.
        Script("Main", """
            Game = { reloads = {} }
            function Game.OnHotReload(name) Game.reloads[#Game.reloads + 1] = name end
            Counter = require "Counter"
            Screen = { counter = Counter }   -- a running screen holding the module table
            function Main() end
            """);
        var counterPath = Script("Counter", """
            local M = { hits = 0, settings = { step = 1 } }
            function M.Hit() M.hits = M.hits + M.settings.step return "v1" end
            return M
            """);
        var lua = StartLua();
        _reload = LuaHotReload.Install(_f.Driver.Loop, _f.Content);
        // This call and the next add the step of 1 each, so hits is 2 when the file is edited.
        Assert.Equal(["v1"], lua.DoString("return Counter.Hit()"));
        Assert.Equal("v1", lua.InvokeLuaFunction<string>("Counter.Hit")); // cached by path

        File.WriteAllText(counterPath, """
            local M = { hits = 0, settings = { step = 10, extra = true } }
            function M.Hit() M.hits = M.hits + 100 return "v2" end
            function M.New() return "new" end
            return M
            """);
        // Waiting on the counter, not on a fixed number of frames, keeps the test independent of
        // how fast file events arrive.
        TickUntil(() => _reload.ModulesReloaded == 1, "the module reloads within a second of frames");

        // hits goes from 2 to 102 because the new Hit adds 100 to the kept state; starting again
        // from the file's 0 would give 100. The nested settings table is merged: step keeps its
        // live value 1, not the file's 10, while the new key extra is added.
        Assert.Equal(["v2", 102.0, "new", true, 1.0, true], lua.DoString(
            "local r = Screen.counter.Hit() return r, Counter.hits, Counter.New(), Screen.counter == package.loaded.Counter, Counter.settings.step, Counter.settings.extra"));
        Assert.Equal("v2", lua.InvokeLuaFunction<string>("Counter.Hit")); // the function cache was emptied
        Assert.Equal(["Counter"], lua.DoString("return Game.reloads[1]"));

        // a syntax error keeps the old code and shows on screen
        File.WriteAllText(counterPath, "local M = {}\nfunction M.Hit( return 'v3' end\nreturn M");
        // The failed reload raises no counter, so the overlay is what the test waits for.
        TickUntil(() => _overlay!.Visible, "the syntax error reaches the overlay");
        Assert.Equal("Counter.lua:2", _overlay!.Entries[^1].Location);
        Assert.Equal(["v2"], lua.DoString("return Counter.Hit()"));
        // Still 1, as a failed reload is not counted; the wait for 2 below relies on that.
        Assert.Equal(1, _reload.ModulesReloaded);

        // the edit finished: the new code goes in and the stale error leaves the screen
        File.WriteAllText(counterPath, "local M = {}\nfunction M.Hit() return 'v3' end\nreturn M");
        TickUntil(() => _reload.ModulesReloaded == 2, "the fixed module reloads");
        Assert.Equal(["v3"], lua.DoString("return Counter.Hit()"));
        Assert.False(_overlay.Visible);
    }

    [Fact]
    public void Main_lua_runs_again_when_saved_so_its_global_functions_are_the_new_ones()
    {
        // The "State or" guard keeps the live table when the file runs a second time; without it
        // the n set below would be lost.
        var main = Script("Main", "State = State or { n = 0 }\nfunction Main() end\nfunction Greet() return 'v1' end");
        var lua = StartLua();
        _reload = LuaHotReload.Install(_f.Driver.Loop, _f.Content);
        lua.DoString("State.n = 5");
        File.WriteAllText(main, "State = State or { n = 0 }\nfunction Main() end\nfunction Greet() return 'v2 ' .. State.n end");
        TickUntil(() => _reload.ModulesReloaded == 1, "Main.lua runs again");
        // "v2" proves that the new function is called, and 5 that the state outlived the second
        // run.
        Assert.Equal("v2 5", lua.InvokeLuaFunction<string>("Greet"));
    }

    [Fact]
    public void Bursts_deleted_files_and_unrequired_modules_do_not_stop_the_frames()
    {
        var lua = StartLua();
        _reload = LuaHotReload.Install(_f.Driver.Loop, _f.Content);
        var dir = Path.Combine(_f.Content, "Assets", "Burst");
        Directory.CreateDirectory(dir);
        // A thousand writes go to 50 names, 20 for each, so many events repeat the same path.
        for (int i = 0; i < 1000; i++) File.WriteAllText(Path.Combine(dir, $"f{i % 50}.txt"), i.ToString());
        // Created and deleted at once, so the file can be gone by the time its event is handled.
        var gone = Script("Gone", "return {}");
        File.Delete(gone);
        // No script has required this module, so there is no loaded table to update and the reload
        // count must stay 0.
        Script("NeverRequired", "return { x = 1 }");
        // Pending is also zero before any event has arrived, so the frame count is asked for too.
        TickUntil(() => _reload.Pending == 0 && Time.frameCount > 10, "the burst settles");
        Assert.Equal(0, _reload.ModulesReloaded);
        Assert.False(_overlay!.Visible, string.Join("\n", _f.Log.Sink.Lines));
        Assert.Equal([2.0], lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void A_texture_edited_on_disk_reaches_the_live_image()
    {
        var fixtures = Path.Combine(SettingsTests.RepoRoot(), "tests", "Engine.Tests", "Assets", "Fixtures");
        // Writing an empty file yields the full path inside the content folder; the copy then puts
        // a real image there.
        var path = _f.WriteContent("Assets/Textures/Live.png", "");
        File.Copy(Path.Combine(fixtures, "grey.png"), path, overwrite: true);
        var handle = _f.Assets.LoadAsset<Texture2D>("Assets/Textures/Live.png");
        var texture = handle.GetAsset<Texture2D>()!;
        var image = new SceneObject("Img").AddComponent<RawImage>();
        image.texture = texture;
        // A copy is needed because the reload changes the pixels of this same texture object.
        var before = texture.pixels.ToArray();
        int version = texture.version;

        // Installed after the first image is in place and loaded, so the single reload awaited
        // below is the edit.
        _reload = LuaHotReload.Install(_f.Driver.Loop, _f.Content);
        File.Copy(Path.Combine(fixtures, "rgb.png"), path, overwrite: true);
        TickUntil(() => _reload.AssetsReloaded == 1, "the texture reloads");

        // The handle and the image must still hold the same object: a reload that made a new
        // texture would leave the image showing the old one.
        Assert.Same(texture, handle.GetAsset<Texture2D>());
        Assert.Same(texture, image.texture);
        Assert.NotEqual(version, texture.version);
        Assert.False(before.AsSpan().SequenceEqual(texture.pixels) && before.Length == texture.pixels.Length);

        // a broken file keeps the pixels there are
        var now = texture.pixels.ToArray();
        // Seven bytes are no complete image, so the reload fails. The wait is on the log line that
        // names the asset, and the pixels must then equal the copy taken just before.
        File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        TickUntil(() => _f.Log.Sink.Contains("reload of Assets/Textures/Live.png"), "the broken file is reported");
        Assert.True(now.AsSpan().SequenceEqual(texture.pixels));
        handle.Release();
    }
}
