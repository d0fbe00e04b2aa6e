using System.Diagnostics;

namespace Vantor.App.Tests;

/// <summary>
/// The game's home played in the real program (`vantor run`, its own platform simulator and game server) on an X
/// display of the test's own, with real mouse and keyboard input through xdotool: a building placed and saved, a
/// chat line typed and sent with Return, the chat closed with Esc, the music switched off (still off in a second run).
/// The game's log file tells when each step landed;
/// the server's database is read with the sqlite3 command line.
/// Its window draws the whole map in software the while, so it runs alone, after the parallel tests.
/// </summary>
[Collection(InProcessWindowCollection.Name)]
public sealed class GameFlowWindowTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-flowx-");

    public void Dispose() => _dir.Delete(true);

    string Data => Path.Combine(_dir.FullName, "data");

    string LogText()
    {
        var log = Directory.Exists(Data) ? Directory.GetFiles(Data, "vantor.log", SearchOption.AllDirectories).FirstOrDefault() : null;
        if (log is null) return "";
        using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    static int Count(string log, string what)
    {
        int n = 0;
        for (int i = log.IndexOf(what, StringComparison.Ordinal); i >= 0; i = log.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    void WaitForLog(string text, int times = 1, int seconds = 40)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (Count(LogText(), text) < times)
        {
            Assert.True(DateTime.UtcNow < deadline, $"the game never logged \"{text}\"; its log ends:\n{string.Join("\n", LogText().Split('\n').Where(l => l.Contains("GameFlow") || l.Contains("warn") || l.Contains("error")).TakeLast(15))}");
            Thread.Sleep(50);
        }
    }

    static string Sqlite(string db, string sql) => Vantor.Engine.TestKit.SqliteCli.Query(db, sql);

    [WindowFact]
    public void A_player_places_a_building_saves_it_and_chats_with_the_real_mouse_and_keyboard()
    {
        using var x = new OwnXServer(1280, 720);
        var scenario = Path.Combine(_dir.FullName, "scenario.json");
        File.WriteAllText(scenario, """{"login": "success"}""");
        // the window's points, from its top left: bottom bar buttons at 680, chat input at 584
        void Click(int px, int py) { x.XDoTool("mousemove", px.ToString(), py.ToString()); Thread.Sleep(150); x.XDoTool("click", "1"); }
        var r = VantorProcess.RunWhile(Timeout, x.Environment(Data), p =>
        {
            x.WaitForWindow();
            WaitForLog("GameFlow: 家园已载入");
            // a first login: the tutorial's hole over 英雄 takes the first click; Esc comes back from the list
            WaitForLog("GameFlow: guide: 新手引导：点击「英雄」");
            Thread.Sleep(600);
            Click(265, 680);                  // 英雄
            WaitForLog("GameFlow: heroes 6");
            Thread.Sleep(300);
            x.XDoTool("key", "Escape");
            WaitForLog("GameFlow: 家园已载入", 2);
            Thread.Sleep(300);
            Click(99, 680);                   // 编辑
            Thread.Sleep(300);
            Click(104, 680);                  // 放置资源厂
            WaitForLog("GameFlow: 放置了资源厂（10, 10）");
            Click(1178, 680);                 // 完成
            WaitForLog("GameFlow: 布局已保存（版本 1）");
            Thread.Sleep(300);
            Click(431, 680);                  // 聊天
            Thread.Sleep(500);
            Click(846, 584);                  // the chat's input field
            Thread.Sleep(300);
            x.XDoTool("type", "--delay", "60", "hello vantor");
            Thread.Sleep(300);
            x.XDoTool("key", "Return");
            var db = () => Directory.GetFiles(Data, "game.db", SearchOption.AllDirectories).Single();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (Sqlite(db(), "SELECT count(*) FROM chat WHERE text = 'hello vantor'") != "1")
            {
                Assert.True(DateTime.UtcNow < deadline, "the typed chat line never reached the server");
                Thread.Sleep(100);
            }
            x.XDoTool("key", "Escape");
            Thread.Sleep(500);
            Click(875, 34);                   // 音乐: off, stored for the next run
            WaitForLog("GameFlow: 音乐已关闭");
            Thread.Sleep(300);
            // the run ends cleanly on SIGTERM, its servers with it
            using var kill = Process.Start("kill", ["-TERM", p.Id.ToString()]);
            kill.WaitForExit();
        }, "run", "--no-update-server", "--sdk-scenario", scenario, "--scene", "Assets/Scenes/GameHome.scene", "--width", "1280", "--height", "720",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"));
        Assert.True(r.ExitCode == 0, r.ToString());
        var log = r.Stdout;
        Assert.DoesNotContain("[error]", log + r.Stderr);
        var db = Directory.GetFiles(Data, "game.db", SearchOption.AllDirectories).Single();
        Assert.Equal("0:4,4|1:10,3|2:15,14|1:10,10", Sqlite(db, "SELECT group_concat(kind || ':' || x || ',' || y, '|') FROM (SELECT * FROM buildings WHERE player_id = 1 ORDER BY idx)"));
        Assert.Equal("1", Sqlite(db, "SELECT version FROM home_versions WHERE player_id = 1"));
        Assert.Equal("测试玩家|hello vantor", Sqlite(db, "SELECT nickname || '|' || text FROM chat"));
        // a second run shows the stored switch: 音乐 off (its red 关), 音效 still on (its green 开)
        var png = Path.Combine(_dir.FullName, "again.png");
        var again = VantorProcess.Run(Timeout, x.Environment(Data), "run", "--no-update-server", "--sdk-scenario", scenario, "--scene", "Assets/Scenes/GameHome.scene",
            "--frames", "120", "--screenshot", png, "--width", "1280", "--height", "720", "--content", Path.Combine(VantorProcess.RepoRoot, "content"));
        Assert.True(again.ExitCode == 0, again.ToString());
        var pic = new Picture(png);
        int Hue(int x0, Func<SkiaSharp.SKColor, bool> test)
        {
            int n = 0;
            for (int py = 668; py < 704; py++)
                for (int px = x0; px < x0 + 40; px++)
                    if (test(pic.At(px, py))) n++;
            return n;
        }
        static bool Red(SkiaSharp.SKColor c) => c.Red > 180 && c.Green < 140 && c.Blue < 150;
        static bool Green(SkiaSharp.SKColor c) => c.Green > 170 && c.Red < 140;
        Assert.True(Hue(902, Red) > 20 && Hue(902, Green) < 5, $"music switch: {Hue(902, Red)} red, {Hue(902, Green)} green pixels");
        Assert.True(Hue(1062, Green) > 20 && Hue(1062, Red) < 5, $"sound switch: {Hue(1062, Red)} red, {Hue(1062, Green)} green pixels");
        // the clicks played the buttons' sound through the sound manager
        var played = System.Text.RegularExpressions.Regex.Match(log, @"vantor: \d+ frames, 0 errors, (\d+) sounds played");
        Assert.True(played.Success && int.Parse(played.Groups[1].Value) >= 5, log);
    }
}
