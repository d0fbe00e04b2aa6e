/*
 * Runs the vantor command line as real child processes and checks them from outside, through their
 * output, exit codes, HTTP replies and the game server's SQLite file. A test starts a server with
 * port 0, waits until the server prints the address it bound, and hands that address to the next
 * process, so the start order follows who needs whose address. Client runs then go to their end,
 * and their logs are searched for lines in a set order. Servers started through the shared helper
 * are kept in a list that Dispose ends before it deletes the temporary folder. Further tests cover
 * signals, taken ports, malformed addresses and unusable settings files.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Vantor.App.Tests;

// Several programs at once, for a minute: these run alone, after the parallel tests, so that the tests that time
// real input against a window are not starved meanwhile.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerProcessesCollection
{
    /// <summary>
    /// xUnit joins the definition and the test class by this string, so both attributes take it
    /// from here; with two differing names the class would lose the rule against running in
    /// parallel.
    /// </summary>
    public const string Name = "server processes";
}

/// <summary>
/// The update server, the platform simulator and the game server each as a process of its own, on free ports, and
/// the game played against them by the bot: the client starts none of its own, downloads the bundles from the update
/// server, logs in through the simulator, and its progress lives in the game server's database, which a killed and
/// restarted game server still serves.
/// </summary>
[Collection(ServerProcessesCollection.Name)]
public sealed partial class SeparateServersEndToEndTests : IDisposable
{
    /// <summary>
    /// Bounds a whole client run, which may include the download, the login and a battle.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    /// <summary>
    /// Bounds the wait for a server's address line, and also the commands that are expected to fail
    /// at their start.
    /// </summary>
    static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// folder, database and user data.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-procs-");
    /// <summary>
    /// The processes Dispose still has to end. A test that ends one itself takes it out of the
    /// list.
    /// </summary>
    readonly List<VantorProcess.Running> _running = [];

    public void Dispose()
    {
        // The processes go first: their data folders and the database lie inside the folder that
        // the next step deletes.
        foreach (var r in _running) r.Dispose();
        _dir.Delete(true);
    }

    static string Content => Path.Combine(VantorProcess.RepoRoot, "content");
    static string Bot => Path.Combine(VantorProcess.RepoRoot, "tools", "bot", "play.lua");
    /// <summary>
    /// One path per test case, so a second game server started in the same test opens the database
    /// the first one left.
    /// </summary>
    string Db => Path.Combine(_dir.FullName, "game", "game.db");

    /// <summary>
    /// Gives a program its own user data folder under the test's folder. The same name leads to the
    /// same folder again, which is how two client runs in one test share their stored state.
    /// </summary>
    Dictionary<string, string?> Data(string who) => new() { ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, who) };

    /// <summary>
    /// Starts a process that goes on running beside the test. It is listed at once, so that an
    /// assertion failing later still leaves it to Dispose.
    /// </summary>
    VantorProcess.Running Start(string who, params string[] args)
    {
        var p = VantorProcess.Start(Data(who), args);
        _running.Add(p);
        return p;
    }

    /// <summary>Waits for the line naming the address a server bound and returns the part the pattern captures.</summary>
    static string Bound(VantorProcess.Running p, Regex line)
    {
        // Polls the output collected so far until the pattern matches. The match is tried before
        // the exit check, so an address that was printed is returned even if the process has ended
        // since.
        var until = DateTime.UtcNow + StartTimeout;
        while (DateTime.UtcNow < until)
        {
            if (line.Match(p.Stdout) is { Success: true } m) return m.Groups[1].Value;
            // Doubles as the pause between two polls: it waits up to 50 ms and yields a code only
            // when the process has exited. A server that dies early thus fails the test at once
            // instead of after the full 90 seconds.
            if (p.WaitForExit(TimeSpan.FromMilliseconds(50)) is { } code) Assert.Fail($"the server exited with {code} before it listened:\n{p}");
        }
        Assert.Fail($"no line matching {line} within {StartTimeout}:\n{p}");
        // Not reached, since Assert.Fail throws; the method needs a return value on this path all
        // the same.
        return "";
    }

    /// <summary>
    /// Group 1 is the whole base address with its closing slash, so a path such as
    /// gm/patch/version.dat can be appended directly.
    /// </summary>
    [GeneratedRegex(@"vantor serve: (http://127\.0\.0\.1:\d+/) ")]
    private static partial Regex ServeLine();
    /// <summary>
    /// Keeps the closing slash too: HttpClient resolves relative paths against this address as its
    /// base.
    /// </summary>
    [GeneratedRegex(@"vantor platform-simulator: (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex PlatformLine();
    /// <summary>
    /// Captures just the port, because the client wants HOST:PORT and the callers put the host in
    /// front themselves.
    /// </summary>
    [GeneratedRegex(@"game server: tcp 127\.0\.0\.1:(\d+)")]
    private static partial Regex GameServerLine();
    /// <summary>
    /// Captures the number in the bot's line about a saved layout: "布局已保存（版本 2）" gives 2.
    /// </summary>
    [GeneratedRegex(@"布局已保存（版本 (\d+)）")]
    private static partial Regex SavedVersion();

    /// <summary>
    /// Queries the database file directly, past the game server. The result is text that callers
    /// compare or parse; two columns come back joined by a bar, as in "1|sim-player-0001".
    /// </summary>
    static string Sqlite(string db, string sql) => Vantor.Engine.TestKit.SqliteCli.Query(db, sql);

    /// <summary>
    /// Both ports are 0, so the real one has to be read from the output after each start. The data
    /// folder and the database stay the same from call to call, so an earlier server must have
    /// ended before the next is started to take over its data.
    /// </summary>
    VantorProcess.Running GameServer(string platformUrl) =>
        Start("game-server-data", "game-server", "--content", Content, "--port", "0", "--ws-port", "0", "--db", Db, "--platform", platformUrl);

    /// <summary>
    /// Plays one bot session to its end and returns its output. Both client runs of a test use the
    /// same data folder, and the frame limit ends a session in which the bot gets stuck.
    /// </summary>
    VantorProcess.Result Client(params string[] servers) => VantorProcess.Run(Timeout, Data("client"),
        ["headless", "--content", Content, "--updates", "--realtime", "--bot", Bot, "--frames", "20000", .. servers]);

    /// <summary>
    /// Asserts that the lines occur in the given order, with anything in between. The ordinal
    /// search compares the Chinese text character by character, whatever the machine's culture.
    /// </summary>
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

    /// <summary>The client started no server of its own: every one it used is another process's.</summary>
    static void StartedNoServer(VantorProcess.Result r)
    {
        // These are the starts of the lines with which a program announces a server of its own;
        // one of them in the client's output means it did not rely on the addresses it was given.
        foreach (var own in new[] { "update server: http", "platform simulator: http", "game server: tcp" })
            Assert.DoesNotContain(own, r.Stdout);
    }

    /// <summary>
    /// Plays one session on an empty database, records what the server stored, kills the server,
    /// and plays a second session against a new server on the same file. Values read from the
    /// database between the sessions are the baseline for the checks at the end.
    /// </summary>
    [Fact]
    public async Task The_bot_plays_against_three_server_processes_and_a_killed_game_server_restarted_on_its_database_keeps_the_layout_and_the_reward()
    {
        var www = Path.Combine(_dir.FullName, "www");
        // Started together with the simulator, before either address is awaited, so that the two
        // start up side by side. The game server has to wait, as it takes the simulator's address
        // as an argument.
        var serve = Start("serve-data", "serve", "--content", Content, "--out", www, "--base-url", "http://127.0.0.1:0/", "--no-sdk");
        var platform = Start("platform-data", "platform-simulator", "--content", Content, "--port", "0");
        var updateUrl = Bound(serve, ServeLine());
        var platformUrl = Bound(platform, PlatformLine());
        var game = GameServer(platformUrl);
        var gamePort = Bound(game, GameServerLine());
        Assert.DoesNotContain("platform simulator: http", serve.Stdout); // --no-sdk: the simulator is the other process

        // serve's client settings name the address it really serves and the key that signs its lists
        var deployment = Path.Combine(_dir.FullName, "Deployment.json");
        // Bound has returned by now, so the settings file is expected to be there already. It lies
        // beside the www folder, not in it.
        var settings = JsonNode.Parse(File.ReadAllText(deployment))!;
        // The command was given port 0, so equality shows that the port really bound was written,
        // not the one asked for.
        Assert.Equal(updateUrl, (string?)settings["INTRA_URL"]);
        var key = (string)settings["UpdatePublicKey"]!;

        // The update server and its key reach this client through the settings file alone; the
        // second client gets them as options.
        var first = Client("--deployment", deployment, "--platform-url", platformUrl, "--game-server", "127.0.0.1:" + gamePort);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.DoesNotContain("[error]", first.Stdout + first.Stderr);
        StartedNoServer(first);
        // Follows the session from the settings through login, battle and reward to the first
        // saved layout. The database is new, so the greeting must be the one for a new player and
        // the saved version must be 1.
        InOrder(first.Stdout, "vantor: using deployment settings " + deployment, $"version_url--{updateUrl}gm/patch/version.dat",
            "bot: pressed 进入游戏", "bot: saw 演示菜单", "bot: pressed 游戏大厅", "bot: 欢迎新玩家 测试玩家", "bot: pressed 出战", "bot: 胜利！",
            "bot: 获得金币奖励！", "bot: 布局已保存（版本 1）", "bot: done after");

        // the simulator process logged the client in, and the game server process asked it whom the token belongs to
        using (var http = new HttpClient { BaseAddress = new Uri(platformUrl) })
        {
            // The simulator lists the requests it received as "METHOD /path" strings, which shows
            // the traffic from the receiving side and not just from the client's log.
            var requests = JsonNode.Parse(await http.GetStringAsync("control/requests"))!["requests"]!.AsArray().Select(n => (string)n!).ToList();
            Assert.Contains("POST /tap/login", requests);
            Assert.Contains("POST /tap/verify", requests);
        }

        Assert.Equal("1", Sqlite(Db, "SELECT ad_reward FROM players WHERE id = 1"));
        Assert.True(int.Parse(Sqlite(Db, "SELECT battles FROM players WHERE id = 1")) >= 1);
        // Flattens the buildings into one string in idx order, in the form kind:x,y|kind:x,y, so
        // that two states can be compared as text. The check after it keeps the later comparison
        // from passing on two empty layouts.
        var layout = Sqlite(Db, "SELECT group_concat(kind || ':' || x || ',' || y, '|') FROM (SELECT * FROM buildings WHERE player_id = 1 ORDER BY idx)");
        Assert.NotEqual("", layout);
        // Version and coins are read while the first game server still runs; the second session is
        // measured against them.
        int version = int.Parse(Sqlite(Db, "SELECT version FROM home_versions WHERE player_id = 1"));
        long coins = long.Parse(Sqlite(Db, "SELECT coins FROM players WHERE id = 1"));

        // killed outright, not stopped: what it acknowledged is in the file all the same
        game.Dispose();
        // Already disposed above, so it must not be left for Dispose to end a second time.
        _running.Remove(game);
        // No game server runs at this point, so the answers come from what is on disk.
        Assert.Equal("1", Sqlite(Db, "SELECT ad_reward FROM players WHERE id = 1"));
        Assert.Equal(layout, Sqlite(Db, "SELECT group_concat(kind || ':' || x || ',' || y, '|') FROM (SELECT * FROM buildings WHERE player_id = 1 ORDER BY idx)"));

        // The new server binds another free port, so the second client must be given againPort;
        // the first port is dead.
        var again = GameServer(platformUrl);
        var againPort = Bound(again, GameServerLine());
        // the second client names the update server and its key instead of reading serve's settings file
        var second = Client("--update-url", updateUrl, "--update-key", key, "--platform-url", platformUrl, "--game-server", "127.0.0.1:" + againPort);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.DoesNotContain("[error]", second.Stdout + second.Stderr);
        StartedNoServer(second);
        // The client must be greeted as a returning player, and the reward taken in the first
        // session must be refused.
        InOrder(second.Stdout, $"vantor: using update server {updateUrl}", "bot: 欢迎回来 测试玩家", "bot: 奖励已经领过了", "bot: done after");
        Assert.DoesNotContain("新手引导", second.Stdout);          // the restarted server knows this is not a first login
        // the restarted server went on from the saved layout's version, not from a fresh one
        var saves = SavedVersion().Matches(second.Stdout).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        // Without this check an empty list would surface as an index error on the next line, not
        // as a clear failure.
        Assert.NotEmpty(saves);
        // With version 1 stored by the first session, the first save of the second must report 2;
        // a server that had lost the row would report 1 again.
        Assert.Equal(version + 1, saves[0]);
        Assert.Equal("1", Sqlite(Db, "SELECT ad_reward FROM players WHERE id = 1"));
        // The last version announced to the bot must be the one in the file, however many saves
        // the session made.
        Assert.Equal(saves[^1].ToString(), Sqlite(Db, "SELECT version FROM home_versions WHERE player_id = 1"));
        Assert.True(long.Parse(Sqlite(Db, "SELECT coins FROM players WHERE id = 1")) > coins, "the second battle paid");
        // The second login must find the existing row and not add a player.
        Assert.Equal("1", Sqlite(Db, "SELECT count(*) FROM players"));
    }

    /// <summary>
    /// The windowed client gets the platform and the game server by option and has updates switched
    /// off, so two server processes are enough. The last check ties the simulator's user to the row
    /// the game server created.
    /// </summary>
    [WindowFact]
    public void A_window_run_given_the_platform_and_game_server_processes_logs_in_through_them_and_starts_neither()
    {
        var platform = Start("platform-data", "platform-simulator", "--content", Content, "--port", "0");
        var platformUrl = Bound(platform, PlatformLine());
        var game = GameServer(platformUrl);
        var gamePort = Bound(game, GameServerLine());
        var r = VantorProcess.Run(Timeout, Data("client"), "run", "--content", Content, "--no-update-server", "--scene", "Assets/Scenes/GameServerDemo.scene",
            "--platform-url", platformUrl, "--game-server", "127.0.0.1:" + gamePort, "--frames", "900", "--width", "640", "--height", "360");
        Assert.True(r.ExitCode == 0, r.ToString());
        StartedNoServer(r);
        InOrder(r.Stdout, $"vantor: using platform service {platformUrl}, game server 127.0.0.1:{gamePort}", "game server demo: 欢迎新玩家 测试玩家");
        Assert.Equal("1|sim-player-0001", Sqlite(Db, "SELECT id, openid FROM players"));
    }

    /// <summary>
    /// Covers both server commands with both signals. A server first has to prove that it answers
    /// on the printed port, so that the clean stop is that of a working server.
    /// </summary>
    [Theory]
    [InlineData("platform-simulator", "TERM")]
    [InlineData("platform-simulator", "INT")]
    [InlineData("game-server", "TERM")]
    [InlineData("game-server", "INT")]
    public async Task Each_server_command_prints_the_free_port_it_bound_serves_on_it_and_stops_cleanly_on_a_signal(string command, string signal)
    {
        // The platform address is just an argument here: the test never logs in, so nothing needs
        // to answer on it.
        string[] args = command == "game-server"
            ? ["game-server", "--content", Content, "--port", "0", "--ws-port", "0", "--db", Db, "--platform", "http://127.0.0.1:9/"]
            : ["platform-simulator", "--content", Content, "--port", "0"];
        var p = Start("data", args);
        if (command == "game-server")
        {
            int port = int.Parse(Bound(p, GameServerLine()));
            // Port 0 must lead to a port the system picked, not to the fixed 18088.
            Assert.NotEqual(18088, port);
            using var tcp = new TcpClient();
            // An accepted connection is proof enough of listening; no game message is sent.
            await tcp.ConnectAsync(IPAddress.Loopback, port);
            Assert.True(tcp.Connected);
        }
        else
        {
            var url = Bound(p, PlatformLine());
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            var reply = await http.PostAsync("tap/login/init", new StringContent("{}"));
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        }
        p.Signal(signal);
        // If the process is still running after 20 seconds there is no exit code, so this one
        // check catches both a hang and a failing exit.
        Assert.Equal(0, p.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.Contains($"vantor {command}: stopped", p.Stdout);
    }

    [Fact]
    public void A_server_command_given_a_taken_port_exits_1_and_names_it()
    {
        // The listener takes a free port and holds it until the test ends, so both commands run
        // into the same occupied port.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var platform = VantorProcess.Run(StartTimeout, Data("data"), "platform-simulator", "--content", Content, "--port", port);
        // Exit code 1 stands for a port that cannot be bound, as opposed to 2 for a usage error
        // and 3 for an unusable settings file.
        Assert.Equal(1, platform.ExitCode);
        Assert.Contains($"vantor platform-simulator: cannot listen on 127.0.0.1:{port}", platform.Stderr);
        var game = VantorProcess.Run(StartTimeout, Data("data"), "game-server", "--content", Content, "--port", port, "--ws-port", "0", "--db", Db);
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("vantor game-server: ", game.Stderr);
    }

    public static TheoryData<string[], string> BadAddresses => new()
    {
        { ["headless", "--update-url", "ftp://127.0.0.1/"], "--update-url wants an absolute http:// or https:// address, not 'ftp://127.0.0.1/'" },
        { ["headless", "--update-url", "127.0.0.1:18080"], "--update-url wants an absolute http:// or https:// address" },
        { ["headless", "--platform-url", "file:///x/y"], "--platform-url wants an absolute http:// or https:// address" },
        { ["headless", "--platform-url", "http://127.0.0.1:0/"], "--platform-url: the port of 'http://127.0.0.1:0/' is not from 1 to 65535" },
        { ["headless", "--platform-url", "http://127.0.0.1:70000/"], "--platform-url wants an absolute http:// or https:// address" },
        { ["headless", "--platform-url", "http://127.0.0.1:1/?x=1"], "--platform-url wants a base address without a query" },
        { ["headless", "--game-server", "127.0.0.1"], "--game-server wants HOST:PORT" },
        { ["headless", "--game-server", ":18088"], "--game-server wants HOST:PORT" },
        { ["headless", "--game-server", "bad host:18088"], "--game-server wants HOST:PORT" },
        { ["headless", "--game-server", "::1:18088"], "--game-server wants HOST:PORT" },
        { ["headless", "--game-server", "127.0.0.1:0"], "--game-server: the port of '127.0.0.1:0' is not a whole number from 1 to 65535" },
        { ["headless", "--game-server", "127.0.0.1:65536"], "is not a whole number from 1 to 65535" },
        { ["headless", "--game-server", "127.0.0.1:+80"], "is not a whole number from 1 to 65535" },
        { ["headless", "--deployment", "/nonexistent/Deployment.json"], "--deployment: no file at '/nonexistent/Deployment.json'" },
        { ["headless", "--update-key", "not a key"], "--update-key wants a P-256 public key" },
        { ["headless", "--update-server", "--update-url", "http://127.0.0.1:1/"], "--update-server starts one: give one of them" },
        { ["headless", "--sdk", "--platform-url", "http://127.0.0.1:1/"], "--sdk and --sdk-scenario start one: give one of them" },
        { ["run", "--no-sdk", "--platform-url", "http://127.0.0.1:1/"], "--no-sdk and --sdk-scenario contradict it" },
        { ["run", "--no-update-server", "--update-url", "http://127.0.0.1:1/"], "give one of them" },
        { ["run", "--game-server", "localhost:99999"], "--game-server: the port of 'localhost:99999'" },
        { ["platform-simulator", "--port", "65536"], "--port wants a whole number of at least 0" },
        { ["platform-simulator", "--port", "-1"], "--port wants a whole number of at least 0" },
        { ["platform-simulator", "--ask", "--sdk-scenario", "x.json"], "give one of them" },
        { ["game-server", "--platform", "ftp://127.0.0.1/"], "--platform wants an absolute http:// or https:// address" },
        { ["game-server", "--port", "70000"], "--port wants a whole number of at least 0" },
    };

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void A_bad_server_address_is_a_usage_error_that_names_the_option(string[] args, string message)
    {
        // A client that wrongly accepts the address stops after one frame and fails on its exit
        // code, instead of playing on until the timeout.
        string[] more = args[0] is "headless" or "run" ? ["--content", Content, "--frames", "1"] : ["--content", Content];
        var r = VantorProcess.Run(StartTimeout, Data("data"), [.. args, .. more]);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(message, r.Stderr);
    }

    /// <summary>
    /// Tries the two ways a file can be unusable: valid JSON with an address of the wrong scheme,
    /// then text that is no JSON. For the second just the common start of the message is checked,
    /// which leaves the parser's wording open.
    /// </summary>
    [Fact]
    public void A_deployment_file_that_cannot_be_used_stops_the_start_and_says_why()
    {
        var bad = Path.Combine(_dir.FullName, "Deployment.json");
        File.WriteAllText(bad, """{"INTRA_URL": "ftp://127.0.0.1/"}""");
        var r = VantorProcess.Run(StartTimeout, Data("data"), "headless", "--content", Content, "--deployment", bad, "--frames", "1");
        Assert.Equal(3, r.ExitCode);
        Assert.Contains($"the deployment settings '{bad}' cannot be used: INTRA_URL \"ftp://127.0.0.1/\" is not an absolute http(s) URL", r.Stderr);
        File.WriteAllText(bad, "{ not json");
        r = VantorProcess.Run(StartTimeout, Data("data"), "headless", "--content", Content, "--deployment", bad, "--frames", "1");
        Assert.Equal(3, r.ExitCode);
        Assert.Contains($"the deployment settings '{bad}' cannot be used", r.Stderr);
    }
}
