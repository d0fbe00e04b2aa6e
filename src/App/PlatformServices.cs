using System.Net.Sockets;
using Vantor.Engine;
using Vantor.Sdk;

namespace Vantor.App;

/// <summary>
/// The platform simulator of a development run: the stand-in for the phone SDKs, on 127.0.0.1 at the deployment
/// settings' PlatformSimulator address, or on a free port (and the run pointed at it) when that one is taken.
/// </summary>
static class PlatformServices
{
    public static readonly Option ScenarioOption = new("sdk-scenario", "FILE", "the platform simulator's answers (login, anti-addiction, ads, channel) from a JSON scenario file");

    /// <summary>Starts the simulator for this process and points the platform client at it; null (with a warning) when it cannot start.</summary>
    public static PlatformSimulator? Start(string? scenarioPath, bool interactive)
    {
        PlatformScenario scenario;
        try { scenario = scenarioPath is null ? (interactive ? PlatformScenario.Interactive() : new PlatformScenario()) : PlatformScenario.Load(scenarioPath); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning("the platform simulator did not start: " + e.Message);
            return null;
        }
        var settings = DeploymentSettings.Current;
        var uri = new Uri(settings.PlatformSimulator);
        if (!uri.IsLoopback)
        {
            Log.Warning($"the platform simulator serves only loopback addresses, not {settings.PlatformSimulator}; not started");
            return null;
        }
        PlatformSimulator sim;
        try { sim = PlatformSimulator.StartAsync(scenario, uri.Port).GetAwaiter().GetResult(); }
        catch (Exception e) when (e is IOException or SocketException || e.InnerException is SocketException)
        {
            sim = PlatformSimulator.StartAsync(scenario, 0).GetAwaiter().GetResult();
            Log.Info($"platform simulator: port {uri.Port} is taken; using {sim.Port}");
        }
        settings.PlatformSimulator = sim.BaseUrl;
        PlatformClient.Current = new PlatformClient(sim.BaseUrl, TimeSpan.FromSeconds(Math.Max(0.05, settings.PlatformTimeoutSeconds)));
        Log.Info($"platform simulator: {sim.BaseUrl}{(scenarioPath is null ? "" : " (scenario " + scenarioPath + ")")}");
        return sim;
    }

    public static void Stop(PlatformSimulator? sim)
    {
        PlatformEvents.Stop();
        sim?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
