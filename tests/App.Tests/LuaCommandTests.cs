/*
 * Checks the lua command from the outside: each test writes small Lua scripts to a temporary
 * folder, runs them in a child process and judges the exit status and the captured output. The
 * scripts print marker lines that carry computed values, so a matching line proves that the code
 * before it ran. Together the tests cover arguments, module lookup, coroutines and frame events
 * that keep the process alive, exit statuses, sockets, and errors raised in awkward places such as
 * finalizers. Most runs use the repository's content folder; one builds a small folder of its own.
 */
namespace Vantor.App.Tests;

/// <summary><c>vantor lua</c> run as a child process on scripts written here.</summary>
public class LuaCommandTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-lua-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// Six hex digits of a fresh GUID go into the name, so a test can write several scripts side by
    /// side in its folder. The full path is returned because it goes straight onto the child's
    /// command line.
    /// </summary>
    string Script(string text)
    {
        var path = Path.Combine(_dir.FullName, "s" + Guid.NewGuid().ToString("N")[..6] + ".lua");
        File.WriteAllText(path, text);
        return path;
    }

    static string Content => Path.Combine(VantorProcess.RepoRoot, "content");

    [Fact]
    public void A_script_gets_its_arguments_the_binding_surface_and_frames_while_it_waits()
    {
        // The words after the script path arrive as arg[1] and arg[2]. The main chunk ends while
        // the coroutine is still in WaitForSeconds, so the last line appears only if the process
        // stays up for waiting coroutines and frames go on being counted meanwhile.
        var s = Script("""
            print("args " .. arg[1] .. " " .. arg[2])
            local go = Vantor.Engine.SceneObject.New("probe")
            print("surface " .. tostring(Vantor.LuaManager ~= nil) .. " " .. go.name .. " " .. require("cjson").encode({ 1, 2 }))
            StartCoroutine(function()
              local f = Time.frameCount
              WaitForSeconds(0.1)
              print("frames advanced " .. tostring(Time.frameCount > f))
            end)
            """);
        var r = VantorProcess.Run(Timeout, "lua", "--content", Content, s, "a", "b");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("args a b", r.Stdout);
        Assert.Contains("surface true probe [1,2]", r.Stdout);
        Assert.Contains("frames advanced true", r.Stdout);
    }

    [Fact]
    public void Errors_exit_1_with_message_and_traceback_and_os_exit_sets_the_status()
    {
        // The error is raised inside f on the first line, though f is called on the second, so the
        // message must carry :1: and not :2:.
        var bad = Script("local function f() error('script broke') end\nf()\n");
        var r = VantorProcess.Run(Timeout, "lua", "--content", Content, bad);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(":1: script broke", r.Stderr);
        Assert.Contains("stack traceback:", r.Stderr);

        // Here os.exit is called from a coroutine that has already yielded once. Its status, 7,
        // must reach the shell, and leaving this way must not be logged as a failed routine.
        var exits = Script("StartCoroutine(function() Yield() os.exit(7) end)");
        r = VantorProcess.Run(Timeout, "lua", "--content", Content, exits);
        Assert.True(r.ExitCode == 7, r.ToString());
        Assert.DoesNotContain("routine failed", r.Stdout + r.Stderr);

        // The same call from the main chunk, before any coroutine exists.
        r = VantorProcess.Run(Timeout, "lua", "--content", Content, Script("os.exit(3)"));
        Assert.True(r.ExitCode == 3, r.ToString());
    }

    [Fact]
    public void The_help_page_names_every_option_and_options_may_come_in_any_order()
    {
        var r = VantorProcess.Run(Timeout, "lua", "--help");
        Assert.True(r.ExitCode == 0, r.ToString());
        foreach (var word in new[] { "--content DIR", "--path DIR", "--frames N", "os.exit", "ClientSocket.OnSocket", "exit status" })
            Assert.Contains(word, r.Stdout);

        // The dot in sub.thing stands for a folder, so the module is found as sub/thing.lua below
        // the --path folder. It computes 41 + 1, so 42 in the output shows that the file was run.
        var dir = Directory.CreateDirectory(Path.Combine(_dir.FullName, "mods", "sub"));
        File.WriteAllText(Path.Combine(dir.FullName, "thing.lua"), "return { v = 41 + 1 }");
        var s = Script("print('module ' .. require('sub.thing').v)");
        r = VantorProcess.Run(Timeout, "lua", "--path", Path.Combine(_dir.FullName, "mods"), "--content", Content, s);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("module 42", r.Stdout);
        Assert.DoesNotContain("asset not found", r.Stdout + r.Stderr);

        // A wrong option gives status 2, which keeps it apart from the 1 of a failing script.
        r = VantorProcess.Run(Timeout, "lua", "--content", Content, "--bogus", s);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("unknown option '--bogus'", r.Stderr);
    }

    [Fact]
    public void The_asset_system_is_up_so_game_modules_and_configs_load()
    {
        // This content folder holds just two files, so both values can only come from them:
        // require("Game") finds Game.lua.bytes under LuaBytes/Lua, and LoadConfig("items") finds
        // items.txt under Configs/GameConfig.
        var content = Directory.CreateDirectory(Path.Combine(_dir.FullName, "content"));
        void Write(string rel, string text)
        {
            var path = Path.Combine(content.FullName, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Write("Assets/AssetBundle/LuaBytes/Lua/Game.lua.bytes", "Game = { name = '游戏' } return Game");
        Write("Assets/AssetBundle/Configs/GameConfig/items.txt", "剑,盾");
        var s = Script("""
            local g = require("Game")
            print("game " .. g.name .. " config " .. tostring(Vantor.LuaHelper.GetResManager():LoadConfig("items")))
            """);
        var r = VantorProcess.Run(Timeout, "lua", "--content", content.FullName, s);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("game 游戏 config 剑,盾", r.Stdout);
    }

    [Fact]
    public void Frame_event_handlers_keep_it_running_and_frames_caps_the_run()
    {
        // No frame limit is given here. The handler keeps the process running until the fifth tick
        // clears UpdateBeat; after that nothing is left to wait for and the run ends with status
        // 0, without a sixth tick.
        var s = Script("""
            local n = 0
            UpdateBeat:Add(function()
              n = n + 1
              print("tick " .. n)
              if n == 5 then UpdateBeat:Clear() end
            end)
            """);
        var r = VantorProcess.Run(Timeout, "lua", "--content", Content, s);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("tick 5", r.Stdout);
        Assert.DoesNotContain("tick 6", r.Stdout);

        // This handler never removes itself, so --frames 7 is what ends the run: frame 7 is
        // printed, frame 8 is not, and reaching the limit still counts as success.
        var forever = Script("local n = 0 UpdateBeat:Add(function() n = n + 1 print('frame ' .. n) end)");
        r = VantorProcess.Run(Timeout, "lua", "--frames", "7", "--content", Content, forever);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("frame 7", r.Stdout);
        Assert.DoesNotContain("frame 8", r.Stdout);

        // os.exit on the third tick, inside an event handler, must set the status without being
        // logged as an error.
        var exits = Script("local n = 0 UpdateBeat:Add(function() n = n + 1 if n == 3 then os.exit(4) end end)");
        r = VantorProcess.Run(Timeout, "lua", "--content", Content, exits);
        Assert.True(r.ExitCode == 4, r.ToString());
        Assert.DoesNotContain("[error]", r.Stdout + r.Stderr);
    }

    [Fact]
    public void Socket_events_reach_ClientSocket_OnSocket()
    {
        using var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        int port = ((System.Net.IPEndPoint)server.LocalEndpoint).Port;
        // The accept is pending before the child starts, so the connection is taken while Run
        // blocks this thread.
        var accept = server.AcceptTcpClientAsync();
        // The coroutine yields at most 600 times while it waits for a first event. If none comes
        // it exits with 5, so a silent socket fails the status check below instead of hanging
        // until the timeout.
        var s = Script("""
            local codes = {}
            ClientSocket = { OnSocket = function(code, buffer) codes[#codes + 1] = code end }
            Vantor.LuaHelper.GetNetManager().socket:ConnectServer("127.0.0.1", tonumber(arg[1]))
            StartCoroutine(function()
              local waited = 0
              while #codes == 0 and waited < 600 do Yield() waited = waited + 1 end
              print("socket events " .. table.concat(codes, ","))
              os.exit(#codes > 0 and 0 or 5)
            end)
            """);
        var r = VantorProcess.Run(Timeout, "lua", "--content", Content, s, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("socket events 101", r.Stdout);
        Assert.True(accept.IsCompleted);
    }

    [Fact]
    public void No_script_ends_the_process_a_raising_finalizer_or_error_object_fails_as_Lua()
    {
        // the reproduction as it stands: the finalizer's error surfaces in the script, which then fails
        var gc = Script("""
            local mt = {} for i = 1, 2000 do debug.setmetatable(newproxy(false), mt) end mt.__gc = function() error("late") end for i = 1, 200000 do local go = Vantor.Engine.SceneObject.New("g") end
            print("loop done")
            for i = 1, 4000 do local ok = pcall(collectgarbage) end
            print("still here")
            """);
        var r = VantorProcess.Run(Timeout, "lua", "--content", Content, gc);
        // Either ending is allowed, because the collector decides where the finalizer's error
        // surfaces: inside a pcall the script goes on and finishes with 0, outside one it fails
        // with 1. What must not happen is a Lua panic that takes the process down.
        Assert.True(r.ExitCode is 0 or 1, r.ToString());
        Assert.DoesNotContain("PANIC", r.Stdout + r.Stderr);
        Assert.True(r.Stdout.Contains("still here") || r.Stderr.Contains("late"), r.ToString());

        // Sets a raising __gc in three ways: by assignment after the metatable is in use, by
        // rawset, and by replacing an earlier __gc on a metatable shared through newproxy(proto).
        // Each covers 100 proxies, so n must reach 300; proto itself is still referenced and does
        // not count. fin adds to n before it raises, so caught errors count too. The collection is
        // repeated because a raising finalizer can cut a round short.
        var ways = Script("""
            local n = 0
            local fin = function() n = n + 1 error("late") end
            local mt1 = {} for i = 1, 100 do debug.setmetatable(newproxy(false), mt1) end mt1.__gc = fin
            local mt2 = {} for i = 1, 100 do debug.setmetatable(newproxy(false), mt2) end rawset(mt2, "__gc", fin)
            local proto = newproxy(true) local mt3 = getmetatable(proto) mt3.__gc = function() end mt3.__gc = fin
            for i = 1, 100 do newproxy(proto) end
            pcall(function() for i = 1, 100000 do local go = Vantor.Engine.SceneObject.New("g") end end)
            for i = 1, 1000 do if n >= 300 then break end pcall(collectgarbage) end
            print("finalized " .. n)
            """);
        r = VantorProcess.Run(Timeout, "lua", "--content", Content, ways);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("finalized 300", r.Stdout);

        // Turning this error object into text raises an error of its own, so the report has to
        // fall back to a fixed message, and the run still ends with 1.
        var tostr = Script("""
            local bad = setmetatable({}, { __tostring = function() error("no text") end })
            StartCoroutine(function() Yield() error(bad) end)
            """);
        r = VantorProcess.Run(Timeout, "lua", "--content", Content, tostr);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("(error object is not a string)", r.Stdout + r.Stderr);

        // The script closes the LuaManager it is running under, and must still get past that call,
        // create an object and print its name.
        var closes = Script("""
            local gm = Vantor.Engine.SceneObject.Find("GameManager")
            StartCoroutine(function() Yield() Vantor.Engine.EngineObject.Destroy(gm) WaitForSeconds(30) end)
            gm:GetComponent(typeof(Vantor.LuaManager)):Close()
            print("after close " .. Vantor.Engine.SceneObject.New("x").name)
            """);
        r = VantorProcess.Run(Timeout, "lua", "--content", Content, closes);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("after close x", r.Stdout);
    }
}
