namespace Vantor.Lua.Pb;

/// <summary>The conversions of "pb.conv": a value to and from the integer it is on the wire.</summary>
public static class PbConv
{
    // 32-bit kinds use the 32-bit pattern (exact in a Lua number); the 64-bit kinds the full pattern.
    public static uint EncodeInt32(ulong v) => (uint)v;
    public static int DecodeInt32(ulong v) => (int)(uint)v;
    public static uint EncodeUInt32(ulong v) => (uint)v;
    public static uint DecodeUInt32(ulong v) => (uint)v;
    public static uint EncodeSInt32(ulong v) => PbWire.ZigZag32((int)(uint)v);
    public static int DecodeSInt32(ulong v) => PbWire.UnZigZag32((uint)v);
    public static ulong EncodeSInt64(ulong v) => PbWire.ZigZag64((long)v);
    public static long DecodeSInt64(ulong v) => PbWire.UnZigZag64(v);
    public static uint EncodeFloat(double d) => BitConverter.SingleToUInt32Bits((float)d);
    public static double DecodeFloat(ulong v) => BitConverter.UInt32BitsToSingle((uint)v);
    public static ulong EncodeDouble(double d) => BitConverter.DoubleToUInt64Bits(d);
    public static double DecodeDouble(ulong v) => BitConverter.UInt64BitsToDouble(v);
}
