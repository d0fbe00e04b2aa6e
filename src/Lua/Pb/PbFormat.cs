namespace Vantor.Lua.Pb;

/// <summary>Where pack takes its values from (the Lua stack, or a list in tests).</summary>
public interface IPackValues
{
    /// <summary>Index of the last argument.</summary>
    int Top { get; }
    /// <summary>An integer argument as its 64-bit two's complement pattern ("#" strings accepted).</summary>
    ulong Integer(int arg);
    double Number(int arg);
    bool Boolean(int arg);
    ReadOnlySpan<byte> Bytes(int arg);
}

/// <summary>Where unpack puts its results.</summary>
public interface IUnpackSink
{
    void Number(double value);
    void Int64(ulong bits, bool unsigned);
    void Boolean(bool value);
    void Bytes(ReadOnlySpan<byte> value);
}

/// <summary>
/// The format-letter engine shared by buffer:pack, slice:unpack and the raw values of pb.conv.
/// One letter per value: v d q s c b f F i j u x y I J U X Y, "(" ")" for a nested length-delimited
/// value and "#" for a length inserted at an offset (pack), "@" "*" "+" for the position (unpack).
/// </summary>
public static class PbFormat
{
    private const int MaxNesting = 100;

    /// <summary>Packs values from <paramref name="arg"/> on; returns the index of the first unused argument.</summary>
    public static int Pack<T>(PbBuffer b, ReadOnlySpan<byte> fmt, ref T values, int arg) where T : IPackValues
    {
        Span<int> open = stackalloc int[MaxNesting];
        int depth = 0;
        foreach (byte c in fmt)
        {
            switch ((char)c)
            {
                case ' ': case '\t': case '\n': case '\r': continue;
                case '(':
                    if (depth == MaxNesting) throw new PbException("format nested too deeply");
                    open[depth++] = b.Length;
                    continue;
                case ')':
                    if (depth == 0) throw new PbException("unmatched ')' in format");
                    b.InsertLength(open[--depth]);
                    continue;
            }
            if (arg > values.Top) throw new PbException($"bad argument #{arg} to 'pack' (value expected for format '{(char)c}')");
            switch ((char)c)
            {
                case 'v': b.WriteVarint(values.Integer(arg)); break;
                case 'd': b.WriteFixed32((uint)values.Integer(arg)); break;
                case 'q': b.WriteFixed64(values.Integer(arg)); break;
                case 's': b.WriteBytes(values.Bytes(arg)); break;
                case 'c': b.WriteRaw(values.Bytes(arg)); break;
                case 'b': b.WriteVarint(values.Boolean(arg) ? 1UL : 0UL); break;
                case 'f': b.WriteFixed32(BitConverter.SingleToUInt32Bits((float)values.Number(arg))); break;
                case 'F': b.WriteFixed64(BitConverter.DoubleToUInt64Bits(values.Number(arg))); break;
                case 'i': b.WriteVarint((ulong)(long)(int)values.Integer(arg)); break;
                case 'j': b.WriteVarint(PbWire.ZigZag32((int)values.Integer(arg))); break;
                case 'u': b.WriteVarint((uint)values.Integer(arg)); break;
                case 'x': case 'y': b.WriteFixed32((uint)values.Integer(arg)); break;
                case 'I': case 'U': b.WriteVarint(values.Integer(arg)); break;
                case 'J': b.WriteVarint(PbWire.ZigZag64((long)values.Integer(arg))); break;
                case 'X': case 'Y': b.WriteFixed64(values.Integer(arg)); break;
                case '#':
                {
                    ulong offset = values.Integer(arg);
                    if (offset > (ulong)b.Length) throw new PbException($"bad argument #{arg} to 'pack' (offset {(long)offset} out of range 0..{b.Length})");
                    b.InsertLength((int)offset);
                    break;
                }
                default: throw new PbException($"invalid format letter '{(char)c}'");
            }
            arg++;
        }
        if (depth != 0) throw new PbException("unmatched '(' in format");
        return arg;
    }

    /// <summary>
    /// Unpacks values from the slice's current view into the sink. Returns the number of values
    /// produced. A value that runs past the view is an error naming its position.
    /// </summary>
    public static int Unpack<TArgs, TSink>(PbSlice s, ReadOnlySpan<byte> fmt, ref TArgs args, ref TSink sink, int arg)
        where TArgs : IPackValues where TSink : IUnpackSink
    {
        int produced = 0;
        var r = new PbReader(s.Data, s.Pos, s.End);
        foreach (byte c in fmt)
        {
            switch ((char)c)
            {
                case ' ': case '\t': case '\n': case '\r': continue;
                case 'v': sink.Int64(r.ReadVarint(), false); break;
                case 'd': sink.Number(r.ReadFixed32()); break;
                case 'q': sink.Int64(r.ReadFixed64(), false); break;
                case 's': sink.Bytes(r.ReadBytes()); break;
                case 'c':
                {
                    ulong n = args.Integer(arg++);
                    if (n > int.MaxValue) throw new PbException($"bad argument #{arg - 1} to 'unpack' (invalid count)");
                    sink.Bytes(r.ReadRaw((int)n));
                    break;
                }
                case 'b': sink.Boolean(r.ReadVarint() != 0); break;
                case 'f': sink.Number(BitConverter.UInt32BitsToSingle(r.ReadFixed32())); break;
                case 'F': sink.Number(BitConverter.UInt64BitsToDouble(r.ReadFixed64())); break;
                case 'i': sink.Number((int)r.ReadVarint()); break;
                case 'j': sink.Number(PbWire.UnZigZag32((uint)r.ReadVarint())); break;
                case 'u': sink.Number((uint)r.ReadVarint()); break;
                case 'x': sink.Number(r.ReadFixed32()); break;
                case 'y': sink.Number((int)r.ReadFixed32()); break;
                case 'I': sink.Int64(r.ReadVarint(), false); break;
                case 'J': sink.Int64((ulong)PbWire.UnZigZag64(r.ReadVarint()), false); break;
                case 'U': sink.Int64(r.ReadVarint(), true); break;
                case 'X': sink.Int64(r.ReadFixed64(), true); break;
                case 'Y': sink.Int64(r.ReadFixed64(), false); break;
                case '@': sink.Number(r.Pos - s.Start + 1); break;
                case '*':
                case '+':
                {
                    long n = (long)args.Integer(arg++);
                    long target = c == '*' ? s.Start + n - 1 : r.Pos + n;
                    s.Seek(target);
                    r.Pos = s.Pos;
                    continue;
                }
                default: throw new PbException($"invalid format letter '{(char)c}'");
            }
            produced++;
    }
        s.Pos = r.Pos;
        return produced;
    }
}
