using System.Text.Json;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// Where the servers of each <see cref="ServerURLType"/> live. These are deployment settings, not build
/// data: they come from Deployment.json beside the built-in resources, so a deployer points a build at
/// other servers without rebuilding it. Every address is an absolute URL ending with "/".
/// The defaults are the local servers on the loopback address that the development setup runs.
/// </summary>
[Vantor.Lua.Binding.LuaType("Vantor.DeploymentSettings")]
public sealed class DeploymentSettings
{
    public const string FileName = "Deployment.json";

    /// <summary>Base address for <see cref="ServerURLType.INTRA_URL"/> (the intranet server).</summary>
    public string INTRA_URL = "http://127.0.0.1:18080/";
    /// <summary>Base address for <see cref="ServerURLType.OUTER_URL"/> (the public server by IP).</summary>
    public string OUTER_URL = "http://127.0.0.1:18081/";
    /// <summary>Base address for <see cref="ServerURLType.INTRA_Tap"/> (the TapTap intranet test server).</summary>
    public string INTRA_Tap = "http://127.0.0.1:8090/";
    /// <summary>Base address for <see cref="ServerURLType.OUTER_Tap"/> (the TapTap public server, by domain name).</summary>
    public string OUTER_Tap = "http://localhost:18084/";
    /// <summary>The resource host of <see cref="ServerURLType.OUTER_Tap"/>: patch version file and hot-fix scripts.</summary>
    public string ResourceHost = "http://127.0.0.1:18085/";
    /// <summary>The patch-admin host of <see cref="ServerURLType.OUTER_Tap"/>: takes patch uploads.</summary>
    public string PatchAdminHost = "http://127.0.0.1:18086/";
    /// <summary>The platform service that stands in for the phone SDKs (login, anti-addiction, ads, channel): the local simulator.</summary>
    public string PlatformSimulator = "http://127.0.0.1:18087/";
    /// <summary>The game server the scripts connect to (framed TCP), and its WebSocket port (path /ws).</summary>
    public string GameServerHost = "127.0.0.1";
    public int GameServerPort = 18088;
    public int GameServerWebSocketPort = 18089;
    /// <summary>Time limit of one request to the platform service, and of the ad platform's initialisation and loading.</summary>
    public double PlatformTimeoutSeconds = 10;
    /// <summary>The TapTap client identifier of the game (18 lower-case letters and digits).</summary>
    public string TapClientId = "vantordemo00client";
    /// <summary>The ad platform's media parameters and the rewarded ad space.</summary>
    public long AdMediaId = 1000001;
    public string AdMediaName = "Vantor";
    public string AdMediaKey = "VantorDemoMediaKey0000000000000000000000000000000000000000000000";
    public long AdSpaceId = 1000002;
    public string AdRewardName = "金币";
    /// <summary>
    /// The public halves (Base64 SubjectPublicKeyInfo, P-256) of the keys that sign the update server's lists and
    /// manifests; downloaded lists and manifests that none of them verifies are not used. Empty: nothing is trusted.
    /// In the file a single key (a string) or a list of them; a list lets clients move to a new signing key.
    /// </summary>
    public UpdateKeyList UpdatePublicKey = new();
    /// <summary>Seconds a connection to the update server may take to open.</summary>
    public double UpdateConnectTimeoutSeconds = 15;
    /// <summary>Seconds an update request may go without receiving a byte before it fails (and the retry box shows).</summary>
    public double UpdateIdleTimeoutSeconds = 15;

    static DeploymentSettings? _current;
    static readonly object Gate = new();

    /// <summary>The settings of this process, read once from the built-in resources folder.</summary>
    public static DeploymentSettings Current
    {
        get
        {
            lock (Gate) return _current ??= Load(Path.Combine(AppFolders.ResourcesPath, FileName));
        }
        set
        {
            lock (Gate) _current = value;
        }
    }

    /// <summary>The base address of <paramref name="type"/>; the empty string for an unknown type.</summary>
    public string BaseAddress(ServerURLType type) => type switch
    {
        ServerURLType.INTRA_URL => INTRA_URL,
        ServerURLType.OUTER_URL => OUTER_URL,
        ServerURLType.INTRA_Tap => INTRA_Tap,
        ServerURLType.OUTER_Tap => OUTER_Tap,
        _ => "",
    };

    /// <summary>
    /// Reads the file; a missing file gives the defaults silently, a file that does not parse or holds an
    /// address that is not an absolute URL ending with "/" gives the defaults and one warning naming it.
    /// </summary>
    public static DeploymentSettings Load(string path)
    {
        if (!File.Exists(path)) return new DeploymentSettings();
        try
        {
            return Read(path);
        }
        catch (Exception e) when (e is JsonException or IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Warning($"deployment settings {path} could not be used ({e.Message}); using the built-in defaults");
            return new DeploymentSettings();
        }
    }

    /// <summary>Reads the file and checks every address; throws (<see cref="JsonException"/>, <see cref="FormatException"/>,
    /// <see cref="IOException"/>) when it cannot be used, for a caller that names the file on purpose.</summary>
    public static DeploymentSettings Read(string path)
    {
        var loaded = JsonSerializer.Deserialize<DeploymentSettings>(File.ReadAllText(path), SettingsJson.Options)
            ?? throw new JsonException("the file holds null");
        loaded.Validate();
        return loaded;
    }

    void Validate()
    {
        UpdatePublicKey ??= new UpdateKeyList();
        if (!(UpdateConnectTimeoutSeconds > 0) || !(UpdateIdleTimeoutSeconds > 0))
            throw new FormatException("the update timeouts must be positive numbers of seconds");
        Check(nameof(INTRA_URL), INTRA_URL);
        Check(nameof(OUTER_URL), OUTER_URL);
        Check(nameof(INTRA_Tap), INTRA_Tap);
        Check(nameof(OUTER_Tap), OUTER_Tap);
        Check(nameof(ResourceHost), ResourceHost);
        Check(nameof(PatchAdminHost), PatchAdminHost);
        Check(nameof(PlatformSimulator), PlatformSimulator);
    }

    static void Check(string name, string? value)
    {
        if (value is null || !value.EndsWith('/') || !Uri.TryCreate(value, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new FormatException($"{name} \"{value}\" is not an absolute http(s) URL ending with \"/\"");
    }
}

/// <summary>
/// The trusted update keys of <see cref="DeploymentSettings.UpdatePublicKey"/>: read from one string or a list of
/// strings; a single string assigned in code is a list of one.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(UpdateKeyListConverter))]
public sealed class UpdateKeyList
{
    readonly List<string> _keys = [];

    public UpdateKeyList(params IEnumerable<string> keys)
    {
        foreach (var k in keys)
            if (!string.IsNullOrWhiteSpace(k)) _keys.Add(k.Trim());
    }

    public IReadOnlyList<string> Keys => _keys;

    public bool IsEmpty => _keys.Count == 0;

    public static implicit operator UpdateKeyList(string? key) => new(key is null ? [] : [key]);

    public override string ToString() => string.Join(", ", _keys);
}

sealed class UpdateKeyListConverter : System.Text.Json.Serialization.JsonConverter<UpdateKeyList>
{
    public override UpdateKeyList Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return new UpdateKeyList();
        if (reader.TokenType == JsonTokenType.String) return new UpdateKeyList([reader.GetString()!]);
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("UpdatePublicKey must be a string or a list of strings");
        var keys = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("UpdatePublicKey must be a string or a list of strings");
            keys.Add(reader.GetString()!);
        }
        return new UpdateKeyList(keys);
    }

    public override void Write(Utf8JsonWriter writer, UpdateKeyList value, JsonSerializerOptions options)
    {
        if (value.Keys.Count == 1)
        {
            writer.WriteStringValue(value.Keys[0]);
            return;
        }
        writer.WriteStartArray();
        foreach (var k in value.Keys) writer.WriteStringValue(k);
        writer.WriteEndArray();
    }
}
