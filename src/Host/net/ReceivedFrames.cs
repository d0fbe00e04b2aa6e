namespace Vantor;

/// <summary>
/// The read buffers of received frames, used again: a transport takes one per frame (<see cref="Take"/>,
/// any thread), and the network dispatch gives it back once the frame's <c>OnSocket</c> call has returned
/// (<see cref="Release"/>, main thread). Arrays come in power-of-two sizes from 64 bytes to 64 KiB; larger
/// frames get an array of their own and are left to the collector. What the pool keeps is bounded
/// (<see cref="MaxPooledBytes"/> per size), so a burst does not pin its memory afterwards.
/// </summary>
public static class ReceivedFrames
{
    const int MinShift = 6, MaxShift = 16;

    /// <summary>Bytes of arrays each size keeps for reuse (beyond it released buffers are dropped).</summary>
    public const int MaxPooledBytes = 1 << 20;

    static readonly object Gate = new();
    static readonly Stack<ByteBuffer>[] Free = CreateStacks();

    static Stack<ByteBuffer>[] CreateStacks()
    {
        var stacks = new Stack<ByteBuffer>[MaxShift - MinShift + 1];
        for (int i = 0; i < stacks.Length; i++) stacks[i] = new Stack<ByteBuffer>();
        return stacks;
    }

    static int SizeClass(int length)
    {
        if (length > 1 << MaxShift) return -1;
        int shift = Math.Max(MinShift, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)Math.Max(1, length) - 1));
        return shift - MinShift;
    }

    /// <summary>A read buffer holding a copy of <paramref name="frame"/>.</summary>
    public static ByteBuffer Take(ReadOnlySpan<byte> frame)
    {
        int c = SizeClass(frame.Length);
        if (c < 0) return new ByteBuffer(frame.ToArray());
        ByteBuffer? b = null;
        lock (Gate)
        {
            var free = Free[c];
            if (free.Count > 0) b = free.Pop();
        }
        var array = b?._lease ?? new byte[1 << (c + MinShift)];
        b ??= new ByteBuffer(null);
        frame.CopyTo(array);
        b.Lease(array, frame.Length);
        return b;
    }

    /// <summary>
    /// The frame's dispatch has ended: the buffer stops working and goes back to the pool. Buffers that did not
    /// come from <see cref="Take"/>, or are already released, are left as they are. The caller has made sure no
    /// script handle still reaches the buffer (the network dispatch revokes them first).
    /// </summary>
    public static void Release(ByteBuffer? b)
    {
        if (b?._lease is not { } array || b._released) return;
        b.Release();
        int c = SizeClass(array.Length);
        lock (Gate)
        {
            var free = Free[c];
            if ((free.Count + 1) * (long)array.Length <= MaxPooledBytes) free.Push(b);
            else b._lease = null;
        }
    }

    /// <summary>Buffers waiting for reuse (all sizes).</summary>
    internal static int Pooled
    {
        get
        {
            lock (Gate)
            {
                int n = 0;
                foreach (var s in Free) n += s.Count;
                return n;
            }
        }
    }
}
