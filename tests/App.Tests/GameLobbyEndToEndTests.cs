
namespace Vantor.App.Tests;

/// <summary>
/// The game lobby against the real servers a run starts for itself: the platform simulator logs the player in, the
/// game server takes the platform's token, and the player's record survives a restart of both, checked in the
/// server's database with the sqlite3 command line.
/// </summary>
public sealed class GameLobbyEndToEndTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-lobby-");

    public void Dispose() => _dir.Delete(true);

    VantorProcess.Result Lobby(string until) => VantorProcess.Run(Timeout,
        new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "data") },
        "headless", "--sdk", "--scene", "Assets/Scenes/GameServerDemo.scene", "--until", until, "--frames", "20000", // a time-out: the login runs in real time
        "--content", Path.Combine(VantorProcess.RepoRoot, "content"));

    static string Sqlite(string db, string sql) => Vantor.Engine.TestKit.SqliteCli.Query(db, sql);

    [Fact]
    public void A_player_logs_in_through_the_platform_and_is_known_again_after_a_restart()
    {
        var first = Lobby("game server demo: 欢迎");
        Assert.True(first.ExitCode == 0, first.ToString());
        var log = first.Stdout;
        Assert.Contains("loginya ", log);
        Assert.Contains("已登录", log);
        Assert.Contains("game server demo: 欢迎新玩家 测试玩家", log);
        Assert.True(log.IndexOf("已登录", StringComparison.Ordinal) < log.IndexOf("欢迎新玩家", StringComparison.Ordinal));

        var again = Lobby("game server demo: 欢迎");
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Contains("game server demo: 欢迎回来 测试玩家", again.Stdout);

        var db = Directory.GetFiles(Path.Combine(_dir.FullName, "data"), "game.db", SearchOption.AllDirectories).Single();
        Assert.Equal("1|sim-player-0001|测试玩家", Sqlite(db, "SELECT id, openid, nickname FROM players"));
        Assert.Equal("6", Sqlite(db, "SELECT count(*) FROM heroes WHERE player_id = 1"));
    }
}
