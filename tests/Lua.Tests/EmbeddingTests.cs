/*
 * Exercises LuaState as a host would embed it: built-in modules, errors crossing between Lua and
 * C#, callbacks, logging, garbage collection and access to globals by path. Most tests create a
 * state of their own, run a script and compare the returned values, with Lua asserts covering
 * details that need not come back to C#. The collection tests form a group: they give objects
 * finalizers that raise and check where those errors may appear. CallbackSlotTests runs apart from
 * the rest because it inspects slots shared by the process.
 */
using Vantor.Engine;
using Vantor.Engine.TestKit;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Tests;

public class EmbeddingTests
{
    [Fact]
    public void Native_and_builtin_modules_are_open()
    {
        using var lua = new LuaState();
        var r = lua.DoString("""
            local cjson = require("cjson")
            local safe = require("cjson.safe")
            assert(package.loaded["cjson"] == cjson and package.loaded["cjson.safe"] == safe)
            assert(cjson.decode('{"a":[1,2,3]}').a[3] == 3)
            assert(safe.decode("{bad") == nil)
            assert(not pcall(cjson.decode, "{bad"))
            local p = lpeg.C(lpeg.R("az")^1) * lpeg.P(" ")^0
            assert(require("lpeg") == lpeg)
            assert(bit.band(0xff, 0x0f) == 15 and bit.tohex(255) == "000000ff")
            assert(require("bit") == bit)
            local ffi = require("ffi")
            assert(ffi.sizeof("int") == 4)
            assert(jit.status())
            return p:match("hello world"), cjson.encode({1, 2}), jit.version
            """);
        // The pattern captures a run of lowercase letters and then skips spaces, so "hello world"
        // yields just "hello".
        Assert.Equal("hello", r[0]);
        Assert.Equal("[1,2]", r[1]);
        Assert.StartsWith("LuaJIT 2.1", (string)r[2]!);
    }

    [Fact]
    public void Cjson_is_in_loaded_without_any_loader()
    {
        using var lua = new LuaState();
        // With no loaders left, require can succeed only from package.loaded. The preload stub
        // would raise if it were consulted after all.
        var r = lua.DoString("""
            package.loaders = {}   -- nothing could be loaded now
            package.preload["cjson"] = function() error("loader used") end
            return require("cjson") ~= nil, require("cjson.safe") ~= nil
            """);
        Assert.Equal(new object?[] { true, true }, r);
    }

    [Theory]
    [InlineData("pb")]
    [InlineData("pb.io")]
    [InlineData("pb.conv")]
    [InlineData("pb.buffer")]
    [InlineData("pb.slice")]
    public void Pb_modules_are_preloaded(string name)
    {
        using var lua = new LuaState();
        // The script has three outcomes: "loaded early" if the module is open before any require,
        // the type of the module if require works, or the error message if it fails.
        var r = lua.DoString($"""
            assert(type(package.preload["{name}"]) == "function")
            if package.loaded["{name}"] ~= nil then return "loaded early" end
            local ok, m = pcall(require, "{name}")
            if ok then return type(m) end
            return m
            """);
        // The expectation depends on whether an opener is known for the name. Without one, the
        // preload entry must still exist and raise a message naming the module.
        if (LuaModules.TryGetOpener(name, out _)) Assert.NotEqual("loaded early", r[0]);
        else Assert.Contains($"module '{name}' is not available", (string)r[0]!);
    }

    [Fact]
    public void Registered_preload_opens_on_first_require_only()
    {
        int opened = 0;
        // The opener leaves the new module table on the stack and returns 1, the number of
        // results. While the field is set, the function is on top and the table is below it, at
        // index -2.
        LuaModules.RegisterPreload("vantor.testmod", (state, L) =>
        {
            opened++;
            lua_newtable(L);
            state.PushFunction(L, l => { lua_pushnumber(l, lua_tonumber(l, 1) * 2); return 1; });
            RawSetField(L, -2, "twice");
            return 1;
        });
        using var lua = new LuaState();
        // Creating the state must not run the opener; only the first require may.
        Assert.Equal(0, opened);
        var r = lua.DoString("""
            local a = require("vantor.testmod")
            local b = require("vantor.testmod")
            return a == b, a.twice(21)
            """);
        // The second require gets the table cached in package.loaded, so the count stays at 1 and
        // a == b holds.
        Assert.Equal(1, opened);
        Assert.Equal(new object?[] { true, 42.0 }, r);
    }

    [Fact]
    public void Lua_error_in_called_function_reaches_caller_with_traceback()
    {
        using var lua = new LuaState();
        lua.DoBuffer("""
            function inner(x) error("boom " .. x) end
            function outer(x) inner(x) end
            """u8, "@game/Fight.lua");
        using var f = lua.GetFunction("outer")!;
        var e = Assert.Throws<LuaException>(() => f.Call(7));
        Assert.Equal("game/Fight.lua:1: boom 7", e.LuaMessage);
        Assert.Contains("stack traceback:", e.LuaTraceback);
        Assert.Contains("in function 'inner'", e.LuaTraceback);
        Assert.Contains("game/Fight.lua:2", e.LuaTraceback);
        // The failed call must leave nothing on the Lua stack, or repeated errors would fill it
        // up.
        Assert.Equal(0, lua_gettop(lua.Handle));
        // the state is still usable
        Assert.Equal(3.0, lua.DoString("return 1 + 2")[0]);
    }

    [Theory]
    [InlineData("local x = = 1", "LuaState", "[string \"LuaState\"]:1:")]
    [InlineData("local a = 1\nlocal b = 2\nfunction f(\n", "@Main.lua", "Main.lua:4:")]
    [InlineData("x = 'unclosed", "@ui/Panel.lua", "ui/Panel.lua:1:")]
    public void Script_that_does_not_compile_reports_chunk_and_line(string code, string chunk, string expected)
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(code, chunk));
        Assert.StartsWith(expected, e.LuaMessage);
    }

    [Fact]
    public void CSharp_exception_becomes_Lua_error_at_the_calling_line()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("Host.Fail", L => throw new InvalidOperationException("bad state " + LuaApi.ToString(L, 1)));
        var r = lua.DoBuffer("""
            local ok, err = pcall(function()
              Host.Fail("x")
            end)
            return ok, err
            """u8, "@t.lua");
        Assert.Equal(false, r[0]);
        Assert.Equal("t.lua:2: bad state x", r[1]);

        // uncaught: reaches the C# caller as a LuaException
        var e = Assert.Throws<LuaException>(() => lua.DoString("Host.Fail('y')", "@u.lua"));
        Assert.Equal("u.lua:1: bad state y", e.LuaMessage);
    }

    [Fact]
    public void CSharp_functions_work_inside_coroutines()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("Host.Add", L => { lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2)); return 1; }, singleResult: true);
        lua.RegisterFunction("Host.Fail", L => throw new Exception("in co"));
        // The first resume passes a = 1, so Host.Add yields 1 + 1 = 2. The second passes b = 5,
        // giving 5 + 10 = 15. The message "in co" carries no line because pcall, not a line of
        // Lua, calls Host.Fail directly.
        var r = lua.DoString("""
            local co = coroutine.create(function(a)
              local b = coroutine.yield(Host.Add(a, 1))
              local ok, e = pcall(Host.Fail)
              return Host.Add(b, 10), e
            end)
            local _, first = coroutine.resume(co, 1)
            local _, second, e = coroutine.resume(co, 5)
            return first, second, e
            """);
        Assert.Equal(new object?[] { 2.0, 15.0, "in co" }, r);
    }

    [Fact]
    public void Print_goes_to_the_engine_log()
    {
        using var log = new TestLog();
        using var lua = new LuaState();
        lua.DoString("print('hello', 1, nil, true, 2.5)");
        // The arguments are joined by tabs, and the nil in the middle is printed rather than
        // cutting the list short.
        Assert.True(log.Sink.Contains("hello\t1\tnil\ttrue\t2.5", LogLevel.Info));
    }

    [Fact]
    public void Erroring_finalizers_do_not_kill_the_process()
    {
        using var log = new TestLog();
        using var lua = new LuaState();
        int calls = 0;
        lua.RegisterFunction("Host.Alloc", L =>
        {
            calls++;
            // allocates inside a callback: collection steps (and finalizers) may run here
            for (int i = 0; i < 50; i++) PushString(L, "s" + i + "_" + calls);
            lua_settop(L, 0);
            return 0;
        });
        // Each round sets up raising finalizers in several ways: __gc on a new proxy's metatable,
        // the same after a collection step, ffi.gc on a cdata, and debug.setmetatable with __gc
        // already present. Nothing here is wrapped in pcall, so an error escaping from a finalizer
        // would end the script.
        lua.DoString("""
            local ffi = require("ffi")
            for i = 1, 2000 do
              local p = newproxy(true)
              getmetatable(p).__gc = function() error("gc fail " .. i) end
              local q = newproxy(true)
              collectgarbage("step")
              getmetatable(q).__gc = function() error("late gc fail") end
              local c = ffi.gc(ffi.new("int[4]"), function() error("ffi gc fail") end)
              local u = newproxy(false)
              debug.setmetatable(u, { __gc = function() error("dsetmt gc fail") end })
              Host.Alloc()
            end
            collectgarbage()
            collectgarbage()
            """);
        lua.Collect();
        Assert.True(log.Sink.Contains("gc fail", LogLevel.Error));
        Assert.True(log.Sink.Contains("late gc fail", LogLevel.Error));
        Assert.True(log.Sink.Contains("ffi gc fail", LogLevel.Error));
        Assert.True(log.Sink.Contains("dsetmt gc fail", LogLevel.Error));
        // One call per round shows that the loop ran to its end without being cut off by an error.
        Assert.Equal(2000, calls);
    }

    /// <summary>Ways a script can give userdata a raising finalizer that the start-up guard cannot see.</summary>
    public static TheoryData<string, string> UnguardedFinalizers => new()
    {
        { "metatable attached before __gc is set", "local mt = {} for i = 1, N do debug.setmetatable(newproxy(false), mt) end mt.__gc = fin" },
        { "rawset", "local mt = {} for i = 1, N do debug.setmetatable(newproxy(false), mt) end rawset(mt, '__gc', fin)" },
        { "__gc assigned a second time", "local proto = newproxy(true) local mt = getmetatable(proto) mt.__gc = function() end mt.__gc = fin for i = 1, N do newproxy(proto) end" },
        { "rawset on a proxy's metatable", "local proto = newproxy(true) rawset(getmetatable(proto), '__gc', fin) for i = 1, N do newproxy(proto) end" },
    };

    [Theory]
    [MemberData(nameof(UnguardedFinalizers))]
    public void A_raising_finalizer_never_runs_inside_a_host_call(string way, string install)
    {
        using var log = new TestLog();
        using var lua = new LuaState();
        lua.RegisterFunction("Host.Alloc", L =>
        {
            // allocates inside a callback: a collection step here would run the finalizers in C#
            for (int i = 0; i < 20; i++) PushString(L, "s" + i + "_" + Environment.TickCount64);
            lua_settop(L, 0);
            return 0;
        });
        // N, n and fin are globals set ahead of the install code, which uses them. A raising
        // finalizer ends the collectgarbage call it ran in, so the script collects again and again
        // until n reaches N, with 2 * N = 600 attempts as the bound. In the proxy rows proto stays
        // alive in a local, so its own finalizer does not add to the 300.
        var r = lua.DoString("N = 300 n = 0 fin = function() n = n + 1 error('late') end\n" + install + """

            local raised = 0
            for i = 1, 20000 do
              local ok = pcall(Host.Alloc)
              if not ok then raised = raised + 1 end
            end
            -- every finalizer runs in Lua code: its error is an ordinary error where collection happened
            local errors, seen = 0, nil
            for i = 1, 2 * N do
              local ok, e = pcall(collectgarbage)
              if not ok then errors = errors + 1 seen = e end
              if n == N then break end
            end
            return n, raised, errors, tostring(seen)
            """, "@" + way);
        Assert.Equal(300.0, r[0]);
        Assert.Equal(0.0, r[1]); // the host calls themselves never fail because of a finalizer
        // As raised is already known to be 0, this asks for at least one error out of
        // collectgarbage. The exact number is left open.
        Assert.True((double)r[2]! + (double)r[1]! > 0, way);
        Assert.Contains("late", (string)r[3]!);
        Assert.Equal(new object?[] { 2.0 }, lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void Lua_called_back_from_a_host_call_cannot_run_a_raising_finalizer()
    {
        using var log = new TestLog();
        using var lua = new LuaState();
        // Goes from Lua into C# and back into Lua, so f runs as Lua code while a host call is
        // still in progress.
        lua.RegisterFunction("Host.Call", L =>
        {
            using var f = (LuaFunction)lua.ToObject(L, 1)!;
            f.Call();
            return 0;
        });
        // Inside the host call, f allocates and also asks for a step and a restart of the
        // collector, the two requests that could set it going again. The value of n is saved right
        // after the 20000 calls, before the plain Lua loop collects the proxies.
        var r = lua.DoString("""
            local n = 0
            local mt = {} for i = 1, 500 do debug.setmetatable(newproxy(false), mt) end
            mt.__gc = function() n = n + 1 error("late") end
            local f = function() local t = {} for i = 1, 50 do t[i] = { i } end collectgarbage("step", 0) collectgarbage("restart") end
            local ok = pcall(function() for i = 1, 20000 do Host.Call(f) end end)
            local inside = n
            for i = 1, 1000 do if n == 500 then break end pcall(collectgarbage) end
            return ok, inside, n
            """);
        // The 0 means that no finalizer ran during the host calls, and the 500 that they were only
        // postponed, not lost.
        Assert.Equal(new object?[] { true, 0.0, 500.0 }, r);
    }

    [Fact]
    public void The_collector_is_paused_inside_every_host_call_and_running_in_Lua_coroutines_included()
    {
        Assert.True(GcGate.IsExact); // the threshold was found in this LuaJIT: pausing costs the collector nothing
        using var lua = new LuaState();
        // Asks the collector for its state from within the callback, whereas
        // collectgarbage("isrunning") in the script asks from Lua.
        lua.RegisterFunction("Host.Running", L =>
        {
            lua_pushboolean(L, lua_gc(L, LUA_GCISRUNNING, 0));
            return 1;
        });
        var r = lua.DoString("""
            local inMain = Host.Running()
            local co = coroutine.create(function() coroutine.yield(Host.Running(), collectgarbage("isrunning")) end)
            local _, inCo, luaInCo = coroutine.resume(co)
            collectgarbage("stop")
            local stopped = collectgarbage("isrunning")
            collectgarbage("restart")
            return inMain, inCo, luaInCo, collectgarbage("isrunning"), stopped
            """);
        // In order: paused in a host call from the main chunk and from a coroutine, running in Lua
        // in that coroutine and at the end, and stopped after the script's own "stop".
        Assert.Equal(new object?[] { false, false, true, true, false }, r);
    }

    [Fact]
    public void Host_driven_collection_logs_a_raising_finalizer_and_goes_on()
    {
        using var log = new TestLog();
        using var lua = new LuaState();
        // The metatable is local to the chunk, so the 50 proxies are garbage once DoString
        // returns.
        lua.DoString("local mt = {} for i = 1, 50 do debug.setmetatable(newproxy(false), mt) end mt.__gc = function() error('late at collection') end");
        // Collect and Step are called without a catch, so a finalizer error that escaped to the
        // host would fail the test.
        lua.Collect();
        for (int i = 0; i < 100; i++) lua.Step(100);
        Assert.True(log.Sink.Contains("late at collection", LogLevel.Error));
        Assert.Equal(new object?[] { 2.0 }, lua.DoString("return 1 + 1"));
    }

    [Fact]
    public void Dropped_function_references_are_released_on_the_main_thread()
    {
        using var lua = new LuaState();
        lua.DoString("function f(a, b) return a * b end");
        // The references are made in a separate method so that no local of this test keeps them
        // reachable when the .NET collector runs.
        WeakRefs(lua);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The .NET finalizers have only queued their releases by now. The count falls to 0 once
        // Collect, called on this thread, works through the queue.
        Assert.True(lua.PendingReleases >= 100);
        lua.Collect();
        Assert.Equal(0, lua.PendingReleases);

        static void WeakRefs(LuaState lua)
        {
            for (int i = 0; i < 100; i++)
                Assert.Equal(6.0, lua.GetFunction("f")!.Invoke<double, double, double>(2, 3));
        }
    }

    [Fact]
    public void Globals_and_tables_by_path()
    {
        using var lua = new LuaState();
        // Neither Game nor Config exists yet, so setting the value has to create both tables along
        // the path.
        lua.SetGlobal("Game.Config.speed", 3.5);
        var r = lua.DoString("return Game.Config.speed, type(Game)");
        Assert.Equal(new object?[] { 3.5, "table" }, r);
        using var t = lua.GetTable("Game.Config")!;
        t["name"] = "hero";
        Assert.Equal("hero", lua.GetGlobal("Game.Config.name"));
        // A path that breaks off halfway gives null instead of an error, and so does asking for a
        // table where a number is stored.
        Assert.Null(lua.GetFunction("Game.Missing.f"));
        Assert.Null(lua.GetTable("Game.Config.speed"));
        // The raising __index shows that reading through the indexer honours metamethods and that
        // their errors arrive as a LuaException.
        lua.DoString("setmetatable(Game.Config, { __index = function(_, k) error('no key ' .. k) end })");
        var e = Assert.Throws<LuaException>(() => t["absent"]);
        Assert.Contains("no key absent", e.LuaMessage);
    }
}

[CollectionDefinition("callback slots", DisableParallelization = true)]
public class CallbackSlotsCollection;

// Slots are process-wide and reused at once, so this runs while no other state is being made.
[Collection("callback slots")]
public class CallbackSlotTests
{
    [Fact]
    public void Callback_slots_are_freed_with_the_state()
    {
        var lua = new LuaState();
        // ToArray runs the lazy query once. Without it, each enumeration would add ten more
        // callbacks, and the later check would look at different slots.
        var slots = Enumerable.Range(0, 10).Select(_ => lua.AddCallback(_ => 0)).ToArray();
        Assert.All(slots, s => Assert.True(LuaCallbacks.IsLive(s)));
        // Disposed by hand rather than with using, because the slots have to be checked after the
        // state is gone.
        lua.Dispose();
        Assert.All(slots, s => Assert.False(LuaCallbacks.IsLive(s)));
    }

}
