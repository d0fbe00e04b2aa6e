/*
 * Runs scripts that strain the Lua state: raising finalizers, collections asked for from inside a
 * call, scripts that close their own state, and bad integer arguments. Other tests cover which
 * handles are hidden and which tween, Instantiate and date forms can be called. The constructor
 * stops before the Lua manager, and each test adds it through Start. Work put off by a script is
 * done in a later frame, so tests compare the state before and after ticking the driver. A plain
 * "2 + 2" afterwards shows that the state still runs code.
 */
using Vantor.Engine;
using Vantor.Host.Tests.Boot;
using Vantor.Lua;

namespace Vantor.Host.Tests.LuaHost;

/// <summary>Scripts that try to take the game's Lua state down, or reach past what the surface allows.</summary>
[Collection(EngineCollection.Name)]
public sealed class LuaHardeningTests : IDisposable
{
    readonly BootFixture _f = new();

    public LuaHardeningTests()
    {
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
    }

    public void Dispose()
    {
        // The null check covers a test that has destroyed the manager, and Close also runs after
        // scripts that have already closed it.
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
        _f.Dispose();
    }

    LuaManager Start() => AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);

    [Fact]
    public void A_finalizer_installed_past_the_guard_fails_Lua_code_not_the_process()
    {
        var lua = Start();
        // All 2000 proxies share one metatable, which gets its __gc only after it was attached. A
        // raising finalizer can cut a collection short, so up to 4000 protected collections are
        // tried, stopping once each proxy has been finalized.
        var r = lua.DoString("""
            local n = 0
            local mt = {} for i = 1, 2000 do debug.setmetatable(newproxy(false), mt) end
            mt.__gc = function() n = n + 1 error("late") end
            local ok, e = pcall(function() for i = 1, 200000 do local go = Vantor.Engine.SceneObject.New("g") end end)
            for i = 1, 4000 do if n == 2000 then break end pcall(collectgarbage) end
            return n, ok or tostring(e)
            """);
        Assert.Equal(2000.0, r[0]);
        // The allocation loop may finish or may be hit by a finalizer's error, but no other error
        // is accepted.
        Assert.True(r[1] is true || ((string)r[1]!).Contains("late"), r[1]?.ToString());
        _f.Driver.Tick(3); // the frame driver's collection steps go on
        Assert.Equal(new object?[] { 4.0 }, lua.DoString("return 2 + 2"));
    }

    /// <summary>
    /// Each entry pairs a label with a script that installs N finalizers calling fin; the test
    /// defines both globals first. In the "assigned twice" case the proxy p stays reachable as a
    /// local, so only the N proxies made from it are finalized. Labels go into a single-quoted Lua
    /// string and so must hold no single quote.
    /// </summary>
    public static TheoryData<string, string> FinalizerPaths => new()
    {
        { "__gc set after debug.setmetatable", "local mt = {} for i = 1, N do debug.setmetatable(newproxy(false), mt) end mt.__gc = fin" },
        { "rawset", "local mt = {} for i = 1, N do debug.setmetatable(newproxy(false), mt) end rawset(mt, '__gc', fin)" },
        { "__gc assigned twice", "local p = newproxy(true) local mt = getmetatable(p) mt.__gc = function() end mt.__gc = fin for i = 1, N do newproxy(p) end" },
        { "newproxy(true)", "for i = 1, N do getmetatable(newproxy(true)).__gc = fin end" },
        { "debug.setmetatable with __gc", "for i = 1, N do debug.setmetatable(newproxy(false), { __gc = fin }) end" },
        { "ffi.gc", "local ffi = require('ffi') for i = 1, N do ffi.gc(ffi.new('int[2]'), fin) end" },
    };

    [Theory]
    [MemberData(nameof(FinalizerPaths))]
    public void Every_way_of_installing_a_raising_finalizer_leaves_the_game_running(string way, string install)
    {
        var lua = Start();
        // The chunk is joined from the globals, the install script and a common tail, whose
        // leading blank line keeps it apart from the script. N is 300, so at most 600 collections
        // are tried.
        var r = lua.DoString("N = 300 n = 0 fin = function() n = n + 1 error('late: " + way + "') end\n" + install + """

            local ok = pcall(function() for i = 1, 30000 do Vantor.Engine.SceneObject.New("g") end end)
            for i = 1, 2 * N do if n >= N then break end pcall(collectgarbage) end
            return n
            """);
        _f.Driver.Tick(3);
        // Exactly 300 means that each finalizer ran once, even though each of them raised an
        // error.
        Assert.Equal(300.0, r[0]);
        Assert.Equal(new object?[] { 4.0 }, lua.DoString("return 2 + 2"));
    }

    [Fact]
    public void A_full_collection_asked_from_Lua_runs_at_the_next_frame_step()
    {
        var lua = Start();
        var r = lua.DoString("""
            finalized = 0
            for i = 1, 100 do getmetatable(newproxy(true)).__gc = function() finalized = finalized + 1 end end
            Vantor.Util.ClearMemory()             -- from inside a host call: deferred
            collectgarbage()                      -- from Lua itself: at once
            return finalized
            """);
        Assert.Equal(100.0, r[0]);
        // With the collector stopped, allocation cannot trigger a collection, so a rise in the
        // count can only come from ClearMemory.
        lua.DoString("""
            collectgarbage("stop")               -- only the asked-for collection may finalize these
            for i = 1, 100 do getmetatable(newproxy(true)).__gc = function() finalized = finalized + 1 end end
            Vantor.Util.ClearMemory()
            """);
        // Still 100 after the call has returned: the request waits for a frame and does not run
        // when the script ends.
        Assert.Equal(100.0, lua.DoString("return finalized")[0]);
        _f.Driver.Tick(1);
        // 100 from the first batch and 100 from the second. The collector is switched on again in
        // the same chunk.
        Assert.Equal(200.0, lua.DoString("collectgarbage('restart') return finalized")[0]);
    }

    /// <summary>Scripts that close or destroy the state they run in; each goes on running Lua afterwards.</summary>
    public static TheoryData<string, string> ClosingScripts => new()
    {
        { "Close", "mgr:Close()" },
        { "DestroyImmediate of the manager object", "Vantor.Engine.EngineObject.DestroyImmediate(gm)" },
        { "DestroyImmediate of the manager", "Vantor.Engine.EngineObject.DestroyImmediate(mgr)" },
        { "Close twice", "mgr:Close() mgr:Close()" },
    };

    [Theory]
    [MemberData(nameof(ClosingScripts))]
    public void A_script_closing_its_own_state_finishes_and_the_state_closes_with_the_next_frame(string way, string code)
    {
        var lua = Start();
        // Kept in a local because lua.State becomes null once the state has closed.
        var state = lua.State!;
        var r = state.DoString("""
            gm = Vantor.Engine.SceneObject.Find("GameManager")
            mgr = gm:GetComponent(typeof(Vantor.LuaManager))
            """ + code + """

            local t = {}
            for i = 1, 1000 do t[i] = Vantor.Engine.SceneObject.New("after") end   -- still usable in this call
            collectgarbage()
            return #t, IsNull(t[1])
            """, way);
        // The script made 1000 objects after asking for the close, and IsNull is false because the
        // first one is live.
        Assert.Equal(new object?[] { 1000.0, false }, r);
        // The end of the call does not close the state either; that is left to the frame driver.
        Assert.False(state.IsDisposed);
        _f.Driver.Tick(2);
        Assert.True(state.IsDisposed, way);
        Assert.Null(lua.State);
    }

    [Fact]
    public void A_destroy_of_the_manager_object_from_a_routine_closes_the_state_at_the_end_of_the_frame()
    {
        var lua = Start();
        var state = lua.State!;
        // Fetched while the manager is alive, so that it can be asked for its routine count after
        // the close.
        var binder = lua.Binder!;
        // Yield puts the destroy into a later frame, inside a resumed routine. The 10 second wait
        // then keeps the routine pending, so it cannot end by itself before the state closes.
        state.DoString("""
            StartCoroutine(function()
              Yield()
              Vantor.Engine.EngineObject.Destroy(Vantor.Engine.SceneObject.Find("GameManager"))
              WaitForSeconds(10)
            end)
            """);
        // One routine is counted, as it is paused at Yield and has not yet reached the destroy.
        Assert.Equal(1, binder.RoutineCount);
        _f.Driver.Tick(4);
        Assert.True(state.IsDisposed);
        Assert.Equal(0, binder.RoutineCount); // asked after the close: no ObjectDisposedException
    }

    [Fact]
    public void The_low_level_handles_are_not_on_the_Lua_surface()
    {
        var lua = Start();
        // Hidden members read as nil instead of raising an error. The GetFunction check proves
        // that mgr is a real manager, and rawget skips metatables so that a lookup hook cannot
        // answer for a missing LuaState.
        var r = lua.DoString("""
            local mgr = Vantor.Engine.SceneObject.Find("GameManager"):GetComponent(typeof(Vantor.LuaManager))
            return mgr.State, mgr.Binder, mgr.GetFunction ~= nil, rawget(Vantor.Lua or {}, "LuaState")
            """);
        Assert.Equal(new object?[] { null, null, true, null }, r);
    }

    [Fact]
    public void Tween_shortcuts_settings_and_callbacks_are_methods_of_the_tweened_objects_and_tweens()
    {
        var lua = Start();
        // Both tweens need 0.5 s: the move lasts that long, and the scale runs two loops of 0.25
        // s, up to 2 and back to 1. SetDelay must return the very same tween, or chained settings
        // would land on another object.
        lua.DoString("""
            box = Vantor.Engine.SceneObject.New("box")
            done = 0
            tw = box.transform:DOMove(Vector3.New(10, 0, 0), 0.5):SetEase(Ease.OutBack):OnComplete(function() done = done + 1 end)
            same = tw:SetDelay(0) == tw
            scaled = box.transform:DOScale(2, 0.25):SetLoops(2, LoopType.Yoyo)
            """);
        _f.Driver.Tick(90);
        var r = lua.DoString("local p = box.transform.position return done, p.x, same, box.transform.localScale.x, tostring(Ease.OutBack ~= nil)");
        // Exactly one, so the callback ran and was not repeated in the ticks after the end.
        Assert.Equal(1.0, r[0]);
        Assert.Equal(10.0, (double)r[1]!, 3);
        Assert.Equal(true, r[2]);
        Assert.Equal(1.0, (double)r[3]!, 3); // there and back
        Assert.Equal("true", r[4]);
    }

    [Fact]
    public void Instantiate_has_forms_Lua_can_call()
    {
        var lua = Start();
        // The joined checks return the number after "and" only if the condition before it holds,
        // and false otherwise, so one value covers both.
        var r = lua.DoString("""
            local E = Vantor.Engine.EngineObject
            local go = Vantor.Engine.SceneObject.New("tpl")
            go.transform.localPosition = Vector3.New(5, 0, 0)
            local parent = Vantor.Engine.SceneObject.New("parent")
            local a = E.Instantiate(go)
            local b = E.Instantiate(go, parent.transform)
            local c = E.Instantiate(go, Vector3.New(1, 2, 3), Quaternion.identity)
            local d = E.Instantiate(go, Vector3.New(0, 4, 0), Quaternion.identity, parent.transform)
            local t = E.Instantiate(go.transform)
            return a ~= go and a.name == go.name, b.transform.parent == parent.transform, c.transform.position.y,
              d.transform.parent == parent.transform and d.transform.position.y, t.sceneObject ~= go and t.localPosition.x
            """);
        // 2 and 4 are the y values passed as positions; 5 is the template's local x, kept by the
        // clone made from its transform.
        Assert.Equal(new object?[] { true, true, 2.0, 4.0, 5.0 }, r);
    }

    [Fact]
    public void Dates_are_reachable_now_parts_adding_and_formatting()
    {
        var lua = Start();
        // 23:30 plus 45 minutes is 00:15 the next day, 29 February, as 2024 is a leap year. From
        // midnight on the 28th that is 24 hours 15 minutes, or 24.25, and one more day gives month
        // 3.
        var r = lua.DoString("""
            local D = System.DateTime
            local d = D.New(2024, 2, 28, 23, 30, 0):AddMinutes(45)
            return D.Now.Year >= 2024, d.Year, d.Month, d.Day, d.Hour, d.Minute, d:ToString("yyyy-MM-dd HH:mm"),
              d.DayOfWeek == System.DayOfWeek.Thursday, d:Subtract(D.New(2024, 2, 28)).TotalHours, d:AddDays(1).Month
            """);
        Assert.Equal(new object?[] { true, 2024.0, 2.0, 29.0, 0.0, 15.0, "2024-02-29 00:15", true, 24.25, 3.0 }, r);
    }

    /// <summary>
    /// The finite values lie just outside each range or clearly beyond it: a short holds -32768 to
    /// 32767, a byte 0 to 255. 0/0 is NaN and 1/0 is infinity, which have no integer form. The
    /// second item is the method name the error must carry.
    /// </summary>
    public static TheoryData<string, string> OutOfRange => new()
    {
        { "WriteShort(40000)", "WriteShort" },
        { "WriteShort(-32769)", "WriteShort" },
        { "WriteInt(2^31)", "WriteInt" },
        { "WriteInt(-2^31 - 1)", "WriteInt" },
        { "WriteInt(0/0)", "WriteInt" },
        { "WriteByte(256)", "WriteByte" },
        { "WriteByte(-1)", "WriteByte" },
        { "WriteLong(2^63)", "WriteLong" },
        { "WriteInt(1/0)", "WriteInt" },
    };

    /// <summary>
    /// The warm-up calls must all be valid, so i % 200 keeps the byte argument below 256. Only the
    /// tested call runs under pcall, so an error in the warm-up would fail the test at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void An_integer_argument_out_of_range_is_a_Lua_error_naming_the_method(string call, string method)
    {
        var lua = Start();
        // warmed up first, so compiled call sites are checked too
        var r = lua.DoString($$"""
            local b = Vantor.ByteBuffer.New()
            for i = 1, 300 do b:WriteInt(i) b:WriteShort(i) b:WriteByte(i % 200) end
            local ok, e = pcall(function() b:{{call}} end)
            return ok, tostring(e)
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("invalid arguments to method: Vantor.ByteBuffer." + method, (string)r[1]!);
    }

    [Fact]
    public void Fractions_in_range_are_truncated_toward_zero()
    {
        var lua = Start();
        // byte(1, -1) returns each byte as its own result, so r has 13 entries: 2 + 2 + 4 + 1 + 4.
        var r = lua.DoString("""
            local b = Vantor.ByteBuffer.New()
            b:WriteShort(32767.9) b:WriteShort(-32768.9) b:WriteInt(-2.7) b:WriteByte(255.5) b:WriteInt(2^31 - 0.5)
            return b:ToBytes():byte(1, -1)
            """);
        // Bytes are high first. 32767.9 becomes 7FFF, -32768.9 becomes -32768 or 8000, -2.7
        // becomes -2 or FFFFFFFE, 255.5 becomes FF, and 2^31 - 0.5 becomes 7FFFFFFF. The range
        // thus applies to the truncated value, not to the fraction passed in.
        Assert.Equal(new byte[] { 0x7F, 0xFF, 0x80, 0x00, 0xFF, 0xFF, 0xFF, 0xFE, 0xFF, 0x7F, 0xFF, 0xFF, 0xFF },
            r.Select(v => (byte)(double)v!).ToArray());
    }
}
