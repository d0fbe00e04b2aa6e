using System.Buffers.Binary;

namespace Vantor.Lua.Pb;

/// <summary>
/// Forward-only reader of the wire format over a span. Every read checks its bounds and throws a
/// <see cref="PbException"/> naming the offset, so corrupt input can neither overrun nor loop.
/// Offsets are 0-based from the start of <see cref="Data"/>.
/// </summary>
public ref struct PbReader
{
    /// <summary>Nesting allowed for groups being skipped and for nested messages.</summary>
    public const int MaxDepth = 100;

    public readonly ReadOnlySpan<byte> Data;
    public int Pos;
    public int End;

    public PbReader(ReadOnlySpan<byte> data)
    {
        Data = data;
        Pos = 0;
        End = data.Length;
    }

    public PbReader(ReadOnlySpan<byte> data, int pos, int end)
    {
        Data = data;
        Pos = pos;
        End = end;
    }

    public ulong ReadVarint()
    {
        int p = Pos;
        ReadOnlySpan<byte> d = Data;
        if (p < End)
        {
            byte b = d[p];
            if (b < 0x80) { Pos = p + 1; return b; }
        }
        return ReadVarintSlow();
    }

    private ulong ReadVarintSlow()
    {
        int start = Pos, p = Pos;
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= End) throw new PbException($"truncated varint at offset {start}", start);
            byte b = Data[p++];
            if (shift == 63 && b > 1) throw new PbException($"invalid varint at offset {start}", start);
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) { Pos = p; return result; }
        }
        throw new PbException($"invalid varint at offset {start}", start);
    }

    public uint ReadFixed32()
    {
        if (End - Pos < 4) throw new PbException($"truncated fixed32 at offset {Pos}", Pos);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(Data.Slice(Pos, 4));
        Pos += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (End - Pos < 8) throw new PbException($"truncated fixed64 at offset {Pos}", Pos);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(Data.Slice(Pos, 8));
        Pos += 8;
        return v;
    }

    /// <summary>Reads a length prefix and returns the start of the bytes; <see cref="Pos"/> moves past them.</summary>
    public int ReadLength(out int length)
    {
        int at = Pos;
        ulong n = ReadVarint();
        if (n > (ulong)(End - Pos)) throw new PbException($"truncated length-delimited value at offset {at}", at);
        length = (int)n;
        int start = Pos;
        Pos += length;
        return start;
    }

    /// <summary>
    /// The extent of a message value whose tag was just read: behind a length, or for a group up to its
    /// end-group tag. Returns the start; <see cref="Pos"/> moves past the value (and the end tag).
    /// </summary>
    public int ReadMessage(PbField f, out int length)
    {
        if (!f.IsGroup) return ReadLength(out length);
        int start = Pos;
        SkipGroup(f.Number);
        length = Pos - PbWire.VarintSize(f.EndGroupTag) - start;
        return start;
    }

    public ReadOnlySpan<byte> ReadBytes()
    {
        int start = ReadLength(out int length);
        return Data.Slice(start, length);
    }

    public ReadOnlySpan<byte> ReadRaw(int count)
    {
        if (count < 0 || count > End - Pos) throw new PbException($"truncated data at offset {Pos} ({count} bytes wanted)", Pos);
        var s = Data.Slice(Pos, count);
        Pos += count;
        return s;
    }

    /// <summary>Reads a tag; returns false at the end of the view. Field number 0 and wire types 6/7 are corrupt.</summary>
    public bool ReadTag(out int number, out WireType type)
    {
        if (Pos >= End) { number = 0; type = 0; return false; }
        int at = Pos;
        ulong tag = ReadVarint();
        number = (int)(tag >> 3);
        type = (WireType)(tag & 7);
        if (tag >> 3 == 0 || tag >> 3 > 0x1FFFFFFF || (int)type > 5)
            throw new PbException($"invalid tag {tag} at offset {at}", at);
        return true;
    }

    /// <summary>
    /// Reads the next field's tag for a message of type <paramref name="t"/>. A field the type does not know
    /// is skipped and null returned. Field number 0, numbers past 32 bits and wire types 4 to 7 are corrupt.
    /// </summary>
    public PbField? ReadKnownField(PbType t, out WireType wt)
    {
        int at = Pos;
        ulong tag = ReadVarint();
        int number = (int)(tag >> 3);
        wt = (WireType)(tag & 7);
        if (number == 0 || tag > 0xFFFFFFFF || wt > WireType.Fixed32 || wt == WireType.EndGroup)
            throw new PbException($"invalid tag {tag} at offset {at}", at);
        var f = t.FieldByNumber(number);
        if (f == null) Skip(number, wt);
        return f;
    }

    /// <summary>Skips the value of a field whose tag was just read.</summary>
    public void Skip(int number, WireType type)
    {
        switch (type)
        {
            case WireType.Varint: ReadVarint(); break;
            case WireType.Fixed64: ReadRaw(8); break;
            case WireType.Fixed32: ReadRaw(4); break;
            case WireType.Bytes: ReadLength(out _); break;
            case WireType.StartGroup: SkipGroup(number); break;
            default:
                int at = Pos - PbWire.VarintSize(PbWire.Tag(number, type));
                throw new PbException($"unexpected end-group tag at offset {at}", at);
        }
    }

    private void SkipGroup(int number)
    {
        // groups are skipped iteratively with an explicit stack of open group numbers
        Span<int> open = stackalloc int[MaxDepth];
        int depth = 0;
        open[depth++] = number;
        while (depth > 0)
        {
            int at = Pos;
            if (!ReadTag(out int n, out WireType t)) throw new PbException($"truncated group at offset {at}", at);
            if (t == WireType.EndGroup)
            {
                if (open[depth - 1] != n) throw new PbException($"mismatched end-group tag at offset {at}", at);
                depth--;
            }
            else if (t == WireType.StartGroup)
            {
                if (depth == MaxDepth) throw new PbException($"groups nested too deeply at offset {at}", at);
                open[depth++] = n;
            }
            else Skip(n, t);
        }
    }
}
