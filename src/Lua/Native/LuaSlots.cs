using System.Runtime.CompilerServices;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua;

/// <summary>
/// Reads the argument slots of a C function's frame straight from the thread's stack, without a C API
/// call per value: the frame is the run of 8-byte values from the thread's base pointer to its top
/// pointer. Only what can be told for certain is read this way: numbers (every bit pattern up to the
/// canonical NaN is a plain double in both of LuaJIT's value layouts) and full userdata (their tag, block
/// and length). Anything else answers "not known" and the caller asks the C API.
/// </summary>
/// <remarks>
/// Where the pointers sit in the thread, how a userdata is tagged and where its payload and length sit
/// in its block are found once per process on a scratch state and checked against what
/// <c>lua_gettop</c>, <c>lua_tonumber</c>, <c>lua_touserdata</c> and <c>lua_objlen</c> report; when any
/// check fails, <see cref="Ready"/> is false and every read goes through the C API.
/// </remarks>
internal static unsafe class LuaSlots
{
    /// <summary>Whether the layout was found and checked (false: the C API is used throughout).</summary>
    public static readonly bool Ready;

    /// <summary>The userdata tag: the value's top 17 bits (64-bit references) or top 32 bits (32-bit ones).</summary>
    static readonly bool Wide;
    static readonly int BaseAt, TopAt, PayloadAt, LengthAt;

    // the highest bit pattern that is a number in both layouts: the NaN LuaJIT makes every NaN into
    const ulong LastNumber = 0xFFF8_0000_0000_0000UL;
    const uint UserdataTag = 0xFFFF_FFF3u; // ~12: LuaJIT's tag of full userdata

    static LuaSlots()
    {
        NativeLoader.EnsureLoaded();
        IntPtr L = luaL_newstate();
        if (L == IntPtr.Zero) return;
        try { (Ready, Wide, BaseAt, TopAt, PayloadAt, LengthAt) = Probe(L); }
        catch { Ready = false; }
        finally { lua_close(L); }
    }

    static (bool, bool, int, int, int, int) Probe(IntPtr L)
    {
        var none = (false, false, 0, 0, 0, 0);
        lua_settop(L, 0);
        lua_pushnumber(L, 1.25);
        lua_pushnumber(L, -2.5);
        lua_pushnil(L);
        byte* u1 = (byte*)lua_newuserdata(L, 8);
        byte* u2 = (byte*)lua_newuserdata(L, 13);
        lua_pushboolean(L, 1);
        lua_newtable(L);
        lua_pushlightuserdata(L, u1);
        lua_pushnumber(L, double.NegativeInfinity);
        int n = lua_gettop(L);
        byte* l = (byte*)L;
        int baseAt = -1, topAt = -1;
        for (int b = 8; b <= 96 && baseAt < 0; b += 8)
        {
            ulong* bp = *(ulong**)(l + b);
            if (bp == null) continue;
            for (int t = b + 8; t <= 104; t += 8)
            {
                ulong* tp = *(ulong**)(l + t);
                if (tp - bp != n) continue;
                if (*(double*)&bp[0] != 1.25 || *(double*)&bp[1] != -2.5 || *(double*)&bp[n - 1] != double.NegativeInfinity) continue;
                baseAt = b;
                topAt = t;
                break;
            }
        }
        if (baseAt < 0) return none;
        ulong* s = *(ulong**)(l + baseAt);
        // the tag layout: a 64-bit nil is all ones, a 32-bit one only in its upper half
        bool wide = s[2] == ulong.MaxValue;
        if (!IsUserdata(s[3], wide) || !IsUserdata(s[4], wide)) return none;
        byte* g1 = Block(s[3], wide), g2 = Block(s[4], wide);
        long payload = u1 - g1;
        if (payload <= 0 || payload > 128 || u2 - g2 != payload) return none;
        int lengthAt = -1;
        for (int k = 0; k < payload; k += 4)
            if (*(uint*)(g1 + k) == 8 && *(uint*)(g2 + k) == 13) { lengthAt = k; break; }
        if (lengthAt < 0) return none;
        // every other kind must read as neither a number nor a userdata
        for (int i = 0; i < n; i++)
        {
            int type = lua_type(L, i + 1);
            if ((s[i] <= LastNumber) != (type == LUA_TNUMBER)) return none;
            if (IsUserdata(s[i], wide) != (type == LUA_TUSERDATA)) return none;
        }
        return (true, wide, baseAt, topAt, (int)payload, lengthAt);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsUserdata(ulong v, bool wide) => wide ? (uint)((long)v >> 47) == UserdataTag : (uint)(v >> 32) == UserdataTag;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static byte* Block(ulong v, bool wide) => (byte*)(wide ? v & 0x7FFF_FFFF_FFFFUL : (uint)v);

    /// <summary>The number of values in the current frame (lua_gettop).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr L)
    {
        if (!Ready) return lua_gettop(L);
        byte* l = (byte*)L;
        return (int)(*(ulong**)(l + TopAt) - *(ulong**)(l + BaseAt));
    }

    /// <summary>The raw value at a positive index of the current frame; false past the top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slot(IntPtr L, int idx, out ulong v)
    {
        byte* l = (byte*)L;
        ulong* b = *(ulong**)(l + BaseAt);
        ulong* at = b + (idx - 1);
        if (idx <= 0 || at >= *(ulong**)(l + TopAt)) { v = 0; return false; }
        v = *at;
        return true;
    }

    /// <summary>lua_type for a positive index: numbers and userdata from the slot, other kinds from the C API.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Type(IntPtr L, int idx)
    {
        if (Ready && idx > 0)
        {
            if (!Slot(L, idx, out ulong v)) return LUA_TNONE;
            if (v <= LastNumber) return LUA_TNUMBER;
            if (IsUserdata(v, Wide)) return LUA_TUSERDATA;
        }
        return lua_type(L, idx);
    }

    /// <summary>lua_tonumber: a number slot read in place, anything else (strings convert) through the C API.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Number(IntPtr L, int idx)
    {
        if (Ready && idx > 0 && Slot(L, idx, out ulong v) && v <= LastNumber) return BitConverter.UInt64BitsToDouble(v);
        return lua_tonumber(L, idx);
    }

    /// <summary>The payload of a full userdata whose payload is <paramref name="length"/> bytes long,
    /// or null (another kind of value, or another length).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void* Userdata(IntPtr L, int idx, uint length)
    {
        if (Ready && idx > 0)
        {
            if (!Slot(L, idx, out ulong v) || !IsUserdata(v, Wide)) return null;
            byte* g = Block(v, Wide);
            return *(uint*)(g + LengthAt) == length ? g + PayloadAt : null;
        }
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != length) return null;
        return lua_touserdata(L, idx);
    }
}
