namespace Vantor;

/// <summary>
/// The two process-wide event queues. Socket and WebSocket workers post into them from any thread;
/// the manager's frame takes events out one by one on the main thread. The lock is held only for the
/// queue operation itself, never while a command or Lua runs.
/// </summary>
public partial class LNetworkManager
{
    static readonly object m_lockObject = new();
    static readonly Queue<KeyValuePair<int, ByteBuffer?>> mEvents = new();
    static readonly Queue<KeyValuePair<int, string?>> mGLEvents = new();

    /// <summary>Queues a socket event for the next frame. After posting, the caller no longer touches the buffer.</summary>
    public static void AddEvent(int _event, ByteBuffer? data)
    {
        lock (m_lockObject) mEvents.Enqueue(new KeyValuePair<int, ByteBuffer?>(_event, data));
        CountMainThreadPost(ref _bufferBudget);
    }

    /// <summary>Queues a text event (WebSocket text frames and connection changes) for the next frame.</summary>
    public static void AddEventWebGl(int _event, string? data)
    {
        lock (m_lockObject) mGLEvents.Enqueue(new KeyValuePair<int, string?>(_event, data));
        CountMainThreadPost(ref _textBudget);
    }

    internal static bool TryTakeEvent(out KeyValuePair<int, ByteBuffer?> e)
    {
        lock (m_lockObject) return mEvents.TryDequeue(out e);
    }

    internal static bool TryTakeTextEvent(out KeyValuePair<int, string?> e)
    {
        lock (m_lockObject) return mGLEvents.TryDequeue(out e);
    }

    /// <summary>Bytes of the events waiting in both queues (buffers' bytes, texts' characters).</summary>
    internal static long PendingEventBytes
    {
        get
        {
            lock (m_lockObject)
            {
                long n = 0;
                foreach (var e in mEvents) n += e.Value?.mBytes?.Length ?? 0;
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
            mEvents.Clear();
            mGLEvents.Clear();
        }
    }
}
