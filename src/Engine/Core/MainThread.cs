using System.Collections.Concurrent;

namespace Vantor.Engine;

/// <summary>
/// Work posted by other threads (sockets, HTTP, timers) to run on the loop's thread at the start of the
/// next frame. Nothing but the main thread may touch scene objects.
/// </summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> Queue = new();
    static int _id = Environment.CurrentManagedThreadId;

    /// <summary>The managed id of the thread that runs the engine loop.</summary>
    public static int id => _id;

    public static bool isMainThread => Environment.CurrentManagedThreadId == _id;

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public static void Post(Action work) => Queue.Enqueue(work ?? throw new ArgumentNullException(nameof(work)));

    /// <summary>Runs the work now when called on the main thread, else posts it.</summary>
    public static void RunOrPost(Action work)
    {
        if (isMainThread) work();
        else Post(work);
    }

    internal static void Adopt() => _id = Environment.CurrentManagedThreadId;

    /// <summary>Runs what was queued before this call; work posted while draining waits for the next frame.</summary>
    internal static void Drain()
    {
        var n = Queue.Count;
        while (n-- > 0 && Queue.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e, "posted main-thread work"); }
        }
    }

    internal static void Clear() => Queue.Clear();
}

/// <summary>Routes await continuations to the engine's main thread through <see cref="MainThread.Post"/>.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.isMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        MainThread.Post(() =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
