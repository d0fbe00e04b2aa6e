/*
 * Writes through a FileLogSink into a temporary folder and reads the files back from disk, so
 * rotation and line format are checked as a user would find them. Open gives null when it cannot
 * create its folder, which is why the other callers assert non-null with "!". The last theory
 * touches no files and asks the quiet console's filter directly.
 */
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests;

/// <summary>The run's log file (rotation, levels, a folder it cannot write) and what the quiet console shows.</summary>
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// Each test has its own instance and so its own folder, which Dispose deletes with everything
    /// in it.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-logs-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void Each_open_starts_a_new_file_and_keeps_the_previous_four()
    {
        // Seven runs share five names: run 7 is in vantor.log, run 6 in vantor.1.log and so on
        // down to run 3 in vantor.4.log. Runs 1 and 2 have dropped out.
        for (int run = 1; run <= 7; run++)
        {
            // The sink is disposed at the end of each pass, before the next Open rotates its file.
            using var sink = FileLogSink.Open(_dir.FullName)!;
            sink.Write(LogLevel.Info, "run " + run);
            sink.Write(LogLevel.Warning, "careful");
            sink.Write(LogLevel.Error, "加载失败");
        }
        var files = Directory.GetFiles(_dir.FullName).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(new List<string> { "vantor.1.log", "vantor.2.log", "vantor.3.log", "vantor.4.log", "vantor.log" }, files);
        var last = File.ReadAllLines(Path.Combine(_dir.FullName, "vantor.log"));
        Assert.Equal(3, last.Length);
        Assert.EndsWith(" run 7", last[0]);
        Assert.EndsWith(" [warn] careful", last[1]);
        Assert.EndsWith(" [error] 加载失败", last[2]);
        Assert.EndsWith(" run 3", File.ReadAllLines(Path.Combine(_dir.FullName, "vantor.4.log"))[0]);
    }

    [Fact]
    public void A_file_that_grows_past_its_limit_rotates_while_running()
    {
        using var sink = FileLogSink.Open(_dir.FullName, maxBytes: 1000)!;
        // Each message has at least 47 characters, so 100 of them pass the limit of 1000 bytes
        // several times.
        for (int i = 0; i < 100; i++) sink.Write(LogLevel.Info, $"line {i} " + new string('x', 40));
        // The extra 100 bytes leave room for a line that crosses the limit.
        Assert.True(new FileInfo(sink.Path).Length <= 1100);
        Assert.True(File.Exists(Path.Combine(_dir.FullName, "vantor.1.log")));
        Assert.Contains("line 99 ", File.ReadAllText(sink.Path));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_leaves_the_console_with_one_warning()
    {
        // A plain file where a parent folder is needed makes creating the folder fail.
        var blocker = Path.Combine(_dir.FullName, "not-a-folder");
        File.WriteAllText(blocker, "");
        using var log = new TestLog();
        Assert.Null(FileLogSink.Open(Path.Combine(blocker, "logs")));
        Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("no log file: cannot write", StringComparison.Ordinal));
    }

    /// <summary>
    /// Warnings and errors pass whatever they say, while info lines are judged by their text. The
    /// prefix "game server:" alone is not enough: the tcp line is shown, the client's login is not.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "vantor: scene 'Assets/Scenes/LoginScene.scene' loaded (Single)", true)]
    [InlineData(LogLevel.Info, "update server: http://127.0.0.1:18080/ serves …", true)]
    [InlineData(LogLevel.Info, "game server: tcp 127.0.0.1:18088, websocket …", true)]
    [InlineData(LogLevel.Info, "game server: client 3 (127.0.0.1:5000) logged in", false)]
    [InlineData(LogLevel.Info, "Register lua type cost time: 59.6", false)]
    [InlineData(LogLevel.Info, "加载游戏了", false)]
    [InlineData(LogLevel.Warning, "TapKwBridge: init: refused", true)]
    [InlineData(LogLevel.Error, "routine of X: LuaException: Game.lua:21: boom", true)]
    public void The_quiet_console_shows_warnings_errors_and_the_start_stages(LogLevel level, string line, bool shown) =>
        Assert.Equal(shown, QuietConsoleLogSink.Shows(level, line));
}
