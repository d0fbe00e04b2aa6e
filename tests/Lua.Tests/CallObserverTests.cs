/*
 * Attaches a LuaLoopGuard or a LuaCallProfiler to a state through CallObserver and runs real Lua
 * code under it. The guard tests check that an endless loop ends in a LuaException while several
 * short calls pass, and the profiler test checks which calls are counted and under what name.
 */
using Vantor.Lua;

namespace Vantor.Lua.Tests;

/// <summary>The endless-loop guard and the call profiler on a real LuaJIT state.</summary>
public sealed class CallObserverTests
{
    static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(200);

    public static TheoryData<string, string, string> Loops => new()
    {
        // where the loop runs, the code, the call the host makes
        { "main chunk", "local n = 0\nwhile true do\n  n = n + 1\nend", "" },
        { "called function", "function Tick()\n  local t = {}\n  for i = 1, math.huge do t[i % 10] = i end\nend", "Tick" },
        { "routine", "co = coroutine.create(function()\n  coroutine.yield()\n  repeat local x = 1 until false\nend)\ncoroutine.resume(co)\nfunction Resume() assert(coroutine.resume(co)) end", "Resume" },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void An_endless_loop_is_stopped_with_an_error_naming_its_line(string where, string code, string call)
    {
        using var lua = new LuaState();
        // Declared after the state, so it is disposed before the state it is attached to.
        using var guard = LuaLoopGuard.Attach(lua, Limit);
        lua.CallObserver = guard;
        var started = DateTime.UtcNow;
        // In the "main chunk" row DoString itself throws, so the empty function name is not looked
        // up. In the other rows DoString only prepares the function, and Call throws.
        var e = Assert.Throws<LuaException>(() =>
        {
            lua.DoString(code, "@Loop.lua");
            using var f = lua.GetFunction(call);
            f!.Call();
        });
        Assert.Matches(@"Loop\.lua:[2-4]: the script ran for more than 0\.2 s", e.Message);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20), where);
        Assert.Equal(1, guard.Stops);

        // the state stays usable, and a call that returns in time is left alone
        lua.DoString("function Quick() local s = 0 for i = 1, 100000 do s = s + i end return s end");
        using var quick = lua.GetFunction("Quick")!;
        // The sum of 1 to 100000 is 100000 * 100001 / 2 = 5000050000.
        Assert.Equal(5000050000.0, quick.Invoke<double>());
        Assert.Equal(1, guard.Stops);
    }

    [Fact]
    public void Calls_that_together_exceed_the_limit_are_each_timed_from_their_own_start()
    {
        using var lua = new LuaState();
        using var guard = LuaLoopGuard.Attach(lua, Limit);
        lua.CallObserver = guard;
        lua.DoString("function Busy() local t = os.clock() while os.clock() - t < 0.05 do end end");
        using var busy = lua.GetFunction("Busy")!;
        for (int i = 0; i < 8; i++) busy.Call(); // 0.4 s in all, 0.05 s each
        // Time added up across calls would reach the 0.2 s limit after about four of the eight.
        Assert.Equal(0, guard.Stops);
    }

    [Fact]
    public void The_profiler_counts_and_names_the_functions_the_host_calls()
    {
        using var lua = new LuaState();
        var profiler = new LuaCallProfiler();
        lua.DoString("function A() end\n\nfunction B() local s = 0 for i = 1, 1000 do s = s + i end return s end", "@Prof.lua");
        using var a = lua.GetFunction("A")!;
        using var b = lua.GetFunction("B")!;
        a.Call(); // before attaching: not counted
        lua.CallObserver = profiler;
        for (int i = 0; i < 3; i++) a.Call();
        b.Call();
        lua.CallObserver = null;
        a.Call();

        var report = profiler.Report(lua);
        // Single also fails on a second row for the same function, so the three calls must be
        // gathered in one entry.
        Assert.Equal(3, report.Single(r => r.Function == "Prof.lua:1").Calls);
        Assert.Equal(1, report.Single(r => r.Function == "Prof.lua:3").Calls);
        Assert.All(report, r => Assert.True(r.TotalMilliseconds >= 0));
        profiler.Clear(lua);
        Assert.Empty(profiler.Report(lua));
    }
}
