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

    public static byte[] Make(int protoId, int seqNo, int errorCode, Google.Protobuf.IMessage body) =>
        Make(protoId, seqNo, errorCode, Google.Protobuf.MessageExtensions.ToByteArray(body));

    public static ReadOnlySpan<byte> Body(ReadOnlySpan<byte> frame) => frame[FrameHeader.Size..];
}

/// <summary>
/// Cuts a byte stream into frames by their length words. A length below the header's size or above the limit
/// cannot be a frame of this protocol: the stream is then unusable and <see cref="ReadAsync"/> throws.
/// </summary>
public sealed class FrameStreamReader(Stream stream, int maxFrame)
{
    readonly byte[] _header = new byte[FrameHeader.Size];

    /// <summary>The next whole frame; null when the peer closed the stream at a frame boundary.</summary>
    public async Task<byte[]?> ReadAsync(CancellationToken cancel)
    {
        if (!await Fill(_header, cancel).ConfigureAwait(false)) return null;
        int length = BinaryPrimitives.ReadInt32BigEndian(_header);
        if (length < FrameHeader.Size || length > maxFrame) throw new InvalidDataException($"frame length {length} is outside {FrameHeader.Size}..{maxFrame}");
        var frame = new byte[length];
        _header.CopyTo(frame, 0);
        if (length > FrameHeader.Size && !await Fill(frame.AsMemory(FrameHeader.Size), cancel).ConfigureAwait(false))
            throw new EndOfStreamException("the connection closed inside a frame");
        return frame;
    }

    async Task<bool> Fill(Memory<byte> into, CancellationToken cancel)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = await stream.ReadAsync(into[got..], cancel).ConfigureAwait(false);
            if (n == 0)
            {
                if (got == 0) return false;
                throw new EndOfStreamException("the connection closed inside a frame");
            }
            got += n;
        }
        return true;
    }
}
