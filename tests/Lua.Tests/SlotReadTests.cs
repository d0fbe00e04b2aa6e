using Game.Units;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Tests;

/// <summary>
/// The in-place reads of a callback's argument slots must agree with the C API for every kind of
/// value, at every stack depth and on every thread, and the bound calls built on them must keep
/// their checks (wrong objects, strings for numbers, values past the arguments).
/// </summary>
public unsafe class SlotReadTests
{
    /// <summary>Compares every in-place read of the callback's frame with the C API; returns the mismatches.</summary>
    static List<string> Compare(IntPtr L)
    {
        var bad = new List<string>();
        int top = lua_gettop(L);
        if (LuaSlots.Top(L) != top) bad.Add($"top {LuaSlots.Top(L)} vs {top}");
        // past the top too: those read as no value
        for (int i = 1; i <= top + 3; i++)
        {
            int type = lua_type(L, i);
            if (LuaSlots.Type(L, i) != type) bad.Add($"#{i} type {LuaSlots.Type(L, i)} vs {type}");
            double api = lua_tonumber(L, i), slot = LuaSlots.Number(L, i);
            if (BitConverter.DoubleToInt64Bits(api) != BitConverter.DoubleToInt64Bits(slot) && !(double.IsNaN(api) && double.IsNaN(slot)))
                bad.Add($"#{i} number {slot} vs {api}");
            foreach (uint len in new uint[] { 0, 4, 8, 13 })
            {
                void* expected = type == LUA_TUSERDATA && lua_objlen(L, i) == len ? lua_touserdata(L, i) : null;
                if (LuaSlots.Userdata(L, i, len) != expected) bad.Add($"#{i} userdata of {len} bytes");
            }
        }
        return bad;
    }

    [Fact]
    public void The_layout_of_this_LuaJIT_is_found()
    {
        // the probe checks itself against the C API; on the LuaJIT we ship it must succeed, or every
        // bound call silently pays the slow reads again
        Assert.True(LuaSlots.Ready);
    }

    [Theory]
    [InlineData("main thread", "return check(VALUES)")]
    [InlineData("deep stack (grown and moved)", "local function deep(n) if n == 0 then return check(VALUES) end local r = deep(n - 1) return r end return deep(3000)")]
    [InlineData("coroutine", "local co = coroutine.create(function() return check(VALUES) end) local _, r = coroutine.resume(co) return r")]
    [InlineData("coroutine with a deep stack", "local co = coroutine.wrap(function() local function deep(n) if n == 0 then return check(VALUES) end local r = deep(n - 1) return r end return deep(2000) end) return co()")]
    [InlineData("no arguments", "return check()")]
    public void Every_kind_of_value_reads_as_the_C_API_reads_it(string where, string code)
    {
        using var lua = new LuaState();
        var mismatches = new List<string>();
        int calls = 0;
        lua.RegisterFunction("check", L =>
        {
            calls++;
            mismatches.AddRange(Compare(L));
            lua_pushnumber(L, lua_gettop(L));
            return 1;
        });
        const string values = """
            0, -0.0, 1.5, -1e300, 1/0, -1/0, 0/0, 2^53, -2^63, 5e-324, "12", "0x10", "abc", "", nil, true, false,
            {}, print, check, io.stdout, newproxy(true), coroutine.create(print), require("ffi").new("int", 3),
            require("ffi").cast("void *", 0), 7
            """;
        var r = lua.DoString(code.Replace("VALUES", values));
        Assert.Equal(1, calls);
        Assert.True(mismatches.Count == 0, where + ": " + string.Join("; ", mismatches));
        Assert.Equal(code.Contains("check()") ? 0.0 : 26.0, r[0]);
    }

    [Fact]
    public void Userdata_of_every_size_and_origin_reads_as_the_C_API_reads_it()
    {
        using var lua = new LuaState();
        var mismatches = new List<string>();
        int seen = 0;
        lua.RegisterFunction("check", L => { seen += lua_gettop(L); mismatches.AddRange(Compare(L)); return 0; });
        lua.RegisterFunction("make", L =>
        {
            int n = (int)lua_tonumber(L, 1);
            byte* p = (byte*)lua_newuserdata(L, (nuint)n);
            for (int i = 0; i < n; i++) p[i] = 0xFF; // a payload of all ones must not look like a tag
            return 1;
        });
        lua.DoString("""
            local all = {}
            for n = 0, 40 do all[#all + 1] = make(n) end
            check(unpack(all))
            """);
        Assert.Equal(41, seen);
        Assert.True(mismatches.Count == 0, string.Join("; ", mismatches));
    }

    [Fact]
    public void Bound_calls_keep_their_checks_with_the_JIT_off()
    {
        using var s = new BoundState();
        s.Lua.SetGlobal("u", new Unit("ann"));
        s.Run("""
            jit.off()
            eq(u:Add(1, 2.5), 3.5, "numbers")
            eq(u:Add(-0.0, 1/0), 1/0, "infinity")
            ok(u:Add(0/0, 1) ~= u:Add(0/0, 1), "NaN stays NaN")
            eq(u.speed, 1.5, "field")
            fails(function() return u:Add("1", 2) end, "invalid arguments to method")
            fails(function() return u:Add(1) end, "invalid arguments to method")
            fails(function() return u:Add(1, nil) end, "invalid arguments to method")
            fails(function() return u.Add(io.stdout, 1, 2) end, "invalid arguments to method")
            fails(function() return u.Add(newproxy(true), 1, 2) end, "invalid arguments to method")
            fails(function() return u.Add({}, 1, 2) end, "invalid arguments to method")
            local p = newproxy(true)
            fails(function() return u.Describe(p) end, "invalid arguments to method")
            eq(u:Describe(3), "int 3", "overload by number")
            eq(u:Describe("x"), "string x", "overload by string")
            eq(u:Describe(u), "unit-arg ann", "overload by object")
            """);
    }
}
