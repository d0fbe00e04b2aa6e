/*
 * Hosts the platform simulator in a process of its own until a signal stops it. Run settles the
 * port and the scenario, installs the signal handlers, starts the simulator and then blocks on an
 * event. SIGINT and SIGTERM only set that event, so the shutdown happens on the thread that
 * started the simulator.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Vantor.Engine;
using Vantor.Sdk;

namespace Vantor.App;

/// <summary>`vantor platform-simulator`: the stand-in for the phone SDKs as a process of its own.</summary>
static class PlatformSimulatorCommand
{
    public static readonly Command Command = new(
        "platform-simulator",
        "run the platform simulator (login, anti-addiction, ads, channel) on the loopback address until stopped",
        """
        Serves the platform the game talks to instead of the phone SDKs over HTTP on 127.0.0.1, at the port
        of the deployment settings' PlatformSimulator address or --port N (0 picks a free one). Prints one
        line "vantor platform-simulator: http://127.0.0.1:PORT/" once it listens; point clients at it with
        'vantor headless --platform-url URL' and the game server with 'vantor game-server --platform URL'.
        The answers come from --sdk-scenario FILE, or the default ones that need no player (--ask: the login
        and the ads ask on the client's screen, as in 'vantor run'). Stop with Ctrl+C or SIGTERM.
        """,
        [
            new("content", "DIR", "the content folder whose Resources/Deployment.json names the port; default: the content/ folder found from the working directory"),
            new("port", "N", "TCP port on 127.0.0.1 (default: the port of PlatformSimulator in the deployment settings; 0 picks a free one)"),
            PlatformServices.ScenarioOption,
            new("ask", null, "the default answers ask the player on the client's screen (login, ads) instead of succeeding at once"),
        ],
        Run);

    static int Run(Arguments a)
    {
        // Has to come before DeploymentSettings.Current is read, since the content folder decides
        // which deployment file names the port.
        if (a.Get("content") is { } content) AppFolders.ContentRoot = Path.GetFullPath(content);
        int configured = Uri.TryCreate(DeploymentSettings.Current.PlatformSimulator, UriKind.Absolute, out var uri) ? uri.Port : 0;
        int port = a.GetInt("port", configured, min: 0, max: 65535);
        var scenarioPath = a.Get("sdk-scenario");
        if (scenarioPath is not null && a.Has("ask")) throw new UsageException("--ask picks the default answers; --sdk-scenario gives others: give one of them");
        PlatformScenario scenario;
        try { scenario = scenarioPath is null ? (a.Has("ask") ? PlatformScenario.Interactive() : new PlatformScenario()) : PlatformScenario.Load(scenarioPath); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("vantor platform-simulator: " + e.Message);
            return 1;
        }
        // Links the signal handlers, which run on another thread, to the wait in Run. Once set it
        // stays set, so a signal that arrives during startup is not lost: the later Wait returns
        // at once.
        using var stop = new ManualResetEventSlim();
        void Stop(PosixSignalContext c)
        {
            // Cancels the default handling, which would end the process before the simulator is
            // disposed.
            c.Cancel = true;
            stop.Set();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        PlatformSimulator sim;
        // A socket error can arrive directly or as an inner exception, so the filter accepts both.
        // Unlike PlatformServices.Start, a taken port ends the command here instead of moving to a
        // free one.
        try { sim = PlatformSimulator.StartAsync(scenario, port).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or SocketException || e.InnerException is SocketException)
        {
            Console.Error.WriteLine($"vantor platform-simulator: cannot listen on 127.0.0.1:{port}: {(e.InnerException ?? e).Message}");
            return 1;
        }
        // Printed only once the simulator has started, so a caller can wait for this line. BaseUrl
        // comes from the running simulator, which matters when port 0 left the choice open.
        Console.WriteLine($"vantor platform-simulator: {sim.BaseUrl}{(scenarioPath is null ? "" : " (scenario " + scenarioPath + ")")}");
        stop.Wait();
        // Waits for the disposal to complete, so "stopped" is printed only after the simulator has
        // shut down.
        sim.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine("vantor platform-simulator: stopped");
        return 0;
    }
}
