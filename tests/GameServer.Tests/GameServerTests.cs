/*
 * Checks the server from login to storage: players, home layouts, rewards, battles, chat,
 * malformed frames, flooding, WebSocket and token verification. Each test gets its own host and an
 * empty database in a temporary folder, talks to it through TestClient, and often confirms the
 * result by reading the rows with Sqlite. Tests that need a restart, a lower flood limit or
 * another verifier dispose of _server and store the new host there, since connections take their
 * port from that field. The database path stays the same across such a change, so stored data
 * carries over.
 */
using Vantor.Sdk;

using Vantor.GameServer.Protocol;

namespace Vantor.GameServer.Tests;

/// <summary>The game server on 127.0.0.1 with a real SQLite file, driven by clients speaking its frames.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-gs-");
    /// <summary>
    /// Filled by the Log callback under a lock on the list itself, because the server may log from
    /// several threads and List does not allow concurrent adds.
    /// </summary>
    readonly List<string> _log = [];
    readonly KnownTokens _tokens = new KnownTokens().Add("tok-a", "open-a", "甲").Add("tok-b", "open-b", "乙");
    GameServerHost _server = null!;

    string Db => Path.Combine(_dir.FullName, "game.db");

    /// <summary>
    /// The default burst leaves ordinary tests far below the limit, while the flood test passes 50
    /// to reach it quickly.
    /// </summary>
    GameServerOptions Options(int flood = 400) => new()
    {
        DatabasePath = Db,
        WebSocketPort = 0,
        FloodBurst = flood,
        Log = l => { lock (_log) _log.Add(l); },
    };

    public async Task InitializeAsync() => _server = await GameServerHost.StartAsync(Options(), _tokens);

    public async Task DisposeAsync()
    {
        // The server must be done with the database before its folder goes.
        await _server.DisposeAsync();
        _dir.Delete(true);
    }

    async Task<TestClient> LoggedIn(string token = "tok-a", string nickname = "")
    {
        var c = await TestClient.Connect(_server.Port);
        await c.Call(ProtoId.Login, new LoginReq { Token = token, Nickname = nickname }, LoginResp.Parser);
        return c;
    }

    static string Sqlite(string db, string sql) => Vantor.Engine.TestKit.SqliteCli.Query(db, sql);

    [Fact]
    public async Task A_first_login_makes_the_player_with_its_heroes_and_the_second_finds_it()
    {
        await using (var c = await TestClient.Connect(_server.Port))
        {
            var first = await c.Call(ProtoId.Login, new LoginReq { Token = "tok-a", Nickname = "小明" }, LoginResp.Parser);
            Assert.True(first.FirstLogin);
            Assert.Equal("小明", first.Nickname);
            var state = await c.Call(ProtoId.PlayerState, new StateReq(), Player.Parser);
            // A first login gives the player six heroes, stored along with the starting coins.
            Assert.Equal(6, state.Heroes.Count);
            Assert.Equal("烈焰剑士", state.Heroes[0].Name);
            Assert.Equal(SqliteGameStore.StartCoins, state.Coins);
        }
        await using var again = await TestClient.Connect(_server.Port);
        var second = await again.Call(ProtoId.Login, new LoginReq { Token = "tok-a" }, LoginResp.Parser);
        Assert.False(second.FirstLogin);
        // The second login sends no nickname, and the stored one is returned rather than the 甲
        // that the verifier knows for this token.
        Assert.Equal("小明", second.Nickname);
        // A single row shows that the second login found the player and did not insert another.
        Assert.Equal("1|open-a|小明", Sqlite(Db, "SELECT id, openid, nickname FROM players"));
    }

    [Fact]
    public async Task The_home_layout_and_the_reward_survive_a_restart_of_the_server()
    {
        await using (var c = await LoggedIn())
        {
            // Version is left at its protobuf default of 0, which matches a home that was never
            // saved.
            var layout = new HomeLayout();
            layout.Buildings.Add(new Building { Kind = 1, X = 3, Y = 4 });
            // Negative coordinates are valid and have to come back from the database with their
            // sign.
            layout.Buildings.Add(new Building { Kind = 2, X = -5, Y = 7 });
            Assert.Equal(1, (await c.Call(ProtoId.HomeSave, layout, HomeSaveResp.Parser)).Version);
            var reward = await c.Call(ProtoId.AdReward, new AdRewardReq { Viewing = "PlaySuccess" }, AdRewardResp.Parser);
            Assert.True(reward.Granted);
            // A repeated claim is answered without an error but grants nothing; the coin check
            // after the restart depends on this, as two grants would add 400 instead of 200.
            Assert.False((await c.Call(ProtoId.AdReward, new AdRewardReq { Viewing = "PlaySuccess" }, AdRewardResp.Parser)).Granted);
        }
        await _server.DisposeAsync();
        _server = await GameServerHost.StartAsync(Options(), _tokens);
        await using var after = await LoggedIn();
        var home = await after.Call(ProtoId.HomeGet, new StateReq(), HomeLayout.Parser);
        Assert.Equal(1, home.Version);
        Assert.Equal([(1, 3, 4), (2, -5, 7)], home.Buildings.Select(b => (b.Kind, b.X, b.Y)));
        var state = await after.Call(ProtoId.PlayerState, new StateReq(), Player.Parser);
        Assert.True(state.AdRewardTaken);
        Assert.Equal(SqliteGameStore.StartCoins + 200, state.Coins);
        Assert.Equal("1|3|4\n2|-5|7", Sqlite(Db, "SELECT kind, x, y FROM buildings ORDER BY idx"));
    }

    [Fact]
    public async Task A_battle_is_resolved_from_its_seed_and_its_rewards_are_kept()
    {
        await using var c = await LoggedIn();
        var b = await c.Call(ProtoId.Battle, new BattleReq { HeroIds = { 1, 2, 3 }, Stage = 1 }, BattleResp.Parser);
        // Units holds both sides: the three heroes that were sent and three more.
        Assert.Equal(6, b.Units.Count);
        Assert.NotEmpty(b.Events);
        // The pairs are hero id and level, and a new player's heroes are at level 1. Resolving
        // again from the seed in the reply must give the same hits, so a battle may depend on
        // nothing but seed, team and stage.
        var again = BattleResolver.Resolve(b.Seed, [(1, 1), (2, 1), (3, 1)], 1);
        Assert.Equal(again.Hits.Select(h => (h.Attacker, h.Target, h.Damage, h.TargetHp)), b.Events.Select(e => (e.Attacker, e.Target, e.Damage, e.TargetHp)));
        Assert.Equal(again.Victory, b.Victory);
        // hit points only go down, and a killed unit never acts again
        var hp = b.Units.ToDictionary(u => u.Uid, u => u.Hp);
        foreach (var e in b.Events)
        {
            Assert.True(hp[e.Attacker] > 0, "a dead unit attacked");
            // A hit may exceed what is left: with 10 points, a damage of 15 must be reported as 0
            // and not -5, and counts as a kill.
            Assert.Equal(Math.Max(0, hp[e.Target] - e.Damage), e.TargetHp);
            // The running value is carried forward, so that each event is checked against the
            // state its predecessors left.
            hp[e.Target] = e.TargetHp;
            Assert.Equal(e.TargetHp == 0, e.Killed);
        }
        var reward = BattleResolver.Rewards(b.Victory, 1);
        Assert.Equal(reward.CoinsGained, b.CoinsGained);
        // The reply carries the balance after the reward, so it must equal the starting coins plus
        // this one gain.
        Assert.Equal(SqliteGameStore.StartCoins + reward.CoinsGained, b.Coins);
        var state = await c.Call(ProtoId.PlayerState, new StateReq(), Player.Parser);
        Assert.Equal(1, state.Battles);
        Assert.Equal(b.Victory ? 1 : 0, state.Wins);
        var next = await c.Call(ProtoId.Battle, new BattleReq { HeroIds = { 1, 2, 3 }, Stage = 1 }, BattleResp.Parser);
        // Team and stage are the same as before, so a repeated seed would replay the same fight.
        Assert.NotEqual(b.Seed, next.Seed);
    }

    [Fact]
    public async Task Chat_reaches_the_other_players_and_the_history()
    {
        await using var a = await LoggedIn("tok-a", "甲");
        await using var b = await LoggedIn("tok-b", "乙");
        var sent = await a.Call(ProtoId.ChatSend, new ChatSendReq { Text = "大家好 <color=#ff0000>红色</color>" }, ChatMsg.Parser);
        Assert.Equal("甲", sent.Nickname);
        // Since its login this client has asked for nothing, so the next frame it reads must be
        // the push.
        var push = await b.Read();
        var h = FrameHeader.Read(push!);
        Assert.Equal((int)ProtoId.ChatPush, h.ProtoId);
        // The body starts after the 16-byte header. The colour markup has to arrive exactly as it
        // was sent.
        Assert.Equal("大家好 <color=#ff0000>红色</color>", ChatMsg.Parser.ParseFrom(push.AsSpan(16)).Text);
        var history = await b.Call(ProtoId.ChatHistory, new StateReq(), ChatHistory.Parser);
        Assert.Equal(["甲: 大家好 <color=#ff0000>红色</color>"], history.Messages.Select(m => m.Nickname + ": " + m.Text));
    }

    [Fact]
    public async Task Text_from_players_is_stored_as_text_never_as_SQL()
    {
        // The quote and bracket would end a string literal and start a second statement if the
        // text were pasted into the SQL.
        const string nasty = "x'); DROP TABLE players; --";
        await using var c = await LoggedIn("tok-a", nasty);
        await c.Call(ProtoId.ChatSend, new ChatSendReq { Text = nasty }, ChatMsg.Parser);
        // Nicknames are cut to 24 characters, so this text of 27 loses its last three; the chat
        // line below is kept whole.
        Assert.Equal(nasty[..24], Sqlite(Db, "SELECT nickname FROM players"));
        Assert.Equal(nasty, Sqlite(Db, "SELECT text FROM chat"));
    }

    /// <summary>
    /// A frame begins with its length, high byte first and counting the 16-byte header, so the 8 in
    /// the first case is too small. The second case sets the byte at index 1 to 0x7f, which raises
    /// the length above 8 million. After a wrong length the next frame's start cannot be found, so
    /// the connection closes; the other faults leave the stream in step. The three 0xFF bytes form
    /// a varint that does not end, which protobuf cannot decode.
    /// </summary>
    public static TheoryData<string, byte[], int, bool> BadFrames => new()
    {
        // name, bytes, expected error code (ProtoId.Error replies for stream faults), whether the connection stays open
        { "length below the header", [0, 0, 0, 8, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 0], (int)ErrorCode.BadFrame, false },
        { "length above the limit", Frames.Make(1, 1, 0, new byte[16])[..4].Concat(new byte[12]).Select((x, i) => i == 1 ? (byte)0x7f : x).ToArray(), (int)ErrorCode.BadFrame, false },
        { "unknown protocol", Frames.Make(777, 5, 0, []), (int)ErrorCode.UnknownProto, true },
        { "undecodable body", Frames.Make((int)ProtoId.Heartbeat, 6, 0, [0xFF, 0xFF, 0xFF]), (int)ErrorCode.BadBody, true },
        { "state before login", Frames.Make((int)ProtoId.PlayerState, 7, 0, []), (int)ErrorCode.NotLoggedIn, true },
        { "a token nobody knows", Frames.Make((int)ProtoId.Login, 8, 0, Google.Protobuf.MessageExtensions.ToByteArray(new LoginReq { Token = "forged" })), (int)ErrorCode.BadToken, true },
    };

    [Theory, MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_gets_an_error_reply_and_the_server_keeps_serving(string name, byte[] bytes, int code, bool stays)
    {
        // This player logs in first and gets id 1, which is checked at the end to show that the
        // bad frame did not disturb another connection.
        await using var other = await LoggedIn("tok-b");
        await using var c = await TestClient.Connect(_server.Port);
        await c.SendRaw(bytes);
        var reply = await c.Read();
        Assert.True(reply is not null, name + ": no reply");
        Assert.Equal(code, FrameHeader.Read(reply).ErrorCode);
        // The code stands in both the header and the body, and the two must agree.
        Assert.Equal(code, ErrorReply.Parser.ParseFrom(reply.AsSpan(16)).Code);
        if (stays)
        {
            // A heartbeat works without login, so it can probe the connection in these cases too;
            // the echoed ClientTime shows that the reply belongs to it.
            var hb = await c.Call(ProtoId.Heartbeat, new Heartbeat { ClientTime = 42 }, Heartbeat.Parser);
            Assert.Equal(42, hb.ClientTime);
        }
        else Assert.Null(await c.Read());
        Assert.Equal(1, (await other.Call(ProtoId.PlayerState, new StateReq(), Player.Parser)).PlayerId);
        // A single bad frame may leave at most two log lines that mention a client.
        Assert.True(_log.Count(l => l.Contains("client")) <= 2, string.Join("\n", _log));
    }

    [Fact]
    public async Task The_same_fault_is_logged_once_per_client()
    {
        await using var c = await TestClient.Connect(_server.Port);
        for (int i = 0; i < 20; i++) await c.SendRaw(Frames.Make(777, i, 0, []));
        // Each frame still gets its reply. Reading all twenty also makes sure that the server has
        // handled them before the log is counted.
        for (int i = 0; i < 20; i++) Assert.NotNull(await c.Read());
        lock (_log) Assert.Single(_log, l => l.Contains("unknown protocol"));
    }

    [Fact]
    public async Task A_client_that_floods_is_disconnected_and_the_others_go_on()
    {
        await _server.DisposeAsync();
        // The burst limit is fixed when the host starts, so a lower one needs a new host.
        _server = await GameServerHost.StartAsync(Options(flood: 50), _tokens);
        await using var calm = await LoggedIn("tok-b");
        await using var flood = await TestClient.Connect(_server.Port);
        // Joins 400 heartbeats into one write, eight times the allowed burst of 50.
        var burst = Enumerable.Range(0, 400).SelectMany(i => Frames.Make((int)ProtoId.Heartbeat, i, 0, new Heartbeat { ClientTime = i })).ToArray();
        // The server may close the connection while the write is still going on, which is an
        // accepted outcome here.
        try { await flood.SendRaw(burst); } catch (IOException) { }
        var codes = new List<int>();
        // Reads until null, which TestClient returns once the connection is closed; the loop
        // therefore ends only if the server really disconnects the client.
        for (var f = await flood.Read(); f is not null; f = await flood.Read()) codes.Add(FrameHeader.Read(f).ErrorCode);
        Assert.True(codes.Contains((int)ErrorCode.Flood), $"{codes.Count} frames, codes {string.Join(",", codes.Distinct())}");
        // Fewer frames than were sent shows that the server stopped answering part of the way
        // through.
        Assert.True(codes.Count < 400);
        Assert.True((await calm.Call(ProtoId.PlayerState, new StateReq(), Player.Parser)).PlayerId > 0);
    }

    [Fact]
    public async Task The_same_messages_travel_over_WebSocket()
    {
        await using var ws = await TestClient.ConnectWebSocket(_server.WebSocketPort!.Value);
        var login = await ws.Call(ProtoId.Login, new LoginReq { Token = "tok-a" }, LoginResp.Parser);
        Assert.Equal(1, login.PlayerId);
        var hb = await ws.Call(ProtoId.Heartbeat, new Heartbeat { ClientTime = 7 }, Heartbeat.Parser);
        Assert.True(hb.ServerTime > 0);
        // Three bytes make a complete WebSocket message but are too short for a frame header.
        await ws.SendRaw([1, 2, 3]);
        var reply = await ws.Read();
        Assert.Equal((int)ErrorCode.BadFrame, FrameHeader.Read(reply!).ErrorCode);
    }

    [Fact]
    public async Task A_token_is_checked_with_the_platform_simulator()
    {
        await using var sim = await PlatformSimulator.StartAsync();
        using var verifier = new PlatformTokenVerifier(sim.BaseUrl);
        // The host from InitializeAsync accepts the fixed tokens, so it is replaced by one that
        // asks the simulator.
        await _server.DisposeAsync();
        _server = await GameServerHost.StartAsync(Options(), verifier);
        await using var c = await TestClient.Connect(_server.Port);
        // before the player logged in on the platform, its token means nothing
        var (h, _) = await c.Call(ProtoId.Login, new LoginReq { Token = """{"access_token":"at-sim-player-0001"}""" });
        Assert.Equal((int)ErrorCode.BadToken, h.ErrorCode);
        using var http = new HttpClient { BaseAddress = new Uri(sim.BaseUrl) };
        (await http.PostAsync("tap/login", new StringContent("{}"))).EnsureSuccessStatusCode();
        // Sends the access token that was refused above, now within fuller JSON; it passes because
        // the simulator has seen the player log in.
        var ok = await c.Call(ProtoId.Login, new LoginReq { Token = """{"kid":"k","access_token":"at-sim-player-0001","token_type":"mac"}""" }, LoginResp.Parser);
        // The request carries no nickname, so the name comes from the platform.
        Assert.Equal("测试玩家", ok.Nickname);
        Assert.Equal("sim-player-0001", Sqlite(Db, "SELECT openid FROM players"));
    }
}
