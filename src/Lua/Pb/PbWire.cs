namespace Vantor.Lua.Pb;

/// <summary>Wire types of the protobuf encoding.</summary>
public enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    Bytes = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

/// <summary>Bit-level conversions shared by the reader, the writer, pack/unpack and pb.conv.</summary>
public static class PbWire
{
    public static uint ZigZag32(int n) => (uint)((n << 1) ^ (n >> 31));
    public static int UnZigZag32(uint n) => (int)(n >> 1) ^ -(int)(n & 1);
    public static ulong ZigZag64(long n) => (ulong)((n << 1) ^ (n >> 63));
    public static long UnZigZag64(ulong n) => (long)(n >> 1) ^ -(long)(n & 1);

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    public static uint Tag(int number, WireType type) => ((uint)number << 3) | (uint)type;
}
