using System.Buffers.Binary;

namespace Vantor;

/// <summary>
/// Cuts the received byte stream into frames by their leading big-endian length word and posts each
/// complete frame as event 104. Complete frames are cut straight out of the bytes just read; only an
/// incomplete tail is kept, at the start of the pending buffer, until the next read completes it.
/// Every frame is copied exactly once, into the pooled array its read buffer holds (<see cref="ReceivedFrames"/>).
/// </summary>
internal sealed class FrameReassembler
{
    const int HeaderSize = 16;
    const int InitialCapacity = 8192;
    // A pending buffer grown past this for one large frame is dropped once that frame is delivered.
    const int KeepCapacity = 1 << 20;

    byte[] _pending = new byte[InitialCapacity];
    int _count;

    /// <summary>Bytes received but not yet cut into a frame.</summary>
    public int Buffered => _count;

    public void Reset()
    {
        _count = 0;
        if (_pending.Length > KeepCapacity) _pending = new byte[InitialCapacity];
    }

    /// <summary>
    /// Appends <paramref name="data"/> and posts every frame it completes, in order. Returns null, or
    /// the reason the stream cannot be framed (a length word below the header size or above
    /// <paramref name="maxFrameSize"/>); the pending bytes are then discarded.
    /// </summary>
    public string? Feed(ReadOnlySpan<byte> data, int maxFrameSize)
    {
        if (_count > 0)
        {
            if (_count < 4)
            {
                int take = Math.Min(4 - _count, data.Length);
                Append(data[..take]);
                data = data[take..];
                if (_count < 4) return null;
            }
            int length = BinaryPrimitives.ReadInt32BigEndian(_pending);
            if (Invalid(length, maxFrameSize) is { } fault) return Fail(fault);
            int rest = Math.Min(length - _count, data.Length);
            Append(data[..rest], length);
            data = data[rest..];
            if (_count < length) return null;
            Deliver(_pending.AsSpan(0, length));
            _count = 0;
            if (_pending.Length > KeepCapacity) _pending = new byte[InitialCapacity];
        }

        while (data.Length >= 4)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data);
            if (Invalid(length, maxFrameSize) is { } fault) return Fail(fault);
            if (data.Length < length) break;
            Deliver(data[..length]);
            data = data[length..];
        }
        if (!data.IsEmpty) Append(data);
        return null;
    }

    static string? Invalid(int length, int maxFrameSize)
    {
        if (length < HeaderSize) return $"invalid frame length {length}: shorter than the {HeaderSize}-byte header";
        if (length > maxFrameSize) return $"invalid frame length {length}: above the limit of {maxFrameSize} bytes";
        return null;
    }

    string Fail(string fault)
    {
        Reset();
        return fault;
    }

    // Grows geometrically, never past the frame being completed, so a peer that only announces a
    // large frame does not make the buffer jump to that size.
    void Append(ReadOnlySpan<byte> bytes, int frameLength = 0)
    {
        int need = _count + bytes.Length;
        if (need > _pending.Length)
        {
            int size = Math.Max(need, _pending.Length * 2);
            if (frameLength > 0) size = Math.Min(size, Math.Max(need, frameLength));
            Array.Resize(ref _pending, size);
        }
        bytes.CopyTo(_pending.AsSpan(_count));
        _count = need;
    }

    static void Deliver(ReadOnlySpan<byte> frame) =>
        LNetworkManager.AddEvent(104, ReceivedFrames.Take(frame));
}
