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
/// A read buffer holds nothing but the frame array and a read position, so no stream or reader objects
/// are made per frame. Received frames come from <see cref="ReceivedFrames"/>: their buffers and arrays
/// are used again once the frame's dispatch has ended (the scripts read a frame in <c>OnSocket</c>), so
/// steady traffic allocates nothing per frame. A released buffer refuses every operation until it is
/// handed out again, and the script handles of its last dispatch stop reaching it.
/// </remarks>
public sealed class ByteBuffer
{
    byte[]? _frame;         // what mBytes holds; in a pooled buffer, the pool's array (longer than the frame)
    int _frameLength;
    byte[]? _written;       // write buffer: the bytes so far (capacity may exceed _length)
    int _length;
    byte[]? _source;        // read buffer: the array the reader walks
    int _sourceLength;
    int _position;
    bool _open = true;
    internal byte[]? _lease;     // a received frame's pooled array, returned with the buffer
    internal bool _released;     // the buffer sits in the pool: every operation fails
    internal int _queued;        // under the event queues' lock: events holding it that are not yet taken

    /// <summary>The received frame, length word included; absent in a write buffer. The header
    /// accessors and <see cref="ReadBuffer"/> read whatever array this holds.</summary>
    /// <remarks>Reading it from a received frame gives the frame its own exact array (the pool's array
    /// is longer and is used again), so what a caller keeps is never overwritten.</remarks>
    public byte[]? mBytes
    {
        get
        {
            CheckNotReleased();
            if (_frame is not null && ReferenceEquals(_frame, _lease))
            {
                var own = _frame.AsSpan(0, _frameLength).ToArray();
                if (ReferenceEquals(_source, _frame)) _source = own;
                _frame = own;
            }
            return _frame;
        }
        set
        {
            CheckNotReleased();
            _frame = value;
            _frameLength = value?.Length ?? 0;
        }
    }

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
        _frame = _source = data;
        _frameLength = _sourceLength = data.Length;
    }

    /// <summary>Makes a released pooled buffer a read buffer over the first <paramref name="length"/> bytes of its array.</summary>
    internal void Lease(byte[] array, int length)
    {
        _lease = _frame = _source = array;
        _frameLength = _sourceLength = length;
        _written = null;
        _length = 0;
        _position = 0;
        _open = true;
        _released = false;
    }

    /// <summary>Takes the frame away (the pool keeps the array): from now on every operation fails.</summary>
    internal void Release()
    {
        _released = true;
        _frame = _source = null;
        _frameLength = _sourceLength = 0;
        _written = null;
        _position = 0;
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
        var result = src.Slice(_position, n).ToArray();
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
        return new LuaByteBuffer(frame.Slice(16, length - 16).ToArray());
    }

    int Word(int offset)
    {
        var frame = Frame();
        if (frame.Length < offset + 4)
            throw new InvalidDataException($"ByteBuffer: {frame.Length} bytes hold no header word at offset {offset}");
        return BinaryPrimitives.ReadInt32BigEndian(frame.Slice(offset, 4));
    }

    /// <summary>The bytes this buffer holds (its frame array, or its written bytes' capacity), for the event queue's accounting.</summary>
    internal int HeldBytes => _lease?.Length ?? _frame?.Length ?? _written?.Length ?? 0;

    /// <summary>The length of the frame mBytes holds (0 without one), without giving the array out.</summary>
    internal int FrameLength => _frame is null ? 0 : _frameLength;

    ReadOnlySpan<byte> Frame()
    {
        CheckNotReleased();
        return _frame is null
            ? throw new InvalidOperationException("ByteBuffer: a write buffer holds no received frame")
            : _frame.AsSpan(0, _frameLength);
    }

    ReadOnlySpan<byte> Source()
    {
        CheckOpen();
        return _source is null
            ? throw new InvalidOperationException("ByteBuffer: cannot read from a write buffer")
            : _source.AsSpan(0, _sourceLength);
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
        CheckNotReleased();
        if (!_open) throw new ObjectDisposedException(nameof(ByteBuffer), "ByteBuffer: the buffer is closed");
    }

    void CheckNotReleased()
    {
        if (_released)
            throw new ObjectDisposedException(nameof(ByteBuffer), "ByteBuffer: this received frame was released when its dispatch ended; read what you need in OnSocket");
    }
}
