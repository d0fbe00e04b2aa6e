using System.Buffers.Binary;
using System.Text;
using Vantor.Lua;

namespace Vantor;

/// <summary>
/// The binary buffer of the game-server protocol. A write buffer is built empty and filled by the
/// scripts with a complete outgoing frame; a read buffer wraps one received frame (<see cref="mBytes"/>).
/// Header words are big-endian; <see cref="WriteLong"/> and the count of <see cref="WriteString"/> are
/// little-endian, as the server expects.
/// </summary>
/// <remarks>
/// A read buffer is made for every received frame, so it holds nothing but the frame array and a read
/// position: no stream or reader objects are allocated per frame.
/// </remarks>
public sealed class ByteBuffer
{
    /// <summary>The received frame, length word included; absent in a write buffer. The header
    /// accessors and <see cref="ReadBuffer"/> read whatever array this holds.</summary>
    public byte[]? mBytes;

    byte[]? _written;       // write buffer: the bytes so far (capacity may exceed _length)
    int _length;
    readonly byte[]? _source; // read buffer: the array the reader walks
    int _position;
    bool _open = true;

    /// <summary>A new, empty write buffer.</summary>
    public ByteBuffer() => _written = [];

    /// <summary>A read buffer over <paramref name="data"/>; an absent array makes a write buffer.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            _written = [];
            return;
        }
        mBytes = data;
        _source = data;
    }

    bool IsWriter => _source is null;

    // ---- writing -------------------------------------------------------------------------------

    public void WriteByte(byte v) => Reserve(1)[0] = v;

    public void WriteShort(short v) => BinaryPrimitives.WriteInt16BigEndian(Reserve(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32BigEndian(Reserve(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), v);

    /// <summary>A 16-bit little-endian byte count, then the UTF-8 bytes.</summary>
    /// <exception cref="ArgumentException">the text needs more than 65,535 UTF-8 bytes: a silently
    /// wrapped count would desynchronise the server's reader for the rest of the frame.</exception>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        int count = Encoding.UTF8.GetByteCount(v);
        if (count > ushort.MaxValue)
            throw new ArgumentException($"WriteString: {count} UTF-8 bytes do not fit the 16-bit count", nameof(v));
        var dst = Reserve(2 + count);
        BinaryPrimitives.WriteUInt16LittleEndian(dst, (ushort)count);
        Encoding.UTF8.GetBytes(v, dst[2..]);
    }

    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        v.CopyTo(Reserve(v.Length));
    }

    /// <summary>Appends the bytes of a byte string (from Lua: a string) as they are.</summary>
    public void WriteBuffer(LuaByteBuffer v) => WriteBytes(v.buffer ?? throw new ArgumentNullException(nameof(v)));

    Span<byte> Reserve(int n)
    {
        CheckOpen();
        if (!IsWriter) throw new InvalidOperationException("ByteBuffer: cannot write to a read buffer");
        int need = _length + n;
        if (need > _written!.Length)
            Array.Resize(ref _written, Math.Max(need, Math.Max(16, _written.Length * 2)));
        var span = _written.AsSpan(_length, n);
        _length = need;
        return span;
    }

    // ---- reading -------------------------------------------------------------------------------

    /// <summary>The byte at the read position; the position advances by one.</summary>
    public byte ReadByte()
    {
        var src = Source();
        if (_position >= src.Length) throw new EndOfStreamException("ByteBuffer: read past the end");
        return src[_position++];
    }

    /// <summary><see cref="ReadLength"/> bytes from the read position (fewer when the array ends
    /// first); the position advances.</summary>
    public byte[] ReadBytes()
    {
        var src = Source();
        int want = ReadLength();
        if (want < 0) throw new InvalidDataException($"ByteBuffer: negative length {want}");
        int n = Math.Min(want, src.Length - _position);
        var result = src.AsSpan(_position, n).ToArray();
        _position += n;
        return result;
    }

    public int ReadLength() => Word(0);
    public int ReadProtoID() => Word(4);
    public int ReadSeqNo() => Word(8);
    public int ReadErrorCode() => Word(12);
    public int ReadPlayerID() => Word(12);

    /// <summary>A copy of the body, (length − 16) bytes from offset 16 of <see cref="mBytes"/>, as a
    /// byte string (Lua receives a string).</summary>
    public LuaByteBuffer ReadBuffer()
    {
        var frame = Frame();
        int length = Word(0);
        if (length < 16) throw new InvalidDataException($"ByteBuffer: frame length {length} is shorter than its header");
        if (length > frame.Length)
            throw new InvalidDataException($"ByteBuffer: frame length {length} exceeds the {frame.Length} bytes held");
        return new LuaByteBuffer(frame.AsSpan(16, length - 16).ToArray());
    }

    int Word(int offset)
    {
        var frame = Frame();
        if (frame.Length < offset + 4)
            throw new InvalidDataException($"ByteBuffer: {frame.Length} bytes hold no header word at offset {offset}");
        return BinaryPrimitives.ReadInt32BigEndian(frame.AsSpan(offset, 4));
    }

    /// <summary>The bytes this buffer holds (its frame, or its written bytes' capacity), for the event queue's accounting.</summary>
    internal int HeldBytes => mBytes?.Length ?? _written?.Length ?? 0;

    byte[] Frame() => mBytes ?? throw new InvalidOperationException("ByteBuffer: a write buffer holds no received frame");

    byte[] Source()
    {
        CheckOpen();
        return _source ?? throw new InvalidOperationException("ByteBuffer: cannot read from a write buffer");
    }

    // ---- the rest ------------------------------------------------------------------------------

    /// <summary>A copy of every byte written so far.</summary>
    public byte[] ToBytes()
    {
        CheckOpen();
        if (!IsWriter) throw new InvalidOperationException("ByteBuffer: a read buffer has no written bytes");
        return _written.AsSpan(0, _length).ToArray();
    }

    /// <summary>Bytes are written straight into the buffer, so there is nothing to push out; kept
    /// because the scripts call it, and it fails on a closed buffer like every other operation.</summary>
    public void Flush()
    {
        CheckOpen();
        if (!IsWriter) throw new InvalidOperationException("ByteBuffer: cannot flush a read buffer");
    }

    /// <summary>Ends the buffer: every later read, write or Close fails. <see cref="mBytes"/> stays,
    /// so the header accessors keep working on a closed read buffer.</summary>
    public void Close()
    {
        CheckOpen();
        _open = false;
        _written = null;
        _length = 0;
    }

    void CheckOpen()
    {
        if (!_open) throw new ObjectDisposedException(nameof(ByteBuffer), "ByteBuffer: the buffer is closed");
    }
}
