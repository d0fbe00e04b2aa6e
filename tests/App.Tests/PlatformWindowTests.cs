/*
 * Plays through the login and rewarded-ad overlays with real pointer input and follows the program
 * by its log. StartDisplay must come first, since it sets the display number that StartGame and
 * Click hand to their child processes. Output callbacks fill a shared queue, and the test
 * alternates between WaitFor, which polls that queue, and Click, so each click is sent only after
 * the log shows that the previous step is done. Dispose ends both processes and removes the
 * folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vantor.App.Tests;

/// <summary>
/// The platform simulator behind a real window: X input clicks through the login overlay and the rewarded
/// ad overlay, and the results reach the scripts' callbacks. The window runs on an X display of the test's
/// own, so no other test's window can sit under the pointer.
/// </summary>
public sealed class PlatformWindowTests : IDisposable
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-platform-");
    /// <summary>
    /// The output callbacks add lines on other threads while the test thread reads, so the
    /// collection has to be a concurrent one.
    /// </summary>
    readonly ConcurrentQueue<string> _log = new();
    Process? _xvfb, _game;
    string _display = "";

    public void Dispose()
    {
        // The game goes before the display it draws on. Either may be null if the test failed
        // before starting it.
        foreach (var p in new[] { _game, _xvfb })
        {
            if (p is null) continue;
            // Waiting up to five seconds lets the process let go of its files before the folder is
            // deleted. The exception is swallowed so that the rest of the cleanup still happens.
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        _dir.Delete(true);
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    void StartDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 Xvfb picks a free display number itself and writes it to standard
        // output, so 99 becomes :99 below.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi)!;
        // The lines are dropped, but they must be read: a full error pipe would block Xvfb.
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        // The line is null if Xvfb ends early, and TryParse then returns false, so that case fails
        // here like a timeout does.
        Assert.True(line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out _), "Xvfb did not report its display");
        _display = ":" + line.Result!.Trim();
    }

    void StartGame(string content, string scenario)
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(host) ? "dotnet" : host)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _dir.FullName,
        };
        // The last two folders of the test's own output path are the configuration and the
        // framework, and the program is taken from the same pair: tests built as Debug start the
        // Debug program.
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        psi.ArgumentList.Add(Path.Combine(VantorProcess.RepoRoot, "src", "App", "bin", framework.Parent!.Name, framework.Name, "vantor.dll"));
        // The frame limit only has to outlast the clicks; the test doesn't wait for the game to
        // end, Dispose stops it.
        foreach (var a in new[] { "run", "--verbose", "--content", content, "--width", "1280", "--height", "720", "--frames", "20000", "--sdk-scenario", scenario })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "data");
        _game = Process.Start(psi)!;
        // A null Data marks the end of the stream and is no line of output.
        _game.OutputDataReceived += (_, e) => { if (e.Data is not null) _log.Enqueue(e.Data); };
        _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) _log.Enqueue("stderr: " + e.Data); };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
    }

    string Log => string.Join('\n', _log);

    /// <summary>
    /// Searches the whole log from its start, so a text that was logged earlier returns at once;
    /// wait for something only the current step prints. A game that has ended fails the test
    /// without waiting for the deadline.
    /// </summary>
    void WaitFor(string text, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!_log.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < deadline, $"no log line with \"{text}\" in {seconds} s:\n{Log}");
            Assert.False(_game!.HasExited, $"the game ended before \"{text}\":\n{Log}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Coordinates count from the top-left, as X does, unlike those of Picture. The button is held
    /// for 0.15 s so that press and release do not arrive together, and the pause afterwards gives
    /// the game time to react.
    /// </summary>
    void Click(int x, int y)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "mousemove", x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.15", "mouseup", "1" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = _display;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(10000) && p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
        Thread.Sleep(300);
    }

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
    public void Clicks_through_the_login_and_ad_overlays_reach_the_scripts()
    {
        var content = Path.Combine(_dir.FullName, "content");
        CopyTree(Path.Combine(VantorProcess.RepoRoot, "content"), content);
        File.WriteAllText(Path.Combine(content, "Resources", "Deployment.json"),
            $$"""{"INTRA_URL": "http://127.0.0.1:{{FreePort()}}/", "PlatformSimulator": "http://127.0.0.1:{{FreePort()}}/"}""");
        // one menu entry, so its button sits at a known place
        File.WriteAllText(Path.Combine(content, "Assets/AssetBundle/LuaBytes/Lua/Demos.lua.bytes"),
            """return { { title = "平台服务", scene = "Assets/Scenes/PlatformDemo.scene", module = "PlatformDemo" } }""");
        var scenario = Path.Combine(_dir.FullName, "scenario.json");
        // With "ask" the simulator leaves the login and the ad to the overlays, which the clicks
        // then answer. The ad length of 1 s is what the 1.8 s sleep further down relies on.
        File.WriteAllText(scenario, """{"login": "ask", "adShow": "ask", "adSeconds": 1, "adLoadDelayMs": 50}""");
        StartDisplay();
        StartGame(content, scenario);

        WaitFor("加载游戏了", 90);
        Thread.Sleep(500);
        Click(640, 460);                       // 进入游戏
        WaitFor("loginya ");
        Thread.Sleep(500);
        Click(640, 320);                       // 以测试玩家登录
        WaitFor("已登录");
        WaitFor("DemoMenu.scene' loaded");
        Thread.Sleep(500);
        Click(640, 192);                       // 平台服务
        WaitFor("platform demo: 就绪");
        Click(420, 300);                       // 看广告领奖励
        WaitFor("rewarded video shown");
        Thread.Sleep(1800);                    // the one-second video ends and Close appears
        Click(1176, 52);                       // 关闭
        WaitFor("platform demo: 广告已关闭");
        var log = Log;
        Assert.Contains("platform demo: 广告看完了，奖励已发放", log);
        // Both texts are known to be in the log by now, so neither index is -1 and the comparison
        // really tests that the reward came before the closing.
        Assert.True(log.IndexOf("奖励已发放", StringComparison.Ordinal) < log.IndexOf("广告已关闭", StringComparison.Ordinal), log);
        Assert.DoesNotContain("[error]", log);
    }
}
