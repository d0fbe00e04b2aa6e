namespace Vantor.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>The running program as scripts see it: quitting, opening links, platform and network facts.</summary>
public static class Application
{
    /// <summary>Opens URLs for <see cref="OpenURL"/>; the desktop backend sets one. Without it the request is only logged.</summary>
    public static Action<string>? urlOpener { get; set; }

    /// <summary>Raised once when <see cref="Quit"/> is called, before the loop stops.</summary>
    public static event Action? quitting;

    public static bool isPlaying => true;

    public static bool isMobilePlatform => false;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>Set by whoever watches the network; a desktop on a working link counts as local area.</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static string version { get; set; } = "1.0.0";

    public static int targetFrameRate
    {
        get => Time.targetFrameRate;
        set => Time.targetFrameRate = value;
    }

    /// <summary>Stops the engine loop after the current frame.</summary>
    public static void Quit()
    {
        try { quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "Application.quitting"); }
        EngineLoop.Current.Quit();
    }

    /// <summary>Hands the URL to the platform's opener. Only http(s) and mailto links are passed on.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning($"OpenURL: refusing '{url}' (only http, https and mailto links open)");
            return;
        }
        if (urlOpener is null)
        {
            Log.Info($"OpenURL: {url}");
            return;
        }
        try { urlOpener(uri.AbsoluteUri); }
        catch (Exception e) { Log.Exception(e, "OpenURL"); }
    }
}
