using System.Globalization;
using System.Text;

namespace Vantor.Engine;

/// <summary>
/// The whole log in a file: every line with its time and level, written as it comes. The file is named at
/// start ("vantor.log" in the folder given); the previous runs' files move to "vantor.1.log" … and the oldest
/// beyond <see cref="Keep"/> is deleted. A file that grows past <see cref="MaxBytes"/> rotates the same way
/// while the game runs. A folder that cannot be written leaves the log on the console only, with one warning.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const int Keep = 5;
    public long MaxBytes { get; init; } = 16L * 1024 * 1024;

    readonly object _gate = new();
    StreamWriter? _writer;
    long _written;
    bool _broken;

    public string Path { get; }

    FileLogSink(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    /// <summary>Opens "<paramref name="name"/>.log" in <paramref name="folder"/> after rotating the old ones; null (and one warning) when it cannot.</summary>
    public static FileLogSink? Open(string folder, string name = "vantor", long maxBytes = 16L * 1024 * 1024)
    {
        var path = System.IO.Path.Combine(folder, name + ".log");
        try
        {
            Directory.CreateDirectory(folder);
            Rotate(folder, name);
            var w = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            return new FileLogSink(path, w) { MaxBytes = maxBytes };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"no log file: cannot write {path} ({e.Message}); the log goes to the console only");
            return null;
        }
    }

    static void Rotate(string folder, string name)
    {
        string At(int i) => System.IO.Path.Combine(folder, i == 0 ? name + ".log" : $"{name}.{i}.log");
        if (File.Exists(At(Keep - 1))) File.Delete(At(Keep - 1));
        for (int i = Keep - 2; i >= 0; i--)
            if (File.Exists(At(i))) File.Move(At(i), At(i + 1), overwrite: true);
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_writer is null || _broken) return;
            try
            {
                var line = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)
                    + (level switch { LogLevel.Warning => " [warn] ", LogLevel.Error => " [error] ", _ => " " }) + message;
                _writer.WriteLine(line);
                _written += line.Length + 1;
                if (_written > MaxBytes)
                {
                    _writer.Dispose();
                    var folder = System.IO.Path.GetDirectoryName(Path)!;
                    var name = System.IO.Path.GetFileNameWithoutExtension(Path);
                    Rotate(folder, name);
                    _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
                    _written = 0;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk or a removed folder: stop writing, say so once on the console, and keep the game going.
                _broken = true;
                Console.Error.WriteLine($"[warn] the log file {Path} cannot be written any more ({e.Message})");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}

/// <summary>
/// The console of a windowed run: warnings, errors and one line per stage of the start path (lines that begin
/// with one of <see cref="StagePrefixes"/>); everything else goes only to the log file.
/// </summary>
public sealed class QuietConsoleLogSink : ILogSink
{
    readonly ConsoleLogSink _console = new();

    public static readonly string[] StagePrefixes = ["vantor: ", "update server: ", "platform simulator: ", "game server: tcp", "hot reload: "];

    public static bool Shows(LogLevel level, string message)
    {
        if (level != LogLevel.Info) return true;
        foreach (var p in StagePrefixes)
            if (message.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Write(LogLevel level, string message)
    {
        if (Shows(level, message)) _console.Write(level, message);
    }
}
