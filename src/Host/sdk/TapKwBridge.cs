using System.Text.Json.Nodes;
using Vantor.Engine;
using Vantor.Lua.Binding;
using Vantor.Sdk;

namespace Vantor;

/// <summary>
/// The bridge between the scripts and the TapTap services: account login, the anti-addiction service and the ad
/// platform's initialisation. On the desktop the services are the platform service (<see cref="PlatformClient"/>);
/// the calls, their order and what reaches Lua are the phone SDK's. Results reach Lua on the main thread through
/// the two callbacks Lua sets; a callback Lua has not set is a warning, not a failure.
/// </summary>
[LuaType("TapKwBridge")]
public sealed class TapKwBridge
{
    public const int CancelCode = 80002;
    public const int AdmittedCode = 500;
    public const string LoginFailed = "LoginFailed";

    static TapKwBridge? _instance;

    public static TapKwBridge Instance => _instance ??= new TapKwBridge();

    /// <summary>Drops the process's bridge; replies still on their way to the old one reach nobody.</summary>
    public static void Reset()
    {
        _instance?.Dispose();
        _instance = null;
    }

    bool _disposed;
    Action<string>? _login;
    Action<string, string>? _anti;

    /// <summary>The TapTap client identifier of the game (a deployment setting).</summary>
    public string m_clientId = DeploymentSettings.Current.TapClientId;

    /// <summary>The code of the last anti-addiction result (−1 before the first).</summary>
    public int lastAntiCode { get; private set; } = -1;

    /// <summary>How many times <see cref="Init"/> ran; Lua may call it again.</summary>
    public int initCount { get; private set; }

    static PlatformClient Client => PlatformClient.Current;

    /// <summary>Initialises login, then the anti-addiction kit, then the ad platform, in that order.</summary>
    public void Init()
    {
        initCount++;
        _ = Run("init", async () =>
        {
            await Client.PostAsync("tap/login/init", new JsonObject { ["clientId"] = m_clientId }).ConfigureAwait(false);
            await InitAntiAsync().ConfigureAwait(false);
            await AdPlatform.InitAsync(m_clientId).ConfigureAwait(false);
        });
    }

    /// <summary>Initialises the anti-addiction kit.</summary>
    public void InitAntiCallback() => _ = Run("anti-addiction init", InitAntiAsync);

    Task InitAntiAsync()
    {
        Log.Info("aniti init cb");
        return Client.PostAsync("anti/init", new JsonObject { ["gameIdentifier"] = m_clientId, ["showSwitchAccount"] = false });
    }

    /// <summary>Initialises the ad platform (no completion callback).</summary>
    public void InitTapAd() => _ = Run("ad init", () => AdPlatform.InitAsync(m_clientId));

    public void SetLoginCallback(Action<string>? callback) => _login = callback;

    public void SetAntiCallback(Action<string, string>? callback) => _anti = callback;

    /// <summary>Does nothing; ads are prepared per request.</summary>
    public void PrepareAd() { }

    public void DoAntiAdditionEnterGame() => _ = Run("anti-addiction enter", () => Client.PostAsync("anti/enter"));

    public void DoAntiAdditionExitGame() => _ = Run("anti-addiction exit", () => Client.PostAsync("anti/exit"));

    /// <summary>Starts the login: the account login (the player may cancel), the profile, then the anti-addiction check.</summary>
    public void Login()
    {
        Log.Info("loginya ");
        _ = LoginAsync();
    }

    async Task LoginAsync()
    {
        JsonObject reply;
        try
        {
            reply = (await Client.PostAsync("tap/login", new JsonObject { ["clientId"] = m_clientId }).ConfigureAwait(false)).Body;
            if ((string?)reply["outcome"] == "ask")
            {
                var choice = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
                PlatformClient.OnMain(() => PlatformOverlay.AskLogin(c => choice.TrySetResult(c)));
                var picked = await choice.Task.ConfigureAwait(false);
                reply = (await Client.PostAsync("tap/login/decide", new JsonObject { ["choice"] = picked }).ConfigureAwait(false)).Body;
            }
        }
        catch (PlatformException e)
        {
            Log.Warning("TapKwBridge: login: " + e.Message);
            ReportLogin(LoginFailed);
            return;
        }
        if (_disposed) return;
        switch ((string?)reply["outcome"])
        {
            case "success":
                Log.Info("TapTap 登录成功");
                break;
            case "cancel":
                Log.Info(string.Format("encounter exception:{0} message:{1}", (int?)reply["code"] ?? CancelCode, (string?)reply["message"] ?? ""));
                Log.Info("登录取消");
                ReportLogin(LoginFailed);
                return;
            default:
                // Going on to the profile after a failed login would leave the login screen waiting for ever.
                Log.Info(string.Format("encounter exception:{0} message:{1}", (int?)reply["code"] ?? 0, (string?)reply["message"] ?? "unreadable login reply"));
                ReportLogin(LoginFailed);
                return;
        }
        try
        {
            var profile = (await Client.GetAsync("tap/profile").ConfigureAwait(false)).Body;
            var openid = (string?)profile["openid"] ?? throw new PlatformException("the profile has no open identifier");
            Log.Info("userIdentifier   " + openid);
            var start = (await Client.PostAsync("anti/start", new JsonObject { ["userIdentifier"] = openid, ["useTapLogin"] = true }).ConfigureAwait(false)).Body;
            PlatformEvents.Start();
            if (start["codes"] is JsonArray codes)
                foreach (var c in codes)
                    if (c is JsonValue v && v.TryGetValue<int>(out var code)) OnAntiResult(code, "");
        }
        catch (Exception e) when (e is PlatformException or InvalidOperationException or FormatException)
        {
            Log.Warning("TapKwBridge: profile or anti-addiction start failed: " + e.Message);
        }
    }

    /// <summary>An anti-addiction result: 500 admits the player (the token is read next); other codes go to Lua as they are.</summary>
    internal void OnAntiResult(int code, string message)
    {
        if (_disposed) return;
        lastAntiCode = code;
        if (code == AdmittedCode) _ = ReadTokenAsync();
        else
        {
            var text = code.ToString(System.Globalization.CultureInfo.InvariantCulture);
            PlatformClient.OnMain(() => Call(_anti, "anti-addiction", a => a(text, "callback")));
        }
        Log.Info(string.Format("code: {0} error Message: {1}", code, message));
    }

    async Task ReadTokenAsync()
    {
        string? token = null;
        try
        {
            var (status, body) = await Client.GetAsync("tap/token", default, 404).ConfigureAwait(false);
            if (status == 200 && body["access_token"] is not null) token = body.ToJsonString();
        }
        catch (PlatformException e)
        {
            Log.Warning("TapKwBridge: token read: " + e.Message);
        }
        if (token is null)
        {
            Log.Info("当前未登录");
            ReportLogin(LoginFailed);
        }
        else
        {
            Log.Info("已登录");
            ReportLogin(token);
        }
    }

    void ReportLogin(string value)
    {
        if (_disposed) return;
        PlatformClient.OnMain(() => Call(_login, "login", f => f(value)));
    }

    void Call<T>(T? callback, string which, Action<T> invoke) where T : Delegate
    {
        if (_disposed) return;
        if (callback is null)
        {
            Log.Warning($"TapKwBridge: the {which} callback is not set; its result is dropped");
            return;
        }
        try { invoke(callback); }
        catch (Exception e) { Log.Error($"TapKwBridge: the {which} callback failed: {e.Message}"); }
    }

    static async Task Run(string what, Func<Task> work)
    {
        try { await work().ConfigureAwait(false); }
        catch (PlatformException e) { Log.Warning($"TapKwBridge: {what}: {e.Message}"); }
    }

    void Dispose()
    {
        _disposed = true;
        _login = null;
        _anti = null;
    }
}
