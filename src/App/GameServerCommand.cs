/*
 * Starts the game server either as a process of its own or inside a development run. Run reads the
 * options, starts the host, blocks until Ctrl+C or SIGTERM and then disposes it. StartForRun
 * returns the running host to its caller, which has to dispose it. Both go through StartHost and
 * differ in what a taken port means: an error for the first, a move to free ports for the second.
 */
using System.Net.Sockets;
using Vantor.Engine;
using Vantor.GameServer;

namespace Vantor.App;

/// <summary>
/// The local game server: alone with `vantor game-server`, or beside a development run. Tokens are checked with
/// the platform service of the deployment settings; players live in a SQLite file in the user data folder.
/// </summary>
static class GameServerCommand
{
    /// <summary>
    /// Both ways of starting use this file unless --db names another.
    /// </summary>
    public static string DefaultDatabase => Path.Combine(AppFolders.PersistentDataPath, "game-server", "game.db");

    public static readonly Command Command = new(
        "game-server",
        "run the game server on the loopback address until stopped",
        """
        Serves the game's framed protocol (16-byte headers, protobuf bodies from
        content/Assets/AssetBundle/Proto/game.proto) over TCP on 127.0.0.1 at the deployment settings'
        GameServerPort, and the same frames over WebSocket at GameServerWebSocketPort (path /ws). Players,
        their heroes, home layouts, battles and chat are kept in a SQLite file (--db, default game-server/game.db
        in the user data folder); login tokens are checked with the platform service at PlatformSimulator
        (start it with 'vantor serve', or let 'vantor run' start everything). Stop with Ctrl+C or SIGTERM.
        """,
        [
            new("content", "DIR", "the content folder whose Resources/Deployment.json names the ports; default: the content/ folder found from the working directory"),
            new("port", "N", "TCP port (default: GameServerPort of the deployment settings; 0 picks a free one)"),
            new("ws-port", "N", "WebSocket port (default: GameServerWebSocketPort; 0 picks a free one)"),
            new("db", "FILE", "the SQLite database file"),
            new("platform", "URL", "the platform service that vouches for login tokens (default: PlatformSimulator of the deployment settings)"),
        ],
        Run);

    static int Run(Arguments a)
    {
        GameServerHost.ConfigureServerProcess(); // a process of its own: the in-process server of 'run' leaves the game's settings alone
        // Must precede the read of the settings below, which come from this folder.
        if (a.Get("content") is { } content) AppFolders.ContentRoot = Path.GetFullPath(content);
        var settings = DeploymentSettings.Current;
        // The command line wins over the settings. A bad number throws a UsageException, which
        // Dispatch turns into exit code 2 before any server has started.
        var port = a.GetInt("port", settings.GameServerPort, min: 0, max: 65535);
        var wsPort = a.GetInt("ws-port", settings.GameServerWebSocketPort, min: 0, max: 65535);
        var platform = a.Get("platform") is { } given ? ServerAddresses.HttpUrl("platform", given) : settings.PlatformSimulator;
        // Shared by both signal handlers. It stays set, so a signal that arrives while the host is
        // still starting makes the later Wait return at once.
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the process would end right away and the host would not be disposed.
            e.Cancel = true;
            stop.Set();
        };
        // Held in a variable until Run returns, because disposing the registration ends the
        // handling of the signal.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Set();
        });
        GameServerHost host;
        try
        {
            // No fallback here: someone who asked for a port should get an error if it is taken,
            // not a server listening elsewhere.
            host = StartHost(port, wsPort, a.Get("db") ?? DefaultDatabase, platform, fallBack: false);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or UriFormatException)
        {
            Console.Error.WriteLine("vantor game-server: " + e.Message);
            return 1;
        }
        stop.Wait();
        // Waits for the shutdown to finish, so "stopped" is printed only once the host is gone.
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine("vantor game-server: stopped");
        return 0;
    }

    /// <summary>
    /// Blocks until the host has started. GetAwaiter().GetResult() rethrows the original exception,
    /// not an AggregateException; the type filters here and in both callers depend on that.
    /// </summary>
    static GameServerHost StartHost(int port, int wsPort, string db, string platform, bool fallBack)
    {
        var verifier = new PlatformTokenVerifier(platform);
        var options = new GameServerOptions { Port = port, WebSocketPort = wsPort, DatabasePath = db, Log = l => Log.Info(l) };
        try { return GameServerHost.StartAsync(options, verifier).GetAwaiter().GetResult(); }
        catch (SocketException) when (fallBack)
        {
            // Both ports move, even if only one was taken. The other options stay the same, and a
            // failure of this second attempt goes to the caller.
            return GameServerHost.StartAsync(options with { Port = 0, WebSocketPort = 0 }, verifier).GetAwaiter().GetResult();
        }
    }

    /// <summary>The game server of a development run, pointed at the run's platform service; a taken port moves it to a free one and the run follows. Null (with a warning) when it cannot start.</summary>
    public static GameServerHost? StartForRun()
    {
        var settings = DeploymentSettings.Current;
        try
        {
            // The platform address is read at this moment, so a run that has its own simulator
            // starts that first, as SessionStart does.
            var host = StartHost(settings.GameServerPort, settings.GameServerWebSocketPort, DefaultDatabase, settings.PlatformSimulator, fallBack: true);
            // Written back because the ports may differ from the configured ones after a fallback;
            // code that reads these settings later then finds the real ones.
            settings.GameServerPort = host.Port;
            settings.GameServerWebSocketPort = host.WebSocketPort ?? 0;
            return host;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or UriFormatException)
        {
            // The run goes on without a game server, so callers must accept null.
            Log.Warning("the game server did not start: " + e.Message);
            return null;
        }
    }
}
