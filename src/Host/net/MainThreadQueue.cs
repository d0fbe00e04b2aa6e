using System.Collections.Concurrent;

namespace Vantor;

/// <summary>
/// Hands completions of worker threads (HTTP) to the main thread, which runs them in order when it
/// drains the queue once per frame.
/// </summary>
internal static class MainThreadQueue
{
    static readonly ConcurrentQueue<Action> Pending = new();

    public static void Post(Action action) => Pending.Enqueue(action);

    /// <summary>Runs everything posted so far; called on the main thread.</summary>
    public static int Drain()
    {
        int n = 0;
        while (Pending.TryDequeue(out var action))
        {
            n++;
            action();
        }
        return n;
    }
}
