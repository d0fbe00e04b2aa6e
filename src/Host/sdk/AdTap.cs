/*
 * Runs rewarded video ads from request to script callback, on top of a platform initialisation
 * that is shared process-wide. PlayGameAd retires the previous Viewing and starts PlayAsync, which
 * initialises the platform if needed, loads an ad and passes it to ShowAsync. The events of the
 * showing, taken from an interactive overlay or from a list in the reply, go through OnEvent,
 * which turns them into outcome keys. Outcome filters those keys against the viewing's flags and
 * queues DoPlayCallback on the main thread. SetCallback has to run before an outcome is delivered,
 * otherwise its text is only logged.
 */
using System.Text.Json.Nodes;
using Vantor.Engine;
using Vantor.Lua.Binding;
using Vantor.Sdk;

namespace Vantor;

/// <summary>The ad platform's initialisation, shared by the TapTap bridge and <see cref="AdTap"/>.</summary>
public static class AdPlatform
{
    static Task? _init;
    static readonly object Gate = new();

    public static bool Initialised { get; private set; }

    /// <summary>Starts the initialisation once (again after a failure); the task ends when the platform answers.</summary>
    public static Task InitAsync(string clientId)
    {
        lock (Gate)
        {
            // A running or successfully finished task is handed to later callers, whose clientId
            // is then ignored. Only a faulted task is replaced, so concurrent callers share one
            // request and a failure can be retried.
            if (_init is { IsFaulted: false }) return _init;
            return _init = InitOnce(clientId);
        }
    }

    static async Task InitOnce(string clientId)
    {
        var d = DeploymentSettings.Current;
        await PlatformClient.Current.PostAsync("ad/init", new JsonObject
        {
            ["mediaId"] = d.AdMediaId,
            ["mediaName"] = d.AdMediaName,
            ["mediaKey"] = d.AdMediaKey,
            ["mediaVersion"] = "1",
            ["channel"] = "TapTap",
            ["tapClientId"] = clientId,
            ["debug"] = false,
            ["privacy"] = new JsonObject
            {
                ["canUseLocation"] = false,
                ["canUsePhoneState"] = true,
                ["imei"] = "",
                ["canUseWifiState"] = true,
                ["canUseWriteExternal"] = true,
                ["canReadInstalledPackages"] = true,
                ["canUseAndroidId"] = true,
            },
        }).ConfigureAwait(false);
        // Reached only when the post did not throw, so after a failure PlayAsync still sees false
        // and calls InitAsync again.
        Initialised = true;
    }

    /// <summary>Forgets the initialisation (a new run, or a test).</summary>
    public static void Reset()
    {
        lock (Gate) { _init = null; Initialised = false; }
    }
}

/// <summary>
/// Shows a rewarded video ad and reports its outcome to Lua: "PlaySuccess", "PlayClosed" or "PlayFailed". Every
/// request loads a fresh ad (the previous one is disposed and its late events ignored) and shows it once loaded.
/// Platform events arrive on worker threads and are handed to the main thread before Lua is called.
/// </summary>
[LuaType("AdTap")]
public sealed class AdTap : Behaviour
{
    public const string Tag = "[AdTap]";
    /// <summary>
    /// Recorded in Awake and compared only to write the thread into the load log lines; no decision
    /// depends on it.
    /// </summary>
    static int _mainThreadId;

    /// <summary>
    /// The state of one request. Disposed is set when a newer request or OnDestroy retires it, and
    /// asynchronous steps recheck it before going on. Succeeded, Closed and Failed change only
    /// under the lock in Outcome, while Completed and RewardRefused record what OnEvent has seen.
    /// </summary>
    sealed class Viewing(int id)
    {
        public readonly int Id = id;
        public string? AdId;
        public bool Disposed, Succeeded, Closed, Failed, Completed, RewardRefused;
    }

    Action<string>? _callback;
    Viewing? _current;
    int _requests;

    /// <summary>The outcome texts by key; any other key calls nothing.</summary>
    public static string? OutcomeText(int key) => key switch
    {
        0 => "PlayFailed",
        1 => "PlaySuccess",
        2 => "PlaySkipped",
        3 => "PlayClosed",
        _ => null,
    };

    protected override void Awake() => _mainThreadId = Environment.CurrentManagedThreadId;

    public void SetCallback(Action<string>? callback) => _callback = callback;

    /// <summary>Calls the Lua callback with the text of <paramref name="key"/>; unknown keys do nothing.</summary>
    public void DoPlayCallback(int key)
    {
        if (OutcomeText(key) is not { } text) return;
        if (_callback is null)
        {
            Log.Warning($"{Tag} the Lua callback is not set; \"{text}\" is dropped");
            return;
        }
        // An exception from the script ends here as a log line instead of travelling into the
        // main-thread action that made the call.
        try { _callback(text); }
        catch (Exception e) { Log.Error($"{Tag} the Lua callback failed: {e.Message}"); }
    }

    /// <summary>Requests, loads and shows a rewarded video.</summary>
    public void PlayGameAd()
    {
        if (_current is { } old) old.Disposed = true;
        var viewing = _current = new Viewing(++_requests);
        _ = PlayAsync(viewing);
    }

    static void Write(string s) => Log.Info($"{Tag} {DateTime.Now:g} {s}");

    async Task PlayAsync(Viewing v)
    {
        var client = PlatformClient.Current;
        try
        {
            if (!AdPlatform.Initialised)
            {
                Write("the ad platform is not initialised yet; initialising it now");
                await AdPlatform.InitAsync(TapKwBridge.Instance.m_clientId).ConfigureAwait(false);
                Write("ad platform initialisation complete");
            }
            // A newer request or OnDestroy may have retired this viewing during the await, so the
            // flag is checked after each one before more work is done.
            if (v.Disposed) return;
            var d = DeploymentSettings.Current;
            var load = (await client.PostAsync("ad/load", new JsonObject
            {
                ["spaceId"] = d.AdSpaceId,
                ["extra"] = "{}",
                ["rewardName"] = d.AdRewardName,
                ["rewardAmount"] = 9,
                ["userId"] = "123",
            }).ConfigureAwait(false)).Body;
            if (v.Disposed) return;
            var main = Environment.CurrentManagedThreadId == _mainThreadId;
            // An error object in the reply reports key 0 directly; a reply with neither error nor
            // adId throws and reaches the same key through the catch below.
            if (load["error"] is JsonObject err)
            {
                Write($"load error (rewarded video, main thread {main}): code {(int?)err["code"] ?? 0} message {(string?)err["message"] ?? "NULL"}");
                Outcome(v, 0);
                return;
            }
            if ((string?)load["adId"] is not { } adId) throw new PlatformException("the load reply names no ad");
            Write($"rewarded video cached (main thread {main})");
            Write($"rewarded video loaded (main thread {main})");
            v.AdId = adId;
            await ShowAsync(v, client).ConfigureAwait(false);
        }
        catch (PlatformException e)
        {
            Write("failed: " + e.Message);
            Outcome(v, 0);
        }
    }

    async Task ShowAsync(Viewing v, PlatformClient client)
    {
        // Checked again because Reset can clear the flag while the load is awaited.
        if (!AdPlatform.Initialised) { Write("the ad platform must be initialised before showing"); Outcome(v, 0); return; }
        if (v.AdId is null) { Write("the video is not loaded and cannot be played"); Outcome(v, 0); return; }
        var show = (await client.PostAsync("ad/show", new JsonObject { ["adId"] = v.AdId }).ConfigureAwait(false)).Body;
        if (v.Disposed) return;
        if ((bool?)show["interactive"] == true)
        {
            var seconds = (float?)(double?)show["seconds"] ?? 5f;
            PlatformClient.OnMain(() =>
            {
                if (v.Disposed || !IsAlive(this)) return;
                PlatformOverlay.PlayAd(seconds, type =>
                {
                    // The event is posted without waiting for the reply, and local handling
                    // continues at once. Reading t.Exception marks a failed post as observed.
                    _ = client.PostAsync("ad/event", new JsonObject { ["adId"] = v.AdId, ["type"] = type })
                        .ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                    // Built for whatever type arrives, but OnEvent reads these fields only for
                    // "reward"; on this path a reward is therefore verified.
                    var reward = new JsonObject { ["verified"] = true, ["amount"] = 9, ["name"] = DeploymentSettings.Current.AdRewardName, ["code"] = 0, ["message"] = "" };
                    OnEvent(v, type, reward);
                });
            });
            return;
        }
        // Without the overlay, the reply carries the events itself and they are handled in array
        // order. Entries that are not objects are skipped, and a missing type becomes "", which is
        // logged as unknown.
        if (show["events"] is not JsonArray events) throw new PlatformException("the show reply has no events");
        foreach (var e in events)
            if (e is JsonObject o) OnEvent(v, (string?)o["type"] ?? "", o);
    }

    void OnEvent(Viewing v, string type, JsonObject e)
    {
        if (v.Disposed) return;
        switch (type)
        {
            case "shown":
                Write("rewarded video shown");
                break;
            case "completed":
                // Success waits for the reward's verification; a platform that sends none gets it on closing.
                v.Completed = true;
                break;
            case "reward":
                var verified = (bool?)e["verified"] ?? false;
                Write($"reward verified {verified} amount {(int?)e["amount"] ?? 0} name {(string?)e["name"] ?? ""} code {(int?)e["code"] ?? 0} message {(string?)e["message"] ?? ""} ad {v.AdId}");
                if (verified) Outcome(v, 1);
                else v.RewardRefused = true;
                break;
            case "skipped":
                // A skip is reported as "PlayClosed", and a "closed" event that follows adds
                // nothing because Closed is already set.
                Outcome(v, 3);
                break;
            case "closed":
                // Success must come before closing, since Outcome refuses key 1 once Closed is
                // set. Completed then closed gives 1, 3; with a verified reward in between, 1 was
                // already sent and the repeat is dropped; with a refused reward only 3 is sent.
                if (v.Completed && !v.RewardRefused) Outcome(v, 1);
                Outcome(v, 3);
                break;
            case "error":
                Write("video error during playback");
                break;
            default:
                Write("unknown ad event " + type);
                break;
        }
    }

    /// <summary>Hands an outcome to the main thread: success and closing each at most once per viewing, failure ends it.</summary>
    void Outcome(Viewing v, int key)
    {
        // Testing and setting a flag under one lock keeps events on different threads from both
        // passing. After key 0 nothing more is accepted, but a failure can still follow a success
        // until the viewing closes.
        lock (v)
        {
            if (v.Disposed || v.Failed) return;
            if (key == 1) { if (v.Succeeded || v.Closed) return; v.Succeeded = true; }
            else if (key == 3) { if (v.Closed) return; v.Closed = true; }
            else if (key == 0) { if (v.Closed) return; v.Failed = true; }
        }
        PlatformClient.OnMain(() =>
        {
            // Time passes between queuing and running, so an outcome already accepted is still
            // dropped if the viewing was replaced or this behaviour destroyed meanwhile.
            if (v.Disposed || !IsAlive(this)) return;
            DoPlayCallback(key);
        });
    }

    protected override void OnDestroy()
    {
        // Retiring the viewing stops pending loads, events and queued outcomes at their next
        // check.
        if (_current is { } v) v.Disposed = true;
        _callback = null;
    }
}
