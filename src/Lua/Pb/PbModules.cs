using System.Runtime.CompilerServices;
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Pb;

/// <summary>Registers the five pb modules as preload entries of every Lua state.</summary>
internal static class PbModules
{
#pragma warning disable CA2255 // the embedding takes its C# modules from initializers of the assemblies that define them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        LuaModules.RegisterPreload("pb", (state, L) => PbModule.Open(PbContext.Of(state, L), L));
        LuaModules.RegisterPreload("pb.io", (state, L) => PbIoModule.Open(state, L));
        LuaModules.RegisterPreload("pb.conv", (state, L) => PbConvModule.Open(PbContext.Of(state, L), L));
        LuaModules.RegisterPreload("pb.buffer", (state, L) => PbBufferModule.Open(PbContext.Of(state, L), L));
        LuaModules.RegisterPreload("pb.slice", (state, L) => PbSliceModule.Open(PbContext.Of(state, L), L));
    }

    /// <summary>Adds a C# function to the module table on top.</summary>
    internal static void Add(LuaState state, IntPtr L, string name, LuaCFunction fn, bool single = false)
    {
        state.PushFunction(L, fn, single);
        RawSetField(L, -2, name);
    }

    /// <summary>
    /// Makes the module table on top the methods of its objects: their metatable indexes it, and `#` and
    /// tostring reach the module's len and tostring.
    /// </summary>
    internal static void ShareWithObjects(PbContext c, IntPtr L, PbObjectKind kind)
    {
        c.PushMetatable(L, kind);
        lua_pushvalue(L, -2);
        RawSetField(L, -2, "__index");
        RawGetField(L, -2, "len");
        RawSetField(L, -2, "__len");
        RawGetField(L, -2, "tostring");
        RawSetField(L, -2, "__tostring");
        lua_settop(L, -2);
    }

    /// <summary>Turns a string.sub-like range (1-based, inclusive, negative from the end) into [start, end).</summary>
    internal static (int Start, int End) Range(IntPtr L, int iArg, int jArg, int length, string fn)
    {
        long i = lua_isnoneornil(L, iArg) ? 1 : (long)PbContext.CheckInteger(L, iArg, fn);
        long j = lua_isnoneornil(L, jArg) ? -1 : (long)PbContext.CheckInteger(L, jArg, fn);
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        if (i > j) return (0, 0);
        return ((int)i - 1, (int)j);
    }

    internal static unsafe void PushAddress(IntPtr L, string kind, int idx) =>
        PushString(L, $"{kind}: 0x{(long)lua_topointer(L, idx):x}");
}

/// <summary>Pack arguments read from the Lua stack.</summary>
internal readonly struct LuaPackValues(IntPtr L, int top, string fn) : IPackValues
{
    public int Top => top;
    public ulong Integer(int arg) => PbContext.CheckInteger(L, arg, fn);
    public double Number(int arg) => PbContext.CheckNumber(L, arg, fn);
    public bool Boolean(int arg) => lua_toboolean(L, arg) != 0;
    public ReadOnlySpan<byte> Bytes(int arg) => PbContext.CheckString(L, arg, fn);
}

/// <summary>Unpack results pushed onto the Lua stack (room is made beforehand).</summary>
internal readonly struct LuaUnpackSink(PbContext c, IntPtr L) : IUnpackSink
{
    public void Number(double value) => lua_pushnumber(L, value);
    public void Int64(ulong bits, bool unsigned) => c.PushInt64(L, bits, unsigned);
    public void Boolean(bool value) => lua_pushboolean(L, value ? 1 : 0);
    public void Bytes(ReadOnlySpan<byte> value) => PushBytes(L, value);
}
