/*
 * Registers Lua functions that wrap the PbConv conversions: each checks argument 1, converts it
 * and pushes one result. The 32-bit integer kinds go through Add32, while the 64-bit and
 * floating-point kinds have their own closures because their argument or result is not a plain Lua
 * number.
 */
using static Vantor.Lua.LuaApi;

namespace Vantor.Lua.Pb;

/// <summary>"pb.conv": values to and from the integers they are on the wire.</summary>
internal static class PbConvModule
{
    public static int Open(PbContext c, IntPtr L)
    {
        var s = c.Lua;
        lua_createtable(L, 0, 12);
        Add32(s, L, "encode_int32", v => PbConv.EncodeInt32(v));
        Add32(s, L, "decode_int32", v => PbConv.DecodeInt32(v));
        Add32(s, L, "encode_uint32", v => PbConv.EncodeUInt32(v));
        Add32(s, L, "decode_uint32", v => PbConv.DecodeUInt32(v));
        Add32(s, L, "encode_sint32", v => PbConv.EncodeSInt32(v));
        Add32(s, L, "decode_sint32", v => PbConv.DecodeSInt32(v));
        PbModules.Add(s, L, "encode_sint64", l =>
        {
            // The last argument marks the result as unsigned, since a zigzag value uses all 64
            // bits; the decoder below passes false because its result has a sign.
            c.PushInt64(l, PbConv.EncodeSInt64(PbContext.CheckInteger(l, 1, "encode_sint64")), true);
            return 1;
        }, true);
        PbModules.Add(s, L, "decode_sint64", l =>
        {
            c.PushInt64(l, (ulong)PbConv.DecodeSInt64(PbContext.CheckInteger(l, 1, "decode_sint64")), false);
            return 1;
        }, true);
        PbModules.Add(s, L, "encode_float", l =>
        {
            // The result is the 32-bit pattern as an integer, not the float: 1.0 gives 1065353216
            // (0x3F800000).
            lua_pushnumber(l, PbConv.EncodeFloat(PbContext.CheckNumber(l, 1, "encode_float")));
            return 1;
        }, true);
        PbModules.Add(s, L, "decode_float", l =>
        {
            lua_pushnumber(l, PbConv.DecodeFloat(PbContext.CheckInteger(l, 1, "decode_float")));
            return 1;
        }, true);
        PbModules.Add(s, L, "encode_double", l =>
        {
            c.PushInt64(l, PbConv.EncodeDouble(PbContext.CheckNumber(l, 1, "encode_double")), true);
            return 1;
        }, true);
        PbModules.Add(s, L, "decode_double", l =>
        {
            lua_pushnumber(l, PbConv.DecodeDouble(PbContext.CheckInteger(l, 1, "decode_double")));
            return 1;
        }, true);
        return 1;
    }

    /// <summary>
    /// Wraps a conversion whose result fits in 32 bits, signed or unsigned, so the double it
    /// returns is exact. For example, encode_sint32 of -1 pushes 1. The name is both the table key
    /// and the function name given to the argument check.
    /// </summary>
    private static void Add32(LuaState s, IntPtr L, string name, Func<ulong, double> conv) =>
        PbModules.Add(s, L, name, l =>
        {
            lua_pushnumber(l, conv(PbContext.CheckInteger(l, 1, name)));
            return 1;
        }, true);
}
