/*
 * Plays a developer's session against the built program: a private Xvfb display is started first,
 * then the game on it, and xdotool sends the keys. Handlers collect the game's console lines in a
 * queue, and WaitFor polls that queue to keep the test in step with the game. The single test runs
 * the game twice on one data folder, because the second run must pick up the window file and move
 * aside the log that the first run left. Dispose kills whatever is still running, then deletes the
 * folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Vantor.App.Tests;

/// <summary>
/// The developer's loop in a real window on an X display of the test's own, driven by real X key presses:
/// the quiet console with the whole log in the log file, the screenshot key, fullscreen, a Lua edit reloaded
/// while the game runs, and the window's size and position remembered for the next run.
/// </summary>
public sealed class DevLoopWindowTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-devloop-");
    /// <summary>
    /// Filled by the output handlers on other threads while the test thread searches it.
    /// </summary>
    readonly ConcurrentQueue<string> _out = new();
    Process? _xvfb, _game;
    string _display = "";

    string Data => Path.Combine(_dir.FullName, "data");
    string Work => Path.Combine(_dir.FullName, "work");
    string Content => Path.Combine(_dir.FullName, "content");

    public void Dispose()
    {
        // The game goes before the display it draws on.
        foreach (var p in new[] { _game, _xvfb })
        {
            if (p is null) continue;
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        _dir.Delete(true);
    }

    /// <summary>
    /// With -displayfd 1 the server picks a free display number itself and prints it on standard
    /// output, so nothing clashes with another X server. A printed 99 becomes ":99".
    /// </summary>
    void StartDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        // Reading and dropping the error output keeps its pipe from filling up and blocking the
        // server.
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        // A server that dies early closes its output; the line is then null, fails to parse and
        // ends the test here.
        Assert.True(line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out _), "Xvfb did not report its display");
        _display = ":" + line.Result!.Trim();
    }

    void StartGame()
    {
        // Without this, WaitFor in the second run would match lines from the first.
        _out.Clear();
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Work,
        };
        // The last two folder names of the test's own output, the configuration and the framework,
        // pick the matching build of the program: tests run from bin/Debug use the Debug
        // vantor.dll.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        psi.ArgumentList.Add(Path.Combine(VantorProcess.RepoRoot, "src", "App", "bin", framework.Parent!.Name, framework.Name, "vantor.dll"));
        // no --frames and no size: an ordinary interactive run, with the quiet console
        foreach (var a in new[] { "run", "--no-update-server", "--no-sdk", "--content", Content }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        // Sends the log, screenshots and window file into the temp folder instead of the user's
        // own data folder.
        psi.Environment["XDG_DATA_HOME"] = Data;
        _game = Process.Start(psi)!;
        // A null Data marks the end of the stream, not an empty line.
        _game.OutputDataReceived += (_, e) => { if (e.Data is not null) _out.Enqueue(e.Data); };
        _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) _out.Enqueue("stderr: " + e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    string Out => string.Join('\n', _out);

    /// <summary>
    /// Returns the first console line of this run that contains the text, even one printed before
    /// the call, so waiting twice for the same text does not wait for a second event. The queue is
    /// searched before the deadline and exit checks, so a line already collected counts even if the
    /// game has since ended.
    /// </summary>
    string WaitFor(string text, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var hit = _out.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (hit is not null) return hit;
            Assert.True(DateTime.UtcNow < deadline, $"no console line with \"{text}\" in {seconds} s:\n{Out}");
            Assert.False(_game!.HasExited, $"the game ended before \"{text}\":\n{Out}");
            Thread.Sleep(50);
        }
    }

    void X(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10000) && p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
    }

    /// <summary>
    /// Ends the game with SIGTERM rather than Kill, so that it can shut down in order and write its
    /// window file. Call it only while a game is running.
    /// </summary>
    void Stop()
    {
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", _game!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!)
            kill.WaitForExit();
        Assert.True(_game.WaitForExit(30000), "the game did not stop on SIGTERM:\n" + Out);
        // The overload with a timeout can return before the redirected output is fully read; this
        // one waits for the end of both streams, so Out is complete afterwards.
        _game.WaitForExit();
        _game.Dispose();
        // Tells Dispose that there is no game left to kill.
        _game = null;
    }

    /// <summary>
    /// Copies files with their relative paths. Empty folders are not carried over, and a file
    /// already at the target makes File.Copy throw.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [WindowFact]
    public void Keys_log_file_hot_reload_and_the_remembered_window()
    {
        // The test edits a Lua file below, so it works on a copy and leaves the repository's
        // content alone.
        CopyTree(Path.Combine(VantorProcess.RepoRoot, "content"), Content);
        // Must exist before StartGame, which uses it as the working directory.
        Directory.CreateDirectory(Work);
        StartDisplay();
        StartGame();
        var logLine = WaitFor("vantor: log file ");
        var logFile = logLine[(logLine.IndexOf("vantor: log file ", StringComparison.Ordinal) + "vantor: log file ".Length)..];
        Assert.StartsWith(Data, logFile);
        WaitFor("LoginScene.scene' loaded");
        // Lua start-up is done once Main has logged; the console does not show it, the log file does
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.ReadAllText(logFile).Contains("Main 1", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "Main never ran:\n" + Out);
            Thread.Sleep(100);
        }

        // a Lua edit reaches the running game
        var game = Path.Combine(Content, "Assets/AssetBundle/LuaBytes/Lua/Game.lua.bytes");
        // Relies on that exact empty function being in Game.lua.bytes. If its text changes,
        // Replace does nothing, no hook is added and the second wait below runs out.
        File.WriteAllText(game, File.ReadAllText(game).Replace("function Game.OnToBackground() end",
            "function Game.OnToBackground() end\nfunction Game.OnHotReload(name) Vantor.Engine.Log.Info('vantor: reloaded ' .. name) end"));
        WaitFor("hot reload: Game", 10);
        // Printed by the hook just added, so it proves that the new code is running and not merely
        // that the change was noticed.
        WaitFor("vantor: reloaded Game", 10);

        X("mousemove", "5", "5", "click", "1");
        Thread.Sleep(300);
        X("key", "F12");
        var shot = WaitFor("vantor: screenshot saved to ", 20);
        var png = shot[(shot.IndexOf(" to ", StringComparison.Ordinal) + 4)..];
        Assert.Equal(Path.Combine(Data, "Vantor", "screenshots"), Path.GetDirectoryName(png));
        Assert.Matches(@"vantor-\d{8}-\d{6}-\d{3}\.png$", png);
        Assert.True(new FileInfo(png).Length > 1000);
        X("key", "F11");
        WaitFor("vantor: fullscreen", 20);
        // The pauses hold Alt down for a moment on both sides of Return, so a game that reads its
        // keys once a frame can see the two together.
        X("keydown", "alt", "sleep", "0.1", "key", "Return", "sleep", "0.1", "keyup", "alt");
        WaitFor("vantor: windowed", 20);
        Stop();

        var console = Out;
        var log = File.ReadAllText(logFile);
        // Each line must be missing from the console and present in the log: the quiet console
        // hides text without losing it.
        foreach (var hidden in new[] { "Register lua type cost time", "Main 1", "Initialize: Success", "加载游戏了" })
        {
            Assert.DoesNotContain(hidden, console);
            Assert.Contains(hidden, log);
        }
        Assert.Contains("vantor: screenshot saved to", log);
        // raylib's own F12 picture never lands in the working folder
        Assert.Empty(Directory.GetFiles(Work, "*.png"));

        // the next run opens where the last one was, at its size
        var saved = File.ReadAllText(Path.Combine(Data, "Vantor", "window.json"));
        Assert.Contains("\"width\":1280", saved);
        // A size different from the first run's 1280 wide window. Finding 900 by 500 in the file
        // again after the second run shows that the game opened with these values and did not save
        // its default over them.
        File.WriteAllText(Path.Combine(Data, "Vantor", "window.json"), """{"x": 40, "y": 30, "width": 900, "height": 500}""");
        StartGame();
        WaitFor("LoginScene.scene' loaded");
        Stop();
        Assert.Contains("\"width\":900", File.ReadAllText(Path.Combine(Data, "Vantor", "window.json")));
        Assert.Contains("\"height\":500", File.ReadAllText(Path.Combine(Data, "Vantor", "window.json")));
        // the previous run's log moved aside
        Assert.Contains("Main 1", File.ReadAllText(Path.Combine(Data, "Vantor", "logs", "vantor.1.log")));
    }
}
