
/*
 * Runs a real game server on a temporary SQLite file to check home saves, hero growth from
 * battles, and the opening of an older database. xUnit builds a new instance of the class for each
 * test, so InitializeAsync starts from an empty folder and DisposeAsync stops the server and
 * removes the folder. A test logs in through LoggedIn, sends requests with TestClient, and
 * compares the replies with rows read straight from the database file. A test that restarts the
 * server must put the new host into _server, because LoggedIn takes the port from that field and
 * DisposeAsync stops the host it holds.
 */
using Vantor.GameServer.Protocol;

namespace Vantor.GameServer.Tests;

/// <summary>
/// What the game's screens need from the server: a home layout saved against the version it was loaded at (a save
/// from an older version is refused and changes nothing), and battles that raise the team's heroes' experience and
/// levels, kept across restarts.
/// </summary>
public sealed class GameFlowServerTests : IAsyncLifetime
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-gsflow-");
    readonly KnownTokens _tokens = new KnownTokens().Add("tok-a", "open-a", "甲").Add("tok-b", "open-b", "乙");
    GameServerHost _server = null!;

    string Db => Path.Combine(_dir.FullName, "game.db");

    /// <summary>
    /// Each call names the same database file, which is how a second host finds what the first one
    /// stored. Port 0 leaves the choice of a free port to the system.
    /// </summary>
    GameServerOptions Options() => new() { DatabasePath = Db, WebSocketPort = 0, FloodBurst = 400, Log = _ => { } };

    public async Task InitializeAsync() => _server = await GameServerHost.StartAsync(Options(), _tokens);

    public async Task DisposeAsync()
    {
        // The server stops first, so that it no longer uses the database when the folder is
        // deleted.
        await _server.DisposeAsync();
        _dir.Delete(true);
    }

    async Task<TestClient> LoggedIn(string token = "tok-a")
    {
        var c = await TestClient.Connect(_server.Port);
        // The typed Call fails the test on an error code, so a client returned from here is logged
        // in.
        await c.Call(ProtoId.Login, new LoginReq { Token = token }, LoginResp.Parser);
        return c;
    }

    static string Sqlite(string db, string sql) => Vantor.Engine.TestKit.SqliteCli.Query(db, sql);

    /// <summary>
    /// baseVersion is the version the edit started from, which the server compares with the stored
    /// one; 0 matches a home that was never saved.
    /// </summary>
    static HomeLayout Layout(int baseVersion, params (int Kind, int X, int Y)[] buildings)
    {
        var l = new HomeLayout { Version = baseVersion };
        l.Buildings.AddRange(buildings.Select(b => new Building { Kind = b.Kind, X = b.X, Y = b.Y }));
        return l;
    }

    /// <summary>
    /// Joins player 1's buildings into one string, so kind 0 at (4, 4) and kind 1 at (10, 3) read
    /// 0:4,4|1:10,3. The inner SELECT sorts by idx because group_concat joins rows as it receives
    /// them. On a fresh database, player 1 is the first to log in.
    /// </summary>
    string Rows() => Sqlite(Db, "SELECT group_concat(kind || ':' || x || ',' || y, '|') FROM (SELECT * FROM buildings WHERE player_id = 1 ORDER BY idx)");

    [Fact]
    public async Task A_save_from_the_loaded_version_wins_and_a_stale_one_is_refused_without_writing()
    {
        // Both clients use the same token, so they are two connections of one player sharing one
        // home.
        await using var phone = await LoggedIn();
        await using var tablet = await LoggedIn();
        // both start from the empty home (version 0)
        var loaded = await phone.Call(ProtoId.HomeGet, new StateReq(), HomeLayout.Parser);
        Assert.Equal(0, loaded.Version);
        Assert.Equal(1, (await tablet.Call(ProtoId.HomeSave, Layout(0, (0, 4, 4), (1, 10, 3)), HomeSaveResp.Parser)).Version);
        // the phone's edit started before the tablet's save: refused, the tablet's layout stays
        var (h, body) = await phone.Call(ProtoId.HomeSave, Layout(0, (2, 7, 7)));
        Assert.Equal((int)ErrorCode.Stale, h.ErrorCode);
        // The message names the version the refused save was based on, not the stored version 1.
        Assert.Contains("version 0", ErrorReply.Parser.ParseFrom(body).Message);
        Assert.Equal("0:4,4|1:10,3", Rows());
        // a save from a version the server never had is refused too
        Assert.Equal((int)ErrorCode.Stale, (await phone.Call(ProtoId.HomeSave, Layout(5, (2, 7, 7)))).Header.ErrorCode);
        // loading again and saving from there goes through, with the next version
        var reloaded = await phone.Call(ProtoId.HomeGet, new StateReq(), HomeLayout.Parser);
        Assert.Equal(1, reloaded.Version);
        Assert.Equal([(0, 4, 4), (1, 10, 3)], reloaded.Buildings.Select(b => (b.Kind, b.X, b.Y)));
        // Base 1 equals the stored version, so the save goes through as version 2. A save replaces
        // the whole list, which is why the two older buildings are sent again.
        Assert.Equal(2, (await phone.Call(ProtoId.HomeSave, Layout(1, (0, 4, 4), (1, 10, 3), (2, 7, 7)), HomeSaveResp.Parser)).Version);
        Assert.Equal("0:4,4|1:10,3|2:7,7", Rows());
        Assert.Equal("2", Sqlite(Db, "SELECT version FROM home_versions WHERE player_id = 1"));
        // another player's versions are their own
        await using var other = await LoggedIn("tok-b");
        // Player 1 is at version 2 by now, yet this first save from 0 gives 1.
        Assert.Equal(1, (await other.Call(ProtoId.HomeSave, Layout(0, (0, 1, 1)), HomeSaveResp.Parser)).Version);
    }

    /// <summary>
    /// Each case breaks one rule: the first puts kinds 1 and 2 on cell (3, 3), and the other two
    /// use kinds -1 and 16, on either side of the accepted range.
    /// </summary>
    public static TheoryData<string, (int, int, int)[]> BadLayouts => new()
    {
        { "two buildings on one cell", [(1, 3, 3), (2, 3, 3)] },
        { "a negative kind", [(-1, 3, 3)] },
        { "a kind past the last", [(16, 3, 3)] },
    };

    [Theory, MemberData(nameof(BadLayouts))]
    public async Task A_layout_that_cannot_stand_is_refused_and_the_stored_one_stays(string name, (int, int, int)[] buildings)
    {
        await using var c = await LoggedIn();
        Assert.Equal(1, (await c.Call(ProtoId.HomeSave, Layout(0, (0, 4, 4)), HomeSaveResp.Parser)).Version);
        // Base 1 is the current version, so the refusal must come from the buildings and not from
        // a stale save.
        var (h, _) = await c.Call(ProtoId.HomeSave, Layout(1, buildings));
        // Assert.True is used here because it can print the name of the failing case.
        Assert.True((int)ErrorCode.BadBody == h.ErrorCode, name);
        Assert.Equal("0:4,4", Rows());
        Assert.Equal(1, (await c.Call(ProtoId.HomeGet, new StateReq(), HomeLayout.Parser)).Version);
    }

    /// <summary>Total experience a hero holds at a level and an experience inside it.</summary>
    static long TotalExp(int level, int exp)
    {
        long sum = exp;
        // Adds the cost of each level already passed: level 3 with 10 experience gives the cost of
        // level 1, plus that of level 2, plus 10. At level 1 the loop does not run.
        for (int l = 1; l < level; l++) sum += SqliteGameStore.HeroExpForNext(l);
        return sum;
    }

    [Fact]
    public async Task Battles_raise_the_experience_and_levels_of_the_team_alone_and_a_restart_keeps_them()
    {
        // Holds each hero's state after its last battle; a hero that is missing counts as level 1
        // with no experience.
        var after = new Dictionary<int, (int Level, int Exp)>();
        await using (var c = await LoggedIn())
        {
            for (int round = 0; round < 4; round++)
            {
                var b = await c.Call(ProtoId.Battle, new BattleReq { HeroIds = { 2, 5, 2, 99 }, Stage = 1 }, BattleResp.Parser);
                // the team is the heroes asked for that the player owns, each once
                Assert.Equal([2, 5], b.Growth.Select(g => g.HeroId));
                foreach (var g in b.Growth)
                {
                    Assert.Equal(Catalogue.Hero(g.HeroId)!.Name, g.Name);
                    Assert.Equal(b.ExpGained, g.ExpGained);
                    var before = after.GetValueOrDefault(g.HeroId, (1, 0));
                    Assert.Equal(before, (g.LevelBefore, g.ExpBefore));
                    // Experience inside a level falls back when the level rises, so only the
                    // totals can show that nothing was lost or added on the way.
                    Assert.Equal(TotalExp(g.LevelBefore, g.ExpBefore) + g.ExpGained, TotalExp(g.Level, g.Exp));
                    // Experience that reaches ExpNext must already have become a level.
                    Assert.InRange(g.Exp, 0, g.ExpNext - 1);
                    Assert.Equal(SqliteGameStore.HeroExpForNext(g.Level), g.ExpNext);
                    Assert.Equal(SqliteGameStore.HeroExpForNext(g.LevelBefore), g.ExpNextBefore);
                    Assert.Equal(g.Level > g.LevelBefore, g.LevelUp);
                    after[g.HeroId] = (g.Level, g.Exp);
                }
            }
            // Without a level gained, the checks after the restart would not show that levels are
            // stored.
            Assert.True(after[2].Level > 1, "four battles' experience should lift a hero past level 1");
        }
        await _server.DisposeAsync();
        _server = await GameServerHost.StartAsync(Options(), _tokens);
        await using var again = await LoggedIn();
        var state = await again.Call(ProtoId.PlayerState, new StateReq(), Player.Parser);
        foreach (var hero in state.Heroes)
        {
            // Heroes outside the team fall back to (1, 0), which proves that the battles left them
            // alone.
            var expected = after.GetValueOrDefault(hero.Id, (1, 0));
            Assert.Equal(expected, (hero.Level, hero.Exp));
            Assert.Equal(SqliteGameStore.HeroExpForNext(hero.Level), hero.ExpNext);
            var (hp, atk) = Catalogue.Stats(Catalogue.Hero(hero.Id)!, hero.Level);
            Assert.Equal((hp, atk), (hero.Hp, hero.Attack));
        }
        // The filter keeps only heroes that have moved from level 1 with no experience, so a third
        // row would mean that someone outside the team had grown.
        Assert.Equal($"2|{after[2].Level}|{after[2].Exp}\n5|{after[5].Level}|{after[5].Exp}",
            Sqlite(Db, "SELECT hero_id, level, exp FROM heroes WHERE player_id = 1 AND (level > 1 OR exp > 0) ORDER BY hero_id"));
        // the stronger heroes fight the next battle with their new levels
        var next = await again.Call(ProtoId.Battle, new BattleReq { HeroIds = { 2, 5 }, Stage = 1 }, BattleResp.Parser);
        Assert.Equal(Catalogue.Stats(Catalogue.Hero(2)!, after[2].Level).Hp, next.Units.Single(u => u.HeroId == 2).MaxHp);
    }

    [Fact]
    public async Task A_database_from_before_hero_experience_opens_with_its_heroes_at_no_experience()
    {
        // The running server has to let go of its database before the file can be replaced by an
        // older one.
        await _server.DisposeAsync();
        File.Delete(Db);
        // This heroes table has no exp column, so the server has to add it on opening. The
        // inserted hero is player 1's hero 1, at level 4 with 2 stars.
        Sqlite(Db, """
            CREATE TABLE players (id INTEGER PRIMARY KEY AUTOINCREMENT, openid TEXT NOT NULL UNIQUE, nickname TEXT NOT NULL,
              level INTEGER NOT NULL, exp INTEGER NOT NULL, coins INTEGER NOT NULL, wins INTEGER NOT NULL DEFAULT 0,
              battles INTEGER NOT NULL DEFAULT 0, ad_reward INTEGER NOT NULL DEFAULT 0, created INTEGER NOT NULL);
            CREATE TABLE heroes (player_id INTEGER NOT NULL REFERENCES players(id), hero_id INTEGER NOT NULL,
              level INTEGER NOT NULL, star INTEGER NOT NULL, PRIMARY KEY (player_id, hero_id));
            INSERT INTO players (openid, nickname, level, exp, coins, created) VALUES ('open-a', '老玩家', 3, 10, 900, 0);
            INSERT INTO heroes VALUES (1, 1, 4, 2);
            """);
        _server = await GameServerHost.StartAsync(Options(), _tokens);
        await using var c = await LoggedIn();
        var state = await c.Call(ProtoId.PlayerState, new StateReq(), Player.Parser);
        Assert.Equal("老玩家", state.Nickname);
        // The player already exists, so logging in does not hand out the heroes of a first login.
        var hero = Assert.Single(state.Heroes);
        Assert.Equal((1, 4, 2, 0), (hero.Id, hero.Level, hero.Star, hero.Exp));
        var b = await c.Call(ProtoId.Battle, new BattleReq { HeroIds = { 1 }, Stage = 1 }, BattleResp.Parser);
        // Starting from 0, the gain appears unchanged as Exp, as long as one battle does not fill
        // level 4.
        Assert.Equal(b.ExpGained, Assert.Single(b.Growth).Exp);
    }
}
