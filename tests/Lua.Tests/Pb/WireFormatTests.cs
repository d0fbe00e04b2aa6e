/*
 * Checks the wire format at byte level without a Lua state. Values and Sink take the place of the
 * Lua stack: PbFormat fetches arguments from the first by an index counted from 1 and delivers
 * results to the second. The Pack and Unpack helpers join them to a new buffer or slice, and tests
 * that carry state over several calls use PbFormat directly. Further tests cover PbReader's group
 * skipping, the "#" text form of 64-bit integers and the PbConv conversions.
 */
using System.Text;
using Vantor.Lua.Pb;

namespace Vantor.Lua.Tests.Pb;

public class WireFormatTests
{
    // Values for pack given as objects: long/ulong/double/bool/string, as a Lua stack would hold them.
    private struct Values(params object[] items) : IPackValues
    {
        public readonly int Top => items.Length;
        private readonly object At(int arg) => items[arg - 1];
        /// <summary>
        /// Negative numbers are passed on as their 64-bit two's complement, so an int of -1 becomes
        /// 64 set bits. A string is accepted if PbInt64 can parse it, as with "#-2"; other types,
        /// double included, raise PbException.
        /// </summary>
        public readonly ulong Integer(int arg) => At(arg) switch
        {
            long l => (ulong)l,
            ulong u => u,
            int i => (ulong)(long)i,
            string s when PbInt64.TryParse(Encoding.ASCII.GetBytes(s), out var b) => b,
            var o => throw new PbException($"bad argument #{arg} (integer expected, got {o})"),
        };
        public readonly double Number(int arg) => Convert.ToDouble(At(arg));
        public readonly bool Boolean(int arg) => (bool)At(arg);
        public readonly ReadOnlySpan<byte> Bytes(int arg) => Encoding.UTF8.GetBytes((string)At(arg));
    }

    /// <summary>
    /// The explicit constructor makes the list initializer run; default(Sink) would leave Out null.
    /// Copies of the struct share the one list, so results survive being passed around.
    /// </summary>
    private struct Sink() : IUnpackSink
    {
        public readonly List<object> Out = [];
        public readonly void Number(double value) => Out.Add(value);
        /// <summary>
        /// Boxes as ulong or long depending on the flag, so expected values in the tests need the
        /// matching type, such as 300L or ulong.MaxValue.
        /// </summary>
        public readonly void Int64(ulong bits, bool unsigned) => Out.Add(unsigned ? bits : (object)(long)bits);
        public readonly void Boolean(bool value) => Out.Add(value);
        public readonly void Bytes(ReadOnlySpan<byte> value) => Out.Add(Encoding.UTF8.GetString(value));
    }

    private static byte[] Pack(string fmt, params object[] values)
    {
        var b = new PbBuffer(16);
        var v = new Values(values);
        // Pack returns the index of the next argument. With one value that is 2, and a smaller
        // result would mean that the format left values unused.
        Assert.Equal(values.Length + 1, PbFormat.Pack(b, Encoding.ASCII.GetBytes(fmt), ref v, 1));
        return b.ToArray();
    }

    /// <summary>
    /// The extra arguments serve letters that need one, such as the count for "c" or the target for
    /// "*"; results are returned in the order they were read.
    /// </summary>
    private static List<object> Unpack(byte[] data, string fmt, params object[] args)
    {
        var s = new PbSlice(data, 0, data.Length);
        var a = new Values(args);
        var sink = new Sink();
        PbFormat.Unpack(s, Encoding.ASCII.GetBytes(fmt), ref a, ref sink, 1);
        return sink.Out;
    }

    /// <summary>
    /// The letters d, i, j, u, x and y deliver a double, while v, q, I, J, U, X and Y deliver
    /// 64-bit integers. 300 is split into groups of seven bits, low group first: 0x2C with the
    /// continuation bit is AC, and the remaining 2 is 02. A negative "i" is sign-extended to 64
    /// bits and therefore takes ten bytes, whereas "j" uses zigzag and writes -1 as 01.
    /// </summary>
    public static TheoryData<string, object, object, string> Letters => new()
    {
        // letter, value packed, value unpacked, expected hex
        { "v", 300L, 300L, "AC 02" },
        { "v", -1L, -1L, "FF FF FF FF FF FF FF FF FF 01" },
        { "d", 0xDEADBEEFL, 3735928559.0, "EF BE AD DE" },
        { "q", long.MinValue, long.MinValue, "00 00 00 00 00 00 00 80" },
        { "s", "abc", "abc", "03 61 62 63" },
        { "s", "", "", "00" },
        { "b", true, true, "01" },
        { "b", false, false, "00" },
        { "f", 1.5, 1.5, "00 00 C0 3F" },
        { "F", -0.0, -0.0, "00 00 00 00 00 00 00 80" },
        { "F", double.NaN, double.NaN, "00 00 00 00 00 00 F8 FF" },
        { "f", double.PositiveInfinity, double.PositiveInfinity, "00 00 80 7F" },
        { "i", (long)int.MinValue, (double)int.MinValue, "80 80 80 80 F8 FF FF FF FF 01" },
        { "i", (long)int.MaxValue, (double)int.MaxValue, "FF FF FF FF 07" },
        { "j", -1L, -1.0, "01" },
        { "j", (long)int.MinValue, (double)int.MinValue, "FF FF FF FF 0F" },
        { "u", (long)uint.MaxValue, (double)uint.MaxValue, "FF FF FF FF 0F" },
        { "x", (long)uint.MaxValue, (double)uint.MaxValue, "FF FF FF FF" },
        { "y", (long)int.MinValue, (double)int.MinValue, "00 00 00 80" },
        { "I", long.MinValue, long.MinValue, "80 80 80 80 80 80 80 80 80 01" },
        { "J", long.MinValue, long.MinValue, "FF FF FF FF FF FF FF FF FF 01" },
        { "J", long.MaxValue, long.MaxValue, "FE FF FF FF FF FF FF FF FF 01" },
        { "U", ulong.MaxValue, ulong.MaxValue, "FF FF FF FF FF FF FF FF FF 01" },
        { "X", ulong.MaxValue, ulong.MaxValue, "FF FF FF FF FF FF FF FF" },
        { "Y", "#-2", -2L, "FE FF FF FF FF FF FF FF" },
        { "U", "#0xFFFFFFFFFFFFFFFF", ulong.MaxValue, "FF FF FF FF FF FF FF FF FF 01" },
    };

    [Theory]
    [MemberData(nameof(Letters))]
    public void Every_letter_round_trips(string letter, object packed, object unpacked, string hex)
    {
        byte[] bytes = Pack(letter, packed);
        // The exact bytes are checked as well as the round trip, since an encoder and decoder
        // sharing one mistake would still agree with each other.
        Assert.Equal(hex, PbBuffer.ToHex(bytes));
        Assert.Equal([unpacked], Unpack(bytes, letter));
    }

    [Fact]
    public void Raw_count_and_position_letters()
    {
        byte[] bytes = Pack("cvc", "xyz", 5L, "tail");
        Assert.Equal("78 79 7A 05 74 61 69 6C", PbBuffer.ToHex(bytes));
        // read "xyz", note the position, jump back to 2, re-read, skip forward by 1, read the rest
        var got = Unpack(bytes, "c@*c+c@", 3, 2, 2, 1, 4);
        // The five arguments go to c, *, c, + and c in turn, and "@" takes none. It reports a
        // double counted from 1: 4 after three bytes, and 9 once all eight are read.
        Assert.Equal(["xyz", 4.0, "yz", "tail", 9.0], got);
    }

    [Fact]
    public void Nested_groups_and_length_insertion()
    {
        // field 1 {field 2 {field 3 = 150}} written with nested "()" — the varint lengths are inserted
        byte[] nested = Pack("v(v(vv))", 0x0AL, 0x12L, 0x18L, 150L);
        // The innermost group 18 96 01 is three bytes, and with 12 03 in front the outer one is
        // five.
        Assert.Equal("0A 05 12 03 18 96 01", PbBuffer.ToHex(nested));

        // "#" with an offset inserts the length of everything written after that offset
        var b = new PbBuffer(4);
        var v = new Values(0x0AL, "abc", "def");
        PbFormat.Pack(b, "vcc"u8, ref v, 1);
        // The offset is the number of bytes to leave in front. Here 0A stays, and the six bytes of
        // "abc" and "def" get 06 inserted before them.
        var off = new Values(1L);
        PbFormat.Pack(b, "#"u8, ref off, 1);
        Assert.Equal("0A 06 61 62 63 64 65 66", PbBuffer.ToHex(b.Span));

        // a nested value longer than 127 bytes needs a two-byte length
        string big = new('z', 200);
        byte[] longNested = Pack("(c)", big);
        // 200 is over 127, so its low seven bits, 0x48, gain the continuation bit and become C8,
        // and the rest is 01. The total is 2 + 200 bytes.
        Assert.Equal("C8 01", PbBuffer.ToHex(longNested.AsSpan(0, 2)));
        Assert.Equal(202, longNested.Length);

        var slice = new PbSlice(nested, 0, nested.Length);
        var none = new Values();
        var sink = new Sink();
        PbFormat.Unpack(slice, "v"u8, ref none, ref sink, 1);
        // Enter reads the length at the current position and narrows the slice to that many bytes.
        // Of the seven bytes 0A and 05 are then used up, which leaves five at level 2.
        slice.Enter();
        Assert.Equal(2, slice.Level);
        Assert.Equal(5, slice.Remaining);
        PbFormat.Unpack(slice, "v"u8, ref none, ref sink, 1);
        slice.Enter();
        PbFormat.Unpack(slice, "vv"u8, ref none, ref sink, 1);
        Assert.Equal(0, slice.Remaining);
        // Only three levels are open, so a request for five ends at level 1. Nothing remains there
        // either, because the nested value reached the end of the data.
        Assert.Equal(1, slice.Leave(5));
        Assert.Equal(0, slice.Remaining);
        Assert.Equal([0x0AL, 0x12L, 0x18L, 150L], sink.Out);
    }

    /// <summary>
    /// Offsets in these messages count from 0 and point to the start of the value, not to the byte
    /// where data ran out. In "vd" the varint takes one byte, and the fixed32 at offset 1 finds two
    /// of its four. For "s" the offset is that of the length prefix. A tenth varint byte has room
    /// for just one more bit, so 7F there is invalid.
    /// </summary>
    [Theory]
    [InlineData("v", new byte[] { 0x80 }, "truncated varint at offset 0")]
    [InlineData("v", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F }, "invalid varint at offset 0")]
    [InlineData("vd", new byte[] { 0x01, 0x02, 0x03 }, "truncated fixed32 at offset 1")]
    [InlineData("q", new byte[] { 1, 2, 3, 4, 5, 6, 7 }, "truncated fixed64 at offset 0")]
    [InlineData("s", new byte[] { 0x05, 0x61 }, "truncated length-delimited value at offset 0")]
    [InlineData("z", new byte[] { 0x01 }, "invalid format letter 'z'")]
    public void Unpack_of_bad_bytes_names_the_offset(string fmt, byte[] data, string message)
    {
        var e = Assert.Throws<PbException>(() => Unpack(data, fmt));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The first format ends with a group still open; the second closes one that was never opened.
    /// </summary>
    [Theory]
    [InlineData("(v")]
    [InlineData("v)")]
    public void Unbalanced_nesting_is_an_error(string fmt) =>
        Assert.Throws<PbException>(() => Pack(fmt, 1L));

    [Fact]
    public void Reader_skips_groups_and_rejects_broken_ones()
    {
        // field 1 varint, group 2 { field 3 varint, group 4 {} }, field 5 varint
        byte[] ok = [0x08, 0x01, 0x13, 0x18, 0x07, 0x23, 0x24, 0x14, 0x28, 0x09];
        var r = new PbReader(ok);
        var seen = new List<int>();
        // ReadTag returns false at the end of the data. Skip has to consume a group through its
        // matching end tag, nested group included, or fields 3 and 4 would turn up in the list.
        while (r.ReadTag(out int n, out WireType t))
        {
            seen.Add(n);
            r.Skip(n, t);
        }
        Assert.Equal([1, 2, 5], seen);

        byte[] mismatched = [0x13, 0x1C];   // group 2 closed by end-group 3
        var e = Assert.Throws<PbException>(() =>
        {
            var rr = new PbReader(mismatched);
            rr.ReadTag(out int n, out WireType t);
            rr.Skip(n, t);
        });
        // The offset, counted from 0, is that of the end tag that does not match.
        Assert.Equal(1, e.Offset);

        // Group 2 opens and holds field 3, but the data stops before its end tag 14.
        byte[] unterminated = [0x13, 0x18, 0x01];
        Assert.Throws<PbException>(() =>
        {
            var rr = new PbReader(unterminated);
            rr.ReadTag(out int n, out WireType t);
            rr.Skip(n, t);
        });
    }

    [Fact]
    public void Int64_text_forms()
    {
        Assert.True(PbInt64.TryParse("#-9223372036854775808"u8, out ulong min));
        Assert.Equal(long.MinValue, (long)min);
        Assert.True(PbInt64.TryParse("#18446744073709551615"u8, out ulong max));
        Assert.Equal(ulong.MaxValue, max);
        // The minus sign comes before the hex prefix, both here and in the formatted text below.
        Assert.True(PbInt64.TryParse("#-0x10"u8, out ulong neg));
        Assert.Equal(-16L, (long)neg);
        // One step past either limit is refused instead of wrapping around.
        Assert.False(PbInt64.TryParse("#18446744073709551616"u8, out _));
        Assert.False(PbInt64.TryParse("#-9223372036854775809"u8, out _));
        Assert.False(PbInt64.TryParse("#12x"u8, out _));
        Assert.False(PbInt64.TryParse("#"u8, out _));

        // The first flag selects unsigned reading of the bits, the second hexadecimal output.
        Assert.Equal("#-9223372036854775808", PbInt64.Format(unchecked((ulong)long.MinValue), false, false));
        Assert.Equal("#18446744073709551615", PbInt64.Format(ulong.MaxValue, true, false));
        Assert.Equal("#-0x10", PbInt64.Format(unchecked((ulong)-16L), false, true));
        Assert.Equal("#0xffffffffffffffff", PbInt64.Format(ulong.MaxValue, true, true));

        // A value fits when a double holds it exactly. 2^53 + 1 needs 54 significant bits and
        // fails, while 2^62 is a power of two and passes. The flag says whether the bits are
        // unsigned, as 2^63 is in the last case.
        Assert.True(PbInt64.FitsDouble(1UL << 53, false));
        Assert.False(PbInt64.FitsDouble((1UL << 53) + 1, false));
        Assert.True(PbInt64.FitsDouble(1UL << 62, false));
        Assert.False(PbInt64.FitsDouble((ulong)long.MaxValue, false));
        Assert.True(PbInt64.FitsDouble(unchecked((ulong)long.MinValue), false));
        Assert.False(PbInt64.FitsDouble(ulong.MaxValue, true));
        Assert.True(PbInt64.FitsDouble(1UL << 63, true));

        // Negative doubles become two's complement bits, so -1.0 gives ulong.MaxValue. 2^63 is
        // accepted although it exceeds long, while 2^64, fractions and NaN are refused.
        Assert.True(PbInt64.TryFromDouble(-1.0, out ulong m1));
        Assert.Equal(ulong.MaxValue, m1);
        Assert.True(PbInt64.TryFromDouble(9223372036854775808.0, out ulong big));
        Assert.Equal(1UL << 63, big);
        Assert.False(PbInt64.TryFromDouble(1.5, out _));
        Assert.False(PbInt64.TryFromDouble(double.NaN, out _));
        Assert.False(PbInt64.TryFromDouble(18446744073709551616.0, out _));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(0)]
    public void Conv_32_bit_kinds_round_trip(int v)
    {
        // The argument is widened to 64 bits with its sign, so for -1 the encoders receive 64 set
        // bits and must cut the value down to 32.
        ulong bits = (ulong)(long)v;
        Assert.Equal(v, PbConv.DecodeInt32(PbConv.EncodeInt32(bits)));
        Assert.Equal((uint)v, PbConv.DecodeUInt32(PbConv.EncodeUInt32(bits)));
        Assert.Equal(v, PbConv.DecodeSInt32(PbConv.EncodeSInt32(bits)));
        Assert.Equal(PbWire.ZigZag32(v), PbConv.EncodeSInt32(bits));
    }

    /// <summary>
    /// Zigzag places negative numbers at odd codes and the others at even ones: -1 becomes 1, 1
    /// becomes 2, and long.MinValue takes the highest code.
    /// </summary>
    [Theory]
    [InlineData(long.MinValue, ulong.MaxValue)]
    [InlineData(long.MaxValue, ulong.MaxValue - 1)]
    [InlineData(-1L, 1UL)]
    [InlineData(1L, 2UL)]
    public void Conv_sint64_round_trips(long v, ulong zigzag)
    {
        Assert.Equal(zigzag, PbConv.EncodeSInt64((ulong)v));
        Assert.Equal(v, PbConv.DecodeSInt64(zigzag));
    }

    [Theory]
    [InlineData(-0.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(double.MaxValue)]
    [InlineData(double.Epsilon)]
    [InlineData(0.1)]
    public void Conv_floats_keep_their_bit_patterns(double d)
    {
        // Bits are compared because == treats -0.0 as equal to 0.0 and NaN as unequal to itself.
        Assert.Equal(BitConverter.DoubleToUInt64Bits(d), BitConverter.DoubleToUInt64Bits(PbConv.DecodeDouble(PbConv.EncodeDouble(d))));
        // EncodeFloat narrows its double argument, so the expected value is narrowed first: 0.1 is
        // rounded, and double.MaxValue turns into infinity.
        float f = (float)d;
        Assert.Equal(BitConverter.SingleToUInt32Bits(f), BitConverter.SingleToUInt32Bits((float)PbConv.DecodeFloat(PbConv.EncodeFloat(d))));
    }
}
