namespace Vantor.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>A destination for log lines. Sinks are called on whatever thread logs.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log: three levels, a switch that silences everything, and any number of sinks.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] _sinks = [new ConsoleLogSink()];

    /// <summary>The engine's logging switch; when off, nothing reaches any sink.</summary>
    public static bool Enabled { get; set; } = true;

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Replaces every sink; used by programs that route the log elsewhere.</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (Gate) _sinks = [.. sinks];
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        if (!Enabled) return;
        foreach (var sink in _sinks)
        {
            try { sink.Write(level, message); }
            catch { /* a broken sink must not take the caller down */ }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    static readonly object Gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level switch
            {
                LogLevel.Warning => "[warn] " + message,
                LogLevel.Error => "[error] " + message,
                _ => message,
            });
        }
    }
}

/// <summary>Keeps every line it receives; tests read it.</summary>
public sealed class CapturingLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> _lines = [];

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        lock (_lines)
            return _lines.Exists(l => (level is null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(string fragment)
    {
        lock (_lines) return _lines.FindAll(l => l.Message.Contains(fragment, StringComparison.Ordinal)).Count;
    }

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
