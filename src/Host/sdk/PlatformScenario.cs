using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vantor.Sdk;

/// <summary>What the platform simulator answers: one file (or control request) decides every outcome.</summary>
public sealed class PlatformScenario
{
    /// <summary>"success", "cancel", "error" or "ask" (the client lets the player choose).</summary>
    public string login { get; set; } = "success";
    public string openid { get; set; } = "sim-player-0001";
    public string nickname { get; set; } = "测试玩家";
    /// <summary>Whether the access token can be read after the anti-addiction service admits the player.</summary>
    public bool tokenAvailable { get; set; } = true;
    /// <summary>Codes the anti-addiction service answers with when it starts (500: admitted).</summary>
    public List<int> antiCodes { get; set; } = [500];
    /// <summary>Milliseconds the ad platform's initialisation takes; negative: it never finishes.</summary>
    public int adInitDelayMs { get; set; }
    /// <summary>Milliseconds before a requested ad has loaded.</summary>
    public int adLoadDelayMs { get; set; } = 150;
    /// <summary>"loaded", "error" or "never" (the load does not answer).</summary>
    public string adLoad { get; set; } = "loaded";
    public int adErrorCode { get; set; } = 40001;
    public string adErrorMessage { get; set; } = "no ad to show";
    /// <summary>"complete", "skip", "close" (closed before the reward), "error" (a video error, then closed) or "ask" (the player watches).</summary>
    public string adShow { get; set; } = "complete";
    public bool rewardVerified { get; set; } = true;
    /// <summary>Seconds the interactive ad's video runs before its reward.</summary>
    public int adSeconds { get; set; } = 5;
    /// <summary>Answers to channel SDK events, by event name.</summary>
    public Dictionary<string, List<ChannelAnswer>> channel { get; set; } = new()
    {
        ["SDK_Init"] = [new ChannelAnswer { method = "OnSdkInitSuccess" }],
        ["SDK_Login"] = [new ChannelAnswer { method = "OnSdkLoginSuccess", arg = "sim-channel-token" }],
        ["SDK_Logout"] = [new ChannelAnswer { method = "OnSdkLogoutSuccess" }],
        ["SDK_Pay"] = [new ChannelAnswer { method = "OnSdkPaySuccess" }],
    };

    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads a scenario file; a file that does not parse is an error naming it.</summary>
    public static PlatformScenario Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<PlatformScenario>(File.ReadAllText(path), Json)
                ?? throw new JsonException("the file holds null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"platform scenario {path}: {e.Message}", e);
        }
    }

    /// <summary>The default for a window run: the player decides the login and watches the ad.</summary>
    public static PlatformScenario Interactive() => new() { login = "ask", adShow = "ask" };
}

/// <summary>One answer of the channel SDK: the method of "SdkCallBacks" it calls, with its argument.</summary>
public sealed class ChannelAnswer
{
    public string method { get; set; } = "";
    public string? arg { get; set; }
}
