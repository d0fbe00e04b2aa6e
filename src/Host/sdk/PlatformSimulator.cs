/*
 * Routes each HTTP request through one switch, which builds its JSON reply from the current
 * scenario plus a little session state: the login flag, ad initialisation, the play clock and the
 * ad counter. That state belongs to the instance rather than to a client, so whoever connects
 * shares it, and it outlives a change of scenario. Pushed messages take a second path: they are
 * queued under a lock, a semaphore wakes a waiting poll, and that poll empties the queue into its
 * reply. Instances come only from the asynchronous factory, since the port is known only once the
 * server listens.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vantor.Sdk;

/// <summary>
/// The platform a desktop run talks to instead of the phone SDKs: a small HTTP service on 127.0.0.1 that plays
/// the account login, the player profile and token, the anti-addiction service, the rewarded-ad platform and the
/// publishing channel's SDK. Outcomes come from a <see cref="PlatformScenario"/> (a file, or replaced through
/// POST /control/scenario); every request is recorded (GET /control/requests). Answers that the platform pushes
/// later (anti-addiction codes, channel answers) wait in a queue the client long-polls (GET /events).
/// </summary>
public sealed class PlatformSimulator : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly ConcurrentQueue<string> _requests = new();
    /// <summary>
    /// Guards the scenario reference, the pending events and the play clock. It is held only for
    /// short synchronous steps and never across an await, which a lock does not permit.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// Events not yet polled, oldest first. A JSON node can have only one parent, so each waits
    /// here unattached until a poll puts it into its reply array.
    /// </summary>
    readonly List<JsonObject> _pending = [];
    /// <summary>
    /// Starts at zero, so a poll that finds nothing pending blocks until a push releases it or its
    /// wait runs out.
    /// </summary>
    readonly SemaphoreSlim _eventSignal = new(0);
    PlatformScenario _scenario;
    bool _loggedIn;
    int _adSeq;
    /// <summary>
    /// Set once "/ad/init" has finished its delay; until then "/ad/load" answers with an error.
    /// </summary>
    bool _adInitialised;
    DateTime _playStarted;
    /// <summary>
    /// Total of the finished play periods only. A period still running is added when the play time
    /// is asked for.
    /// </summary>
    double _playSeconds;
    bool _playing;

    PlatformSimulator(WebApplication app, PlatformScenario scenario, int port)
    {
        _app = app;
        _scenario = scenario;
        Port = port;
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public PlatformScenario Scenario
    {
        get { lock (_gate) return _scenario; }
        set { lock (_gate) _scenario = value; }
    }

    /// <summary>The requests seen so far, as "POST /tap/login", in arrival order.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    /// <summary>Starts the service on 127.0.0.1 (port 0 picks a free one; a taken port is an error the caller handles).</summary>
    public static async Task<PlatformSimulator> StartAsync(PlatformScenario? scenario = null, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Without logging providers the web host writes nothing into the game's own output.
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            // Binding to the loopback address keeps the service unreachable from other machines.
            k.Listen(IPAddress.Loopback, port);
            // 1 << 20 is 1,048,576 bytes, so a body, a posted scenario included, may be up to 1
            // MiB.
            k.Limits.MaxRequestBodySize = 1 << 20;
        });
        var app = builder.Build();
        PlatformSimulator? sim = null;
        // The lambda captures the variable, not its present null value: the handler must be
        // registered before the start, while the simulator needs the port that only the start
        // yields.
        app.Run(ctx => sim!.Serve(ctx));
        await app.StartAsync().ConfigureAwait(false);
        // With port 0 the system picks the port, and the server lists the real address only after
        // it has started, so this must follow StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        sim = new PlatformSimulator(app, scenario ?? new PlatformScenario(), new Uri(address).Port);
        return sim;
    }

    /// <summary>Queues an anti-addiction code for the client (a play-time limit pushed mid-game, say).</summary>
    public void PushAntiCode(int code, string message = "") =>
        Push(new JsonObject { ["kind"] = "anti", ["code"] = code, ["message"] = message });

    /// <summary>Queues a channel SDK answer that arrives without a request.</summary>
    public void PushChannelAnswer(string method, string? arg = null) =>
        Push(new JsonObject { ["kind"] = "channel", ["method"] = method, ["arg"] = arg });

    void Push(JsonObject e)
    {
        // The event is added before the signal is released, so a poll woken by this push finds it
        // already in the list.
        lock (_gate) _pending.Add(e);
        _eventSignal.Release();
    }

    async Task Serve(HttpContext ctx)
    {
        var path = ctx.Request.Path.Value ?? "/";
        // Recorded before the body is read, so malformed requests and unknown paths are listed
        // too. The path excludes the query: a poll of "/events?wait=1000" appears as "GET
        // /events".
        _requests.Enqueue(ctx.Request.Method + " " + path);
        JsonObject body;
        try
        {
            // A GET without a body gets an empty object, so the cases below can look up fields
            // without a null check on the body.
            body = ctx.Request.ContentLength is > 0 || ctx.Request.Method == "POST"
                ? await ReadBody(ctx).ConfigureAwait(false)
                : [];
        }
        catch (JsonException)
        {
            await Reply(ctx, 400, new JsonObject { ["error"] = "the body is not a JSON object" }).ConfigureAwait(false);
            return;
        }
        // Read once, so the whole request works from one scenario even if another request replaces
        // it during a delay.
        var s = Scenario;
        switch (path)
        {
            case "/tap/login/init":
            case "/anti/init":
                await Ok(ctx).ConfigureAwait(false);
                return;
            case "/tap/login":
                await Reply(ctx, 200, LoginOutcome(s.login, s)).ConfigureAwait(false);
                return;
            // Second half of an "ask" login: the client sends the player's choice here. A missing
            // choice counts as "error".
            case "/tap/login/decide":
                await Reply(ctx, 200, LoginOutcome((string?)body["choice"] ?? "error", s)).ConfigureAwait(false);
                return;
            case "/tap/profile":
                if (!_loggedIn) { await Reply(ctx, 401, new JsonObject { ["error"] = "not logged in" }).ConfigureAwait(false); return; }
                await Reply(ctx, 200, new JsonObject { ["openid"] = s.openid, ["unionid"] = "u-" + s.openid, ["name"] = s.nickname }).ConfigureAwait(false);
                return;
            case "/tap/token":
                if (!_loggedIn || !s.tokenAvailable) { await Reply(ctx, 404, new JsonObject { ["error"] = "no access token" }).ConfigureAwait(false); return; }
                await Reply(ctx, 200, Token(s)).ConfigureAwait(false);
                return;
            // The expected token is rebuilt from the current scenario: openid "sim-player-0001"
            // gives "at-sim-player-0001". Changing the openid therefore makes tokens handed out
            // earlier unknown.
            case "/tap/verify":
                // the game server asks whom a token belongs to
                if ((string?)body["access_token"] is { } at && at == (string?)Token(s)["access_token"] && _loggedIn)
                    await Reply(ctx, 200, new JsonObject { ["openid"] = s.openid, ["name"] = s.nickname }).ConfigureAwait(false);
                else await Reply(ctx, 403, new JsonObject { ["error"] = "unknown token" }).ConfigureAwait(false);
                return;
            case "/anti/start":
                await Reply(ctx, 200, new JsonObject { ["codes"] = new JsonArray([.. s.antiCodes.Select(c => (JsonNode)c)]) }).ConfigureAwait(false);
                return;
            case "/anti/enter":
                // A repeated enter is ignored; restarting the clock would lose the time already
                // played in this period.
                lock (_gate) { if (!_playing) { _playing = true; _playStarted = DateTime.UtcNow; } }
                await Ok(ctx).ConfigureAwait(false);
                return;
            case "/anti/exit":
                lock (_gate) { if (_playing) { _playing = false; _playSeconds += (DateTime.UtcNow - _playStarted).TotalSeconds; } }
                await Ok(ctx).ConfigureAwait(false);
                return;
            case "/anti/playtime":
                double played;
                // Example: a finished period of 10 s plus one that has been running for 5 s gives
                // 15.
                lock (_gate) played = _playSeconds + (_playing ? (DateTime.UtcNow - _playStarted).TotalSeconds : 0);
                await Reply(ctx, 200, new JsonObject { ["seconds"] = Math.Round(played, 3) }).ConfigureAwait(false);
                return;
            case "/ad/init":
                // Negative values must be caught here, because Task.Delay waits forever on -1 and
                // throws on anything lower.
                if (s.adInitDelayMs < 0) { await Hang(ctx).ConfigureAwait(false); return; }
                await Task.Delay(s.adInitDelayMs, ctx.RequestAborted).ConfigureAwait(false);
                // Reached only if the client waited out the delay; an aborted request throws above
                // and leaves the platform uninitialised.
                _adInitialised = true;
                await Ok(ctx).ConfigureAwait(false);
                return;
            case "/ad/load":
                await AdLoad(ctx, s).ConfigureAwait(false);
                return;
            case "/ad/show":
                await Reply(ctx, 200, AdShow(s)).ConfigureAwait(false);
                return;
            case "/ad/event":
                await Ok(ctx).ConfigureAwait(false);
                return;
            case "/channel/dispatch":
                var ev = (string?)body["eventType"] ?? "";
                var answers = new JsonArray();
                // An event the scenario does not list gets an empty answers array with status 200,
                // not an error.
                if (s.channel.TryGetValue(ev, out var list))
                    foreach (var a in list) answers.Add(new JsonObject { ["method"] = a.method, ["arg"] = a.arg });
                await Reply(ctx, 200, new JsonObject { ["answers"] = answers }).ConfigureAwait(false);
                return;
            case "/events":
                await Events(ctx).ConfigureAwait(false);
                return;
            case "/control/requests":
                await Reply(ctx, 200, new JsonObject { ["requests"] = new JsonArray([.. Requests.Select(r => (JsonNode)r!)]) }).ConfigureAwait(false);
                return;
            case "/control/scenario":
                // Replaces the scenario as a whole: properties absent from the body take the class
                // defaults, not the previous values. An empty body thus restores the defaults,
                // while login, ad and play state stay as they were.
                try { Scenario = body.Deserialize<PlatformScenario>(PlatformScenario.Json) ?? new PlatformScenario(); }
                catch (JsonException e) { await Reply(ctx, 400, new JsonObject { ["error"] = e.Message }).ConfigureAwait(false); return; }
                await Ok(ctx).ConfigureAwait(false);
                return;
            case "/control/anti-push":
                PushAntiCode((int?)body["code"] ?? 0, (string?)body["message"] ?? "");
                await Ok(ctx).ConfigureAwait(false);
                return;
            case "/control/channel-push":
                PushChannelAnswer((string?)body["method"] ?? "", (string?)body["arg"]);
                await Ok(ctx).ConfigureAwait(false);
                return;
            default:
                await Reply(ctx, 404, new JsonObject { ["error"] = "unknown path " + path }).ConfigureAwait(false);
                return;
        }
    }

    /// <summary>
    /// Only "success" touches the login flag, so a cancel or error after a login leaves it set.
    /// "ask" decides nothing yet, and any unrecognised outcome becomes the network error. Failures
    /// are also sent with status 200, so the client reads the outcome from the body.
    /// </summary>
    JsonObject LoginOutcome(string outcome, PlatformScenario s)
    {
        switch (outcome)
        {
            case "success":
                _loggedIn = true;
                return new JsonObject { ["outcome"] = "success", ["token"] = Token(s) };
            case "cancel":
                return new JsonObject { ["outcome"] = "cancel", ["code"] = 80002, ["message"] = "login cancelled by the player" };
            case "ask":
                return new JsonObject { ["outcome"] = "ask" };
            default:
                return new JsonObject { ["outcome"] = "error", ["code"] = 80000, ["message"] = "network error" };
        }
    }

    /// <summary>
    /// Derived from the openid alone, so the same player always gets the same token. Each call
    /// builds a new object, because a JSON node cannot be attached to two parents.
    /// </summary>
    static JsonObject Token(PlatformScenario s) => new()
    {
        ["kid"] = "kid-" + s.openid,
        ["access_token"] = "at-" + s.openid,
        ["token_type"] = "mac",
        ["mac_key"] = "mk-" + s.openid,
        ["mac_algorithm"] = "hmac-sha-1",
    };

    /// <summary>
    /// Errors go out with status 200 and an "error" object, since PlatformClient turns other
    /// statuses into exceptions unless told to allow them, and the code and message would be lost.
    /// </summary>
    async Task AdLoad(HttpContext ctx, PlatformScenario s)
    {
        if (!_adInitialised)
        {
            await Reply(ctx, 200, new JsonObject { ["error"] = new JsonObject { ["code"] = 40000, ["message"] = "the ad platform is not initialised" } }).ConfigureAwait(false);
            return;
        }
        if (s.adLoad == "never") { await Hang(ctx).ConfigureAwait(false); return; }
        // Clamped because Task.Delay treats -1 as endless; here a negative delay means none,
        // unlike in "/ad/init".
        await Task.Delay(Math.Max(0, s.adLoadDelayMs), ctx.RequestAborted).ConfigureAwait(false);
        if (s.adLoad == "error")
        {
            await Reply(ctx, 200, new JsonObject { ["error"] = new JsonObject { ["code"] = s.adErrorCode, ["message"] = s.adErrorMessage } }).ConfigureAwait(false);
            return;
        }
        // Incremented atomically because loads may overlap. Only successful loads use up a number,
        // so the first is "ad-1".
        var id = "ad-" + Interlocked.Increment(ref _adSeq);
        await Reply(ctx, 200, new JsonObject { ["adId"] = id, ["events"] = new JsonArray("cached", "loaded") }).ConfigureAwait(false);
    }

    static JsonObject AdShow(PlatformScenario s)
    {
        if (s.adShow == "ask") return new JsonObject { ["interactive"] = true, ["seconds"] = s.adSeconds };
        JsonObject Ev(string type) => new() { ["type"] = type };
        var reward = new JsonObject { ["type"] = "reward", ["verified"] = s.rewardVerified, ["amount"] = 9, ["name"] = "金币", ["code"] = 0, ["message"] = "" };
        // Event order is the order of playback: each list opens with "shown" and ends with
        // "closed", and only the default one, which also takes unrecognised values, contains the
        // reward.
        JsonArray events = s.adShow switch
        {
            "skip" => [Ev("shown"), Ev("skipped"), Ev("closed")],
            "close" => [Ev("shown"), Ev("closed")],
            "error" => [Ev("shown"), Ev("error"), Ev("closed")],
            _ => [Ev("shown"), Ev("completed"), reward, Ev("closed")],
        };
        return new JsonObject { ["events"] = events };
    }

    async Task Events(HttpContext ctx)
    {
        // A missing or unreadable wait means answer at once; 99999 is cut to 30000 ms. A wait
        // longer than the client's own time limit ends there as a PlatformException.
        var wait = int.TryParse(ctx.Request.Query["wait"], out var w) ? Math.Clamp(w, 0, 30000) : 0;
        JsonArray Take()
        {
            lock (_gate)
            {
                // Copying and clearing under one lock hands each event to exactly one poll, and a
                // push in between cannot be lost.
                var a = new JsonArray([.. _pending]);
                _pending.Clear();
                return a;
            }
        }
        var events = Take();
        if (events.Count == 0 && wait > 0)
        {
            // If the client disconnects while waiting, the method returns before the second Take,
            // so later events stay queued for the next poll. A plain timeout falls through and may
            // reply with an empty list.
            try { await _eventSignal.WaitAsync(wait, ctx.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            events = Take();
        }
        await Reply(ctx, 200, new JsonObject { ["events"] = events }).ConfigureAwait(false);
    }

    /// <summary>
    /// Plays a service that never answers: the request stays open until the client gives up, which
    /// PlatformClient reports as no answer in time.
    /// </summary>
    static async Task Hang(HttpContext ctx)
    {
        try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    static async Task<JsonObject> ReadBody(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body);
        var text = await reader.ReadToEndAsync().ConfigureAwait(false);
        // A POST with no content is valid and reads as an empty object. Other JSON values, such as
        // "[1]" or "null", throw and become the 400 reply in Serve.
        if (string.IsNullOrWhiteSpace(text)) return [];
        return JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
    }

    static Task Ok(HttpContext ctx) => Reply(ctx, 200, new JsonObject { ["ok"] = true });

    static async Task Reply(HttpContext ctx, int status, JsonObject body)
    {
        if (ctx.RequestAborted.IsCancellationRequested) return;
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(body.ToJsonString(PlatformScenario.Json)).ConfigureAwait(false);
    }

    /// <summary>
    /// The server stops before the semaphore is disposed, since a running poll may still be waiting
    /// on it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _eventSignal.Dispose();
    }
}
