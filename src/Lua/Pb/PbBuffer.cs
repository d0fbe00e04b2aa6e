using System.Buffers.Binary;

namespace Vantor.Lua.Pb;

/// <summary>
/// Growable byte writer: the encoder's output and the object behind a "pb.buffer" userdata.
/// Nested values are written in place and their length prefix is inserted afterwards
/// (<see cref="InsertLength"/>), so encoding walks the Lua tables only once.
/// </summary>
public sealed class PbBuffer
{
    private byte[] _data;
    private int _length;

    public PbBuffer(int capacity = 256) => _data = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    public int Capacity => _data.Length;

    /// <summary>Gives back the memory of a buffer that once grew large.</summary>
    public void Shrink()
    {
        _data = new byte[256];
        _length = 0;
    }
    public ReadOnlySpan<byte> Span => _data.AsSpan(0, _length);

    public void Clear() => _length = 0;

    /// <summary>Drops everything after the first <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => _length = Math.Clamp(length, 0, _length);

    private void Grow(int extra)
    {
        long need = (long)_length + extra;
        if (need > Array.MaxLength) throw new PbException("buffer too large");
        int size = (int)Math.Min(Array.MaxLength, Math.Max(need, (long)_data.Length * 2));
        Array.Resize(ref _data, size);
    }

    public void WriteVarint(ulong v)
    {
        if (_data.Length - _length < 10) Grow(10);
        byte[] d = _data;
        int p = _length;
        while (v >= 0x80)
        {
            d[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        d[p++] = (byte)v;
        _length = p;
    }

    public void WriteTag(int number, WireType type) => WriteVarint(PbWire.Tag(number, type));

    public void WriteFixed32(uint v)
    {
        if (_data.Length - _length < 4) Grow(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_data.AsSpan(_length), v);
        _length += 4;
    }

    public void WriteFixed64(ulong v)
    {
        if (_data.Length - _length < 8) Grow(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_data.AsSpan(_length), v);
        _length += 8;
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (_data.Length - _length < bytes.Length) Grow(bytes.Length);
        bytes.CopyTo(_data.AsSpan(_length));
        _length += bytes.Length;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>
    /// Inserts at <paramref name="offset"/> the varint length of everything written after it.
    /// </summary>
    public void InsertLength(int offset)
    {
        if ((uint)offset > (uint)_length) throw new PbException($"offset {offset} out of range (buffer has {_length} bytes)");
        int content = _length - offset;
        int size = PbWire.VarintSize((ulong)content);
        if (_data.Length - _length < size) Grow(size);
        byte[] d = _data;
        if (content > 0) Buffer.BlockCopy(d, offset, d, offset + size, content);
        ulong v = (ulong)content;
        int p = offset;
        while (v >= 0x80)
        {
            d[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        d[p] = (byte)v;
        _length += size;
    }

    /// <summary>
    /// Starts a length-delimited value whose size is not yet known: reserves one byte for the
    /// common short case; <see cref="EndLength"/> fills it in and moves the content if it was longer.
    /// </summary>
    public int BeginLength()
    {
        if (_data.Length - _length < 1) Grow(1);
        return _length++;
    }

    public void EndLength(int mark)
    {
        int content = _length - mark - 1;
        if (content < 0x80)
        {
            _data[mark] = (byte)content;
            return;
        }
        int size = PbWire.VarintSize((ulong)content);
        if (_data.Length - _length < size - 1) Grow(size - 1);
        byte[] d = _data;
        Buffer.BlockCopy(d, mark + 1, d, mark + size, content);
        ulong v = (ulong)content;
        int p = mark;
        while (v >= 0x80)
        {
            d[p++] = (byte)(v | 0x80);
            v >>= 7;
        }
        d[p] = (byte)v;
        _length += size - 1;
    }

    public byte[] ToArray() => Span.ToArray();

    /// <summary>Upper-case hexadecimal bytes separated by spaces, the debugging form of pb.tohex.</summary>
    public static string ToHex(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return "";
        var chars = new char[bytes.Length * 3 - 1];
        const string digits = "0123456789ABCDEF";
        for (int i = 0, c = 0; i < bytes.Length; i++)
        {
            if (i > 0) chars[c++] = ' ';
            chars[c++] = digits[bytes[i] >> 4];
            chars[c++] = digits[bytes[i] & 15];
        }
        return new string(chars);
    }
}
