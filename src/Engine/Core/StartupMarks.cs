using System.Diagnostics;

namespace Vantor.Engine;

/// <summary>
/// Where the start of a run spends its time: each stage of the start path logs one line
/// "start-up: STAGE at N ms (+D)", N counted from the process's start, D since the previous mark. The
/// lines go to the log like any other (a quiet console keeps them in the log file only). The marks end
/// with <see cref="Finish"/>, once the game has been entered.
/// </summary>
public static class StartupMarks
{
    static readonly object Gate = new();
    static long _origin;      // the Stopwatch timestamp that stands for the process's start
    static long _last;
    static bool _finished;

    /// <summary>Logs that <paramref name="stage"/> is done.</summary>
    public static void Mark(string stage)
    {
        long now = Stopwatch.GetTimestamp();
        double at, since;
        lock (Gate)
        {
            if (_finished) return;
            if (_origin == 0)
            {
                double alive = ProcessAge();
                _origin = now - (long)(alive * Stopwatch.Frequency / 1000);
                _last = _origin;
            }
            at = Stopwatch.GetElapsedTime(_origin, now).TotalMilliseconds;
            since = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            _last = now;
        }
        Log.Info($"start-up: {stage} at {at:F0} ms (+{since:F0})");
    }

    /// <summary>The last mark: later stages (a scene entered again) are not the start any more.</summary>
    public static void Finish(string stage)
    {
        Mark(stage);
        lock (Gate) _finished = true;
    }

    /// <summary>For tests: the marks start over (the next one measures from the process's start again).</summary>
    internal static void Restart()
    {
        lock (Gate)
        {
            _origin = 0;
            _last = 0;
            _finished = false;
        }
    }

    static double ProcessAge()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
