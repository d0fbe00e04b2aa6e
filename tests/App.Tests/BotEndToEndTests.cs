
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

    // headless frames run unpaced while the bot's waits last real seconds too: the frame limit is only a backstop
    VantorProcess.Result Play(string script, params string[] more) => VantorProcess.Run(Timeout,
        new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "data") },
        ["headless", "--sdk", "--update-server", "--bot", script, "--frames", "1000000", .. more]);

    static string Sqlite(string db, string sql) => Vantor.Engine.TestKit.SqliteCli.Query(db, sql);

    static string Bot => Path.Combine(VantorProcess.RepoRoot, "tools", "bot", "play.lua");

    static readonly Dictionary<string, int> HeroIds = new() { ["烈焰剑士"] = 1, ["寒冰法师"] = 2, ["疾风射手"] = 3, ["大地守卫"] = 4, ["暗影刺客"] = 5, ["圣光牧师"] = 6 };

    /// <summary>The heroes' levels and experience the last result screen of a run showed, by hero id.</summary>
    static Dictionary<int, string> LastResult(string log)
    {
        var shown = new Dictionary<int, string>();
        foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(log, @"GameFlow: result (\S+) Lv\.\d+→(\d+) exp (\d+)/\d+"))
            shown[HeroIds[m.Groups[1].Value]] = m.Groups[2].Value + "|" + m.Groups[3].Value;
        return shown;
    }

    static void InOrder(string log, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int next = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(next >= 0, $"'{line}' missing after position {at}:\n{log}");
            at = next;
        }
    }

    static int Count(string log, string what)
    {
        int n = 0;
        for (int i = log.IndexOf(what, StringComparison.Ordinal); i >= 0; i = log.IndexOf(what, i + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void The_bot_logs_in_edits_the_home_fights_and_comes_home_and_a_restart_keeps_its_progress()
    {
        var first = Play(Bot);
        Assert.True(first.ExitCode == 0, first.ToString());
        var log = first.Stdout;
        Assert.DoesNotContain("[error]", log + first.Stderr);
        InOrder(log, "bot: pressed 进入游戏", "bot: saw 演示菜单", "bot: pressed 游戏大厅", "bot: 欢迎新玩家 测试玩家",
            "bot: 新手引导：点击「出战」，打第一场战斗", "bot: pressed 出战", "bot: 胜利！", "bot: 获得金币奖励！",
            // the game: the home's layout (a new player's first one), a building placed and saved
            "bot: pressed 进入家园", "bot: 家园已载入（版本 0，主城 1 · 资源厂 1 · 科技楼 1）", "bot: 建筑：主城(4,4) 资源厂(10,3) 科技楼(15,14)",
            "广告奖励：已领取", "bot: pressed 编辑", "bot: pressed 放置资源厂", "bot: 放置了资源厂（10, 10）", "bot: pressed 完成",
            "bot: 布局已保存（版本 1）", "bot: 建筑：主城(4,4) 资源厂(10,3) 科技楼(15,14) 资源厂(10,10)",
            "bot: pressed 聊天", "bot: saw 家园真漂亮",
            // heroes, detail, battle, result, home
            "bot: pressed 英雄", "bot: pressed ★", "烈焰剑士", "bot: saw 英雄详情", "bot: pressed 下一个", "GameFlow: detail 寒冰法师",
            "bot: pressed 出战", "GameFlow: battle seed", "bot: saw 第 1 回合", "bot: saw 战斗结算", "bot: 获得金币", "bot: 经验 +",
            "bot: pressed 返回家园", "bot: 家园已载入（版本 1，主城 1 · 资源厂 2 · 科技楼 1）",
            "bot: pressed 家园地图", "bot: pressed 战斗演示",
            "bot: pressed 开始游戏", "bot: from the menu: 家园已载入（版本 1，主城 1 · 资源厂 2 · 科技楼 1）", "bot: done after");
        // the tutorial is shown once, in the lobby where the first login happened
        Assert.Equal(1, Count(log, "GameFlow: guide") + Count(log, "bot: 新手引导"));
        var db = Directory.GetFiles(Path.Combine(_dir.FullName, "data"), "game.db", SearchOption.AllDirectories).Single();
        int wins = Count(log, "bot: 胜利！") + Count(log, "GameFlow: result victory");
        Assert.Equal($"2|{wins}|1", Sqlite(db, "SELECT battles, wins, ad_reward FROM players WHERE id = 1"));
        Assert.Equal("0:4,4|1:10,3|2:15,14|1:10,10", Sqlite(db, "SELECT group_concat(kind || ':' || x || ',' || y, '|') FROM (SELECT * FROM buildings WHERE player_id = 1 ORDER BY idx)"));
        Assert.Equal("1", Sqlite(db, "SELECT version FROM home_versions WHERE player_id = 1"));
        // the result screen showed what the server stored for each hero of the team
        var shown = LastResult(log);
        Assert.Equal(3, shown.Count);
        foreach (var (hero, levelExp) in shown)
            Assert.Equal(levelExp, Sqlite(db, $"SELECT level || '|' || exp FROM heroes WHERE player_id = 1 AND hero_id = {hero}"));
        long coins = long.Parse(Sqlite(db, "SELECT coins FROM players WHERE id = 1"));

        var second = Play(Bot, "--bot-rounds", "2");
        Assert.True(second.ExitCode == 0, second.ToString());
        var again = second.Stdout;
        Assert.DoesNotContain("[error]", again + second.Stderr);
        Assert.Contains("bot: 欢迎回来 测试玩家", again);
        Assert.DoesNotContain("新手引导", again);          // the tutorial is for the first login only
        // the restarted client and servers show the building the first run placed, and the claimed reward
        InOrder(again, "bot: pressed 进入家园", "bot: 家园已载入（版本 1，主城 1 · 资源厂 2 · 科技楼 1）",
            "bot: 建筑：主城(4,4) 资源厂(10,3) 科技楼(15,14) 资源厂(10,10)", "广告奖励：已领取",
            "bot: 布局已保存（版本 2）", "bot: round 2", "bot: 布局已保存（版本 3）");
        Assert.Contains("bot: 奖励已经领过了", again);
        Assert.Equal("6|1", Sqlite(db, "SELECT battles, ad_reward FROM players WHERE id = 1"));
        Assert.Equal("3", Sqlite(db, "SELECT version FROM home_versions WHERE player_id = 1"));
        Assert.Equal("6", Sqlite(db, "SELECT count(*) FROM buildings WHERE player_id = 1"));
        Assert.Equal("1", Sqlite(db, "SELECT count(*) FROM buildings WHERE player_id = 1 AND kind = 1 AND x = 10 AND y = 10"));
        foreach (var (hero, levelExp) in LastResult(again))
            Assert.Equal(levelExp, Sqlite(db, $"SELECT level || '|' || exp FROM heroes WHERE player_id = 1 AND hero_id = {hero}"));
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
