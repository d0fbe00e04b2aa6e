using System.Diagnostics;

namespace Vantor.App.Tests;

/// <summary>
/// The bot plays the demo through its screens against the servers a run starts (the update server it downloads the
/// bundles from, the platform simulator that logs it in, the game server that keeps its progress), pressing buttons
/// by their labels; a second run of client and servers finds the saved layout and the claimed reward.
/// </summary>
public sealed class BotEndToEndTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-bot-");

    public void Dispose() => _dir.Delete(true);

    VantorProcess.Result Play(string script, params string[] more) => VantorProcess.Run(Timeout,
        new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "data") },
        ["headless", "--sdk", "--update-server", "--bot", script, "--frames", "20000", .. more]);

    static string Sqlite(string db, string sql)
    {
        var psi = new ProcessStartInfo("sqlite3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(db);
        psi.ArgumentList.Add(sql);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    static string Bot => Path.Combine(VantorProcess.RepoRoot, "tools", "bot", "play.lua");

    [Fact]
    public void The_bot_logs_in_saves_the_layout_fights_and_comes_home_and_a_restart_keeps_its_progress()
    {
        var first = Play(Bot);
        Assert.True(first.ExitCode == 0, first.ToString());
        var log = first.Stdout;
        Assert.DoesNotContain("[error]", log + first.Stderr);
        string[] inOrder = ["bot: pressed 进入游戏", "bot: saw 演示菜单", "bot: pressed 游戏大厅", "bot: 欢迎新玩家 测试玩家",
            "bot: 新手引导：点击「出战」，打第一场战斗", "bot: pressed 出战", "bot: 胜利！", "bot: 布局已保存（版本 1）", "bot: 获得金币奖励！", "bot: pressed 家园地图", "bot: pressed 战斗演示",
            "bot: done after"];
        int at = 0;
        foreach (var line in inOrder)
        {
            int next = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(next >= 0, $"'{line}' missing after position {at}:\n{log}");
            at = next;
        }
        var db = Directory.GetFiles(Path.Combine(_dir.FullName, "data"), "game.db", SearchOption.AllDirectories).Single();
        Assert.Equal("1|1|1", Sqlite(db, "SELECT battles, wins, ad_reward FROM players WHERE id = 1"));
        Assert.Equal("1:2,3|2:5,5|3:-1,4", Sqlite(db, "SELECT group_concat(kind || ':' || x || ',' || y, '|') FROM (SELECT * FROM buildings WHERE player_id = 1 ORDER BY idx)"));
        long coins = long.Parse(Sqlite(db, "SELECT coins FROM players WHERE id = 1"));

        var second = Play(Bot, "--bot-rounds", "2");
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("bot: 欢迎回来 测试玩家", second.Stdout);
        Assert.DoesNotContain("新手引导", second.Stdout);          // the tutorial is for the first login only
        Assert.Contains("bot: 布局已保存（版本 2）", second.Stdout);
        Assert.Contains("bot: round 2", second.Stdout);
        Assert.Contains("bot: 布局已保存（版本 3）", second.Stdout);         // a second round, back in the lobby still connected
        Assert.Contains("bot: 奖励已经领过了", second.Stdout);
        Assert.Equal("3|1", Sqlite(db, "SELECT battles, ad_reward FROM players WHERE id = 1"));
        Assert.Equal("3", Sqlite(db, "SELECT version FROM home_versions WHERE player_id = 1"));
        Assert.True(long.Parse(Sqlite(db, "SELECT coins FROM players WHERE id = 1")) > coins, "the later battles paid, the ad did not pay twice");
    }

    [Fact]
    public void A_bot_that_cannot_find_its_button_fails_the_run_and_says_what_was_on_screen()
    {
        var script = Path.Combine(_dir.FullName, "lost.lua");
        File.WriteAllText(script, """
            local bot = ...
            bot.press("进入游戏", 60)
            bot.wait("演示菜单", 60)
            bot.press("不存在的按钮", 1)
            """);
        var r = Play(script);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("[error] bot: no button \"不存在的按钮\" to press within 1s; on screen: ", r.Stdout + r.Stderr);
        Assert.Contains("游戏大厅", r.Stdout + r.Stderr);        // the menu's buttons are named in the report
        Assert.DoesNotContain("bot: done after", r.Stdout);
    }
}
