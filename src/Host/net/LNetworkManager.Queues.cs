namespace Vantor;

/// <summary>
/// The two process-wide event queues. Socket and WebSocket workers post into them from any thread;
/// the manager's frame takes events out one by one on the main thread. The lock is held only for the
/// queue operation itself, never while a command or Lua runs.
/// </summary>
/// <remarks>
/// The queues count the bytes they hold. While the count is above <see cref="MaxQueuedBytes"/> the
/// transports stop reading from their connections (<see cref="WaitForRoomAsync"/>) and resume as the
/// dispatch drains the queues, so a peer that sends faster than the scripts read is slowed by the
/// transport's own flow control instead of filling memory. Nothing is dropped: a reader that already
/// holds frames posts them all before it waits.
/// </remarks>
public partial class LNetworkManager
{
    /// <summary>Default of <see cref="MaxQueuedBytes"/>: 8 MiB.</summary>
    public const long DefaultMaxQueuedBytes = 8L << 20;

    /// <summary>Default of <see cref="DispatchBudgetMilliseconds"/>.</summary>
    public const double DefaultDispatchBudgetMilliseconds = 8;

    /// <summary>What one queued event costs beyond its bytes (the pair, the buffer object, its array header).</summary>
    internal const int EventOverhead = 128;

    /// <summary>
    /// Above this many queued bytes (counting <see cref="EventOverhead"/> per event) the transports stop
    /// reading until the dispatch has drained the queues below it again.
    /// </summary>
    public static long MaxQueuedBytes = DefaultMaxQueuedBytes;

    /// <summary>
    /// How long one frame's dispatch may run. Once it is spent the frame stops taking events (at least
    /// one is always taken) and the rest wait, in order, for the next frames, so a backlog spreads over
    /// frames and the game keeps drawing.
    /// </summary>
    public static double DispatchBudgetMilliseconds = DefaultDispatchBudgetMilliseconds;

    static readonly object m_lockObject = new();
    static readonly Queue<KeyValuePair<int, ByteBuffer?>> mEvents = new();
    static readonly Queue<KeyValuePair<int, string?>> mGLEvents = new();
    // what each queued event was counted as when posted (a buffer the scripts post may change afterwards)
    static readonly Queue<long> mEventSizes = new(), mGLEventSizes = new();
    static long _queuedBytes;             // under m_lockObject
    static TaskCompletionSource? _room;   // under m_lockObject: completed once the queues are below the limit

    /// <summary>Queues a socket event for the next frame. After posting, the caller no longer touches the buffer.</summary>
    public static void AddEvent(int _event, ByteBuffer? data)
    {
        lock (m_lockObject)
        {
            if (data is not null) data._queued++;
            mEvents.Enqueue(new KeyValuePair<int, ByteBuffer?>(_event, data));
            long size = SizeOf(data);
            mEventSizes.Enqueue(size);
            _queuedBytes += size;
        }
        CountMainThreadPost(ref _bufferBudget);
    }

    /// <summary>Queues a text event (WebSocket text frames and connection changes) for the next frame.</summary>
    public static void AddEventWebGl(int _event, string? data)
    {
        lock (m_lockObject)
        {
            mGLEvents.Enqueue(new KeyValuePair<int, string?>(_event, data));
            long size = SizeOf(data);
            mGLEventSizes.Enqueue(size);
            _queuedBytes += size;
        }
        CountMainThreadPost(ref _textBudget);
    }

    static long SizeOf(ByteBuffer? b) => EventOverhead + (b?.HeldBytes ?? 0);
    static long SizeOf(string? s) => EventOverhead + 2L * (s?.Length ?? 0);

    internal static bool TryTakeEvent(out KeyValuePair<int, ByteBuffer?> e)
    {
        lock (m_lockObject)
        {
            if (!mEvents.TryDequeue(out e)) return false;
            if (e.Value is { } b) b._queued--;
            Drained(mEventSizes.Dequeue());
            return true;
        }
    }

    internal static bool TryTakeTextEvent(out KeyValuePair<int, string?> e)
    {
        lock (m_lockObject)
        {
            if (!mGLEvents.TryDequeue(out e)) return false;
            Drained(mGLEventSizes.Dequeue());
            return true;
        }
    }

    // under m_lockObject
    static void Drained(long bytes)
    {
        _queuedBytes -= bytes;
        if (_room is { } waiting && _queuedBytes <= MaxQueuedBytes)
        {
            _room = null;
            waiting.TrySetResult(); // continuations run on the pool, never inside the lock
        }
    }

    /// <summary>Whether an event still waiting in the queue holds <paramref name="b"/> (a handler posted it again).</summary>
    internal static bool IsQueued(ByteBuffer b)
    {
        lock (m_lockObject) return b._queued > 0;
    }

    /// <summary>Bytes the queues hold now, <see cref="EventOverhead"/> per event included.</summary>
    internal static long QueuedBytes
    {
        get { lock (m_lockObject) return _queuedBytes; }
    }

    /// <summary>
    /// Completes at once while the queues hold no more than <see cref="MaxQueuedBytes"/>; otherwise when the
    /// dispatch has drained them to that, or when <paramref name="abandon"/> completes (the connection closed).
    /// Transports await it between reads.
    /// </summary>
    internal static Task WaitForRoomAsync(Task abandon)
    {
        Task room;
        lock (m_lockObject)
        {
            if (_queuedBytes <= MaxQueuedBytes) return Task.CompletedTask;
            _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            room = _room.Task;
        }
        return Task.WhenAny(room, abandon);
    }

    /// <summary>Bytes of the events waiting in both queues (buffers' bytes, texts' characters).</summary>
    internal static long PendingEventBytes
    {
        get
        {
            lock (m_lockObject)
            {
                long n = 0;
                foreach (var e in mEvents) n += e.Value?.FrameLength ?? 0;
                foreach (var t in mGLEvents) n += t.Value?.Length ?? 0;
                return n;
            }
        }
    }

    /// <summary>Events waiting in both queues.</summary>
    internal static int PendingEvents
    {
        get { lock (m_lockObject) return mEvents.Count + mGLEvents.Count; }
    }

    /// <summary>Empties both queues; test fixtures start from a clean state with it.</summary>
    internal static void ClearEvents()
    {
        lock (m_lockObject)
        {
            foreach (var e in mEvents)
                if (e.Value is { } b && --b._queued == 0) ReceivedFrames.Release(b);
            mEvents.Clear();
            mGLEvents.Clear();
            mEventSizes.Clear();
            mGLEventSizes.Clear();
            _queuedBytes = 0;
            Drained(0);
        }
    }
}
