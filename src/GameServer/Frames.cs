using System.Buffers.Binary;

using Vantor.GameServer.Protocol;

namespace Vantor.GameServer;

/// <summary>The 16-byte header every frame starts with: four big-endian words.</summary>
public readonly record struct FrameHeader(int Length, int ProtoId, int SeqNo, int ErrorCode)
{
    public const int Size = 16;

    public static FrameHeader Read(ReadOnlySpan<byte> frame) => new(
        BinaryPrimitives.ReadInt32BigEndian(frame),
        BinaryPrimitives.ReadInt32BigEndian(frame[4..]),
        BinaryPrimitives.ReadInt32BigEndian(frame[8..]),
        BinaryPrimitives.ReadInt32BigEndian(frame[12..]));
}

/// <summary>Builds and takes apart frames.</summary>
public static class Frames
{
    /// <summary>A whole frame: the header (its length word counting itself) and the body.</summary>
    public static byte[] Make(int protoId, int seqNo, int errorCode, ReadOnlySpan<byte> body)
    {
        var frame = new byte[FrameHeader.Size + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), protoId);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(8), seqNo);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(12), errorCode);
        body.CopyTo(frame.AsSpan(FrameHeader.Size));
        return frame;
    }

    /// <summary>A whole frame with the message encoded straight into it (one array, no copy of the body).</summary>
    public static byte[] Make(int protoId, int seqNo, int errorCode, Google.Protobuf.IMessage body)
    {
        int size = body.CalculateSize();
        var frame = new byte[FrameHeader.Size + size];
        BinaryPrimitives.WriteInt32BigEndian(frame, frame.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), protoId);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(8), seqNo);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(12), errorCode);
        Google.Protobuf.MessageExtensions.WriteTo(body, frame.AsSpan(FrameHeader.Size));
        return frame;
    }

    public static ReadOnlySpan<byte> Body(ReadOnlySpan<byte> frame) => frame[FrameHeader.Size..];
}

/// <summary>
/// Cuts a byte stream into frames by their length words. A length below the header's size or above the limit
/// cannot be a frame of this protocol: the stream is then unusable and <see cref="ReadAsync"/> throws.
/// Reads are buffered: one read from the stream takes as many frames as have arrived, and frames already in
/// the buffer are returned without touching the stream. A cancelled read loses nothing: what arrived stays in
/// the buffer for the next call.
/// </summary>
public sealed class FrameStreamReader(Stream stream, int maxFrame)
{
    // small, as every connection has one; a larger frame grows it, and it shrinks back once that frame is out
    const int StartSize = 4 * 1024;
    byte[] _buffer = new byte[Math.Max(FrameHeader.Size, Math.Min(maxFrame, StartSize))];
    int _start, _end;

    /// <summary>The next whole frame; null when the peer closed the stream at a frame boundary.</summary>
    public async Task<byte[]?> ReadAsync(CancellationToken cancel)
    {
        while (true)
        {
            int have = _end - _start;
            int need = FrameHeader.Size;
            if (have >= FrameHeader.Size)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start));
                if (length < FrameHeader.Size || length > maxFrame) throw new InvalidDataException($"frame length {length} is outside {FrameHeader.Size}..{maxFrame}");
                if (have >= length)
                {
                    var frame = _buffer.AsSpan(_start, length).ToArray();
                    _start += length;
                    if (_start == _end)
                    {
                        _start = _end = 0;
                        if (_buffer.Length > StartSize && maxFrame > StartSize) _buffer = new byte[StartSize];
                    }
                    return frame;
                }
                need = length;
            }
            MakeRoom(need);
            int n = await stream.ReadAsync(_buffer.AsMemory(_end), cancel).ConfigureAwait(false);
            if (n == 0)
            {
                if (_end == _start) return null;
                throw new EndOfStreamException("the connection closed inside a frame");
            }
            _end += n;
        }
    }

    /// <summary>Makes the buffer hold <paramref name="need"/> bytes from the current frame's start, and space to read into.</summary>
    void MakeRoom(int need)
    {
        int have = _end - _start;
        if (need > _buffer.Length)
        {
            var bigger = new byte[Math.Min(maxFrame, Math.Max(need, _buffer.Length * 2))];
            Buffer.BlockCopy(_buffer, _start, bigger, 0, have);
            _buffer = bigger;
            _start = 0;
            _end = have;
        }
        else if (_start + need > _buffer.Length || _end == _buffer.Length)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, have);
            _start = 0;
            _end = have;
        }
    }
}
