using Vantor.Engine;

namespace Vantor.App;

/// <summary>Counts the errors logged during a run; a run that logged any exits with status 1.</summary>
sealed class ErrorCounter : ILogSink
{
    int _count;

    public int Count => Volatile.Read(ref _count);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref _count);
    }
}
