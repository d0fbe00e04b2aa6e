using System.Text.Json.Nodes;
using Vantor.Engine;
using Vantor.Lua.Binding;
using Vantor.Sdk;

namespace Vantor;

/// <summary>The names of the events the scripts send to the publishing channel's SDK.</summary>
[LuaType("SdkEventTypeName")]
public static class SdkEventTypeName
{
    public const string SDK_Init = "SDK_Init";
    public const string SDK_Login = "SDK_Login";
    public const string SDK_Logout = "SDK_Logout";
    public const string SDK_CreateRole = "SDK_CreateRole";
    public const string SDK_EnterGame = "SDK_EnterGame";
    public const string SDK_LevelUp = "SDK_LevelUp";
    public const string SDK_Exit = "SDK_Exit";
    public const string SDK_Pay = "SDK_Pay";
    public const string SDK_UseCenter = "SDK_UseCenter";
    public const string SDK_ProtocolUser = "SDK_ProtocolUser";
    public const string SDK_ProtocolPrivate = "SDK_ProtocolPrivate";
}

/// <summary>The scripts' entry for sending an event to the publishing channel's SDK.</summary>
[LuaType("AppUtils")]
public static class AppUtils
{
    public const string NotAnSdkOperation = "确定是在SDK操作吗？";

    /// <summary>Sends an event with its JSON text to the channel SDK of <see cref="AppConst.Platform"/>.</summary>
    public static void SetCallGameSDKFunc(string eventType, string json)
    {
        switch (AppConst.Platform)
        {
            case ChannelPlatform.IOS_Kw:
                ChannelSDK.SetCallKwSDKFunc(eventType, json);
                break;
            case ChannelPlatform.ANDROID_Kw:
                ChannelSDK.Android_KwGame_Swap(eventType, json);
                break;
            default:
                Log.Warning(NotAnSdkOperation);
                break;
        }
    }
}

/// <summary>
/// The channel SDK's side of the game. On a phone the event goes to the running activity; on the desktop the
/// "activity" is the platform service, which answers by naming methods of <see cref="SdkCallBacks"/>. An activity
/// that is not there at the first call is looked up again at the next one.
/// </summary>
public static class ChannelSDK
{
    static PlatformClient? _activity;
    static bool _playerClassObtained;

    /// <summary>The iOS channel call: nothing in this build.</summary>
    public static void SetCallKwSDKFunc(string eventType, string json) { }

    public static void Android_KwGame_Swap(string eventType, string json)
    {
        Log.Info("eventType1" + eventType);
        if (!_playerClassObtained || _activity is null)
        {
            Log.Info("eventType2" + eventType);
            _playerClassObtained = true;
            _activity = PlatformClient.Current;
        }
        if (_activity is not { } activity) return;
        Log.Info("eventType3" + eventType);
        _ = DispatchAsync(activity, eventType, json);
    }

    static async Task DispatchAsync(PlatformClient activity, string eventType, string json)
    {
        try
        {
            var reply = (await activity.PostAsync("channel/dispatch", new JsonObject { ["eventType"] = eventType, ["json"] = json }).ConfigureAwait(false)).Body;
            PlatformEvents.Start();
            if (reply["answers"] is JsonArray answers)
                foreach (var a in answers)
                    if (a is JsonObject o) SdkCallBacks.Deliver((string?)o["method"] ?? "", (string?)o["arg"]);
        }
        catch (PlatformException e)
        {
            // The activity is gone: look it up again next time.
            _activity = null;
            Log.Warning($"ChannelSDK: {eventType}: {e.Message}");
        }
    }

    /// <summary>Forgets the activity (a new run, or a test).</summary>
    public static void Reset()
    {
        _activity = null;
        _playerClassObtained = false;
    }
}

/// <summary>
/// Where the channel SDK's answers arrive: six entry points, each forwarding to an action Lua set. One per
/// process, on a surviving scene object named "SdkCallBacks".
/// </summary>
[LuaType("SdkCallBacks")]
public sealed class SdkCallBacks : Behaviour
{
    public const string ObjectName = "SdkCallBacks";

    /// <summary>The methods an answer may name.</summary>
    public static readonly IReadOnlySet<string> Methods = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(OnSdkInitSuccess), nameof(OnSdkLoginSuccess), nameof(OnSdkLogoutSuccess),
        nameof(OnSdkCenterLogoutSuccess), nameof(OnSdkPaySuccess), nameof(OnSdkPayFailure),
    };

    static SdkCallBacks? _instance;

    static SdkCallBacks() => EngineLoop.Created += _ => _instance = null;

    public Action? mOnSdkInitSuccessAction;
    public Action<string>? mOnSdkLoginSuccessAction;
    public Action? mOnSdkLogoutSuccessAction;
    public Action? mOnSdkCenterLogoutSuccessAction;
    public Action? mOnSdkPaySuccessAction;
    public Action? mOnSdkPayFailureAction;

    public static SdkCallBacks Instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance!;
            var go = new SceneObject(ObjectName);
            DontDestroyOnLoad(go);
            return _instance = go.AddComponent<SdkCallBacks>();
        }
    }

    public void OnSdkInitSuccess() { Log.Info(nameof(OnSdkInitSuccess)); Invoke(mOnSdkInitSuccessAction); }
    public void OnSdkLoginSuccess(string token) { Log.Info(nameof(OnSdkLoginSuccess)); Invoke(mOnSdkLoginSuccessAction, token); }
    public void OnSdkLogoutSuccess() { Log.Info(nameof(OnSdkLogoutSuccess)); Invoke(mOnSdkLogoutSuccessAction); }
    public void OnSdkCenterLogoutSuccess() { Log.Info(nameof(OnSdkCenterLogoutSuccess)); Invoke(mOnSdkCenterLogoutSuccessAction); }
    public void OnSdkPaySuccess() { Log.Info(nameof(OnSdkPaySuccess)); Invoke(mOnSdkPaySuccessAction); }
    public void OnSdkPayFailure() { Log.Info(nameof(OnSdkPayFailure)); Invoke(mOnSdkPayFailureAction); }

    static void Invoke(Action? a)
    {
        try { a?.Invoke(); }
        catch (Exception e) { Log.Error("SdkCallBacks: " + e.Message); }
    }

    static void Invoke(Action<string>? a, string arg)
    {
        try { a?.Invoke(arg); }
        catch (Exception e) { Log.Error("SdkCallBacks: " + e.Message); }
    }

    /// <summary>An answer of the channel SDK, from any thread: calls the named method on the main thread; other names are refused.</summary>
    internal static void Deliver(string method, string? arg)
    {
        if (!Methods.Contains(method))
        {
            Log.Warning($"SdkCallBacks: the channel named '{method}', which is not one of its answers; ignored");
            return;
        }
        PlatformClient.OnMain(() =>
        {
            var target = SceneObject.Find(ObjectName)?.GetComponent<SdkCallBacks>();
            if (target is null)
            {
                Log.Warning($"SdkCallBacks: {method} arrived before the scripts created SdkCallBacks; dropped");
                return;
            }
            switch (method)
            {
                case nameof(OnSdkInitSuccess): target.OnSdkInitSuccess(); break;
                case nameof(OnSdkLoginSuccess): target.OnSdkLoginSuccess(arg ?? ""); break;
                case nameof(OnSdkLogoutSuccess): target.OnSdkLogoutSuccess(); break;
                case nameof(OnSdkCenterLogoutSuccess): target.OnSdkCenterLogoutSuccess(); break;
                case nameof(OnSdkPaySuccess): target.OnSdkPaySuccess(); break;
                case nameof(OnSdkPayFailure): target.OnSdkPayFailure(); break;
            }
        });
    }
}

/// <summary>The scripts' crash-report entry; the desktop keeps the reports and sends nothing.</summary>
[LuaType("BuglyBridge")]
public static class BuglyBridge
{
    static readonly List<(string Name, string Reason, string Stack)> _reports = [];

    public static IReadOnlyList<(string Name, string Reason, string Stack)> Reports
    {
        get { lock (_reports) return [.. _reports]; }
    }

    public static void Report(string name, string reason, string stack)
    {
        lock (_reports)
        {
            if (_reports.Count >= 1000) _reports.RemoveAt(0);
            _reports.Add((name ?? "", reason ?? "", stack ?? ""));
        }
    }
}

/// <summary>
/// What the platform pushes without being asked (anti-addiction codes such as a play-time limit, late channel
/// answers): one long-poll loop per process, started by the first login or channel event, stopped by <see cref="Stop"/>.
/// </summary>
public static class PlatformEvents
{
    static CancellationTokenSource? _loop;
    static PlatformClient? _client;
    static readonly object Gate = new();

    /// <summary>Starts polling the current platform client (again when the client changed).</summary>
    public static void Start()
    {
        lock (Gate)
        {
            var client = PlatformClient.Current;
            if (_loop is not null && ReferenceEquals(_client, client)) return;
            _loop?.Cancel();
            _loop = new CancellationTokenSource();
            _client = client;
            var token = _loop.Token;
            _ = Task.Run(() => Poll(client, token));
        }
    }

    public static void Stop()
    {
        lock (Gate)
        {
            _loop?.Cancel();
            _loop = null;
            _client = null;
        }
    }

    static async Task Poll(PlatformClient client, CancellationToken stop)
    {
        var delay = TimeSpan.FromSeconds(1);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var body = (await client.GetAsync("events?wait=1000", stop).ConfigureAwait(false)).Body;
                delay = TimeSpan.FromSeconds(1);
                if (body["events"] is not JsonArray events) continue;
                foreach (var e in events)
                {
                    if (e is not JsonObject o || stop.IsCancellationRequested) continue;
                    switch ((string?)o["kind"])
                    {
                        case "anti":
                            TapKwBridge.Instance.OnAntiResult((int?)o["code"] ?? 0, (string?)o["message"] ?? "");
                            break;
                        case "channel":
                            SdkCallBacks.Deliver((string?)o["method"] ?? "", (string?)o["arg"]);
                            break;
                    }
                }
            }
            catch (Exception e) when (e is PlatformException or InvalidOperationException or FormatException or OperationCanceledException)
            {
                if (stop.IsCancellationRequested) return;
                try { await Task.Delay(delay, stop).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
                delay = TimeSpan.FromSeconds(Math.Min(30, delay.TotalSeconds * 2));
            }
        }
    }
}
