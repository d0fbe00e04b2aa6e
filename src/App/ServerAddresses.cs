using System.Globalization;
using Vantor.Engine;

namespace Vantor.App;

/// <summary>
/// Servers a run uses instead of starting its own: another deployment settings file, and the update server, the
/// platform service and the game server of separate processes (or machines). Every value is checked when the
/// command line is read, so a typo is a usage error naming the option, not a run that cannot connect.
/// </summary>
sealed record ServerAddresses(string? DeploymentFile, string? UpdateUrl, string? UpdateKey, string? PlatformUrl, string? GameHost, int GamePort)
{
    public static readonly Option[] Options =
    [
        new("deployment", "FILE", "use this deployment settings file (the one 'vantor serve' writes, say) instead of the content's Resources/Deployment.json"),
        new("update-url", "URL", "play from the bundles of the update server at URL (http or https) instead of starting one"),
        new("update-key", "KEY", "trust update lists signed by this public key (Base64, as 'vantor bundle' prints it) instead of the deployment settings' UpdatePublicKey"),
        new("platform-url", "URL", "use the platform service at URL (http or https; 'vantor platform-simulator', say) instead of starting the simulator"),
        new("game-server", "HOST:PORT", "connect the game to the game server at HOST:PORT instead of starting one"),
    ];

    public static readonly ServerAddresses None = new(null, null, null, null, null, 0);

    /// <summary>Whether the game server is somebody else's.</summary>
    public bool ExternalGameServer => GameHost is not null;

    /// <summary>Reads and checks the options; throws <see cref="UsageException"/> for a bad one.</summary>
    public static ServerAddresses From(Arguments a)
    {
        var deployment = a.Get("deployment");
        if (deployment is not null)
        {
            deployment = Path.GetFullPath(deployment);
            if (!File.Exists(deployment)) throw new UsageException($"--deployment: no file at '{deployment}'");
        }
        var update = a.Get("update-url") is { } u ? HttpUrl("update-url", u) : null;
        var key = a.Get("update-key");
        if (key is not null && !IsPublicKey(key))
            throw new UsageException("--update-key wants a P-256 public key in Base64 (SubjectPublicKeyInfo), as 'vantor bundle' prints it");
        var platform = a.Get("platform-url") is { } p ? HttpUrl("platform-url", p) : null;
        string? host = null;
        int port = 0;
        if (a.Get("game-server") is { } g) (host, port) = HostPort("game-server", g);
        return new ServerAddresses(deployment, update, key, platform, host, port);
    }

    /// <summary>An absolute http(s) address, ending with "/" as the deployment settings keep them.</summary>
    public static string HttpUrl(string option, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"--{option} wants an absolute http:// or https:// address, not '{value}'");
        if (uri.IsDefaultPort is false && (uri.Port < 1 || uri.Port > 65535))
            throw new UsageException($"--{option}: the port of '{value}' is not from 1 to 65535");
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new UsageException($"--{option} wants a base address without a query or fragment, not '{value}'");
        var text = uri.GetLeftPart(UriPartial.Path);
        return text.EndsWith('/') ? text : text + "/";
    }

    /// <summary>"host:port" or "[v6 address]:port", the port from 1 to 65535.</summary>
    public static (string Host, int Port) HostPort(string option, string value)
    {
        int colon = value.LastIndexOf(':');
        string host = colon > 0 ? value[..colon] : "";
        string portText = colon >= 0 ? value[(colon + 1)..] : "";
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (host.Contains(':')) host = ""; // a bare IPv6 address needs its brackets
        if (host.Length == 0 || Uri.CheckHostName(host) == UriHostNameType.Unknown)
            throw new UsageException($"--{option} wants HOST:PORT (a host name or address, then the port), not '{value}'");
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port < 1 || port > 65535)
            throw new UsageException($"--{option}: the port of '{value}' is not a whole number from 1 to 65535");
        return (host, port);
    }

    static bool IsPublicKey(string base64)
    {
        try
        {
            using var ec = System.Security.Cryptography.ECDsa.Create();
            ec.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64.Trim()), out _);
            return true;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException) { return false; }
    }

    /// <summary>Makes the process's deployment settings those of the file (when given) with the addresses given here on top.</summary>
    public void Apply()
    {
        DeploymentSettings settings;
        if (DeploymentFile is not null)
        {
            try { settings = DeploymentSettings.Read(DeploymentFile); }
            catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"the deployment settings '{DeploymentFile}' cannot be used: {e.Message}");
            }
            DeploymentSettings.Current = settings;
        }
        else settings = DeploymentSettings.Current;
        if (UpdateUrl is not null) settings.INTRA_URL = UpdateUrl;
        if (UpdateKey is not null) settings.UpdatePublicKey = UpdateKey.Trim();
        if (PlatformUrl is not null)
        {
            settings.PlatformSimulator = PlatformUrl;
            Vantor.Sdk.PlatformClient.Current = new Vantor.Sdk.PlatformClient(PlatformUrl, TimeSpan.FromSeconds(Math.Max(0.05, settings.PlatformTimeoutSeconds)));
        }
        if (GameHost is not null)
        {
            settings.GameServerHost = GameHost;
            settings.GameServerPort = GamePort;
        }
        var used = new List<string>();
        if (DeploymentFile is not null) used.Add("deployment settings " + DeploymentFile);
        if (UpdateUrl is not null) used.Add("update server " + UpdateUrl);
        if (PlatformUrl is not null) used.Add("platform service " + PlatformUrl);
        if (GameHost is not null) used.Add($"game server {GameHost}:{GamePort}");
        if (used.Count > 0) Log.Info("vantor: using " + string.Join(", ", used));
    }
}
