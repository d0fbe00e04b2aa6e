/*
 * Runs login, ad and channel calls from end to end. A test chooses a PlatformScenario, starts a
 * call from Lua or C#, ticks the frame loop until the Lua table calls holds enough entries, and
 * compares that table with the expected outcomes and often the simulator's request list too. The
 * client, the bridges and AppConst.Platform are static state, so DisposeAsync resets the bridges
 * and client, and the channel tests put the platform back themselves.
 */
using Vantor.Engine;
using Vantor.Host.Tests.Boot;
using Vantor.Sdk;

namespace Vantor.Host.Tests.Sdk;

/// <summary>
/// The platform bridges against the real platform simulator on 127.0.0.1: what reaches the recording Lua
/// callbacks, in which order, on which thread, and what the simulator saw.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlatformBridgeTests : IAsyncLifetime
{
    readonly BootFixture _f = new();
    /// <summary>
    /// Not readonly, because some tests replace the simulator; DisposeAsync disposes whichever one
    /// is held at the end.
    /// </summary>
    PlatformSimulator _sim = null!;
    LuaManager _lua = null!;

    public async Task InitializeAsync()
    {
        _sim = await PlatformSimulator.StartAsync(new PlatformScenario { adLoadDelayMs = 20 });
        UseService(_sim.BaseUrl);
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // onMain starts as nil, and nil ~= false is true, so the first record stores the thread
        // check. Once a call arrives off the main thread it turns false and stays false. With
        // nothing recorded it remains nil. The functions and tables used by later chunks are
        // globals for that reason.
        _lua.DoString("""
            calls = {}
            local function record(s)
              calls[#calls + 1] = s
              onMain = (onMain ~= false) and Vantor.Engine.MainThread.isMainThread
            end
            bridge = TapKwBridge.Instance
            bridge:SetLoginCallback(function(v) record("login:" .. v) end)
            bridge:SetAntiCallback(function(code, what) record("anti:" .. code .. "," .. what) end)
            function recordAd(v) record("ad:" .. v) end
            """);
    }

    public async Task DisposeAsync()
    {
        // Events stop first, so that none arrives while the bridges are being reset. The bridges
        // hold Lua callbacks and are therefore reset before Lua closes.
        PlatformEvents.Stop();
        TapKwBridge.Reset();
        AdPlatform.Reset();
        ChannelSDK.Reset();
        PlatformClient.Current = null!;
        _lua.Close();
        _f.Dispose();
        await _sim.DisposeAsync();
    }

    static void UseService(string url, double timeoutSeconds = 5) =>
        PlatformClient.Current = new PlatformClient(url, TimeSpan.FromSeconds(timeoutSeconds));

    /// <summary>
    /// Returns a copy of the table at this moment, so a test has to call it again to see later
    /// entries.
    /// </summary>
    List<string> Calls() => ((Vantor.Lua.LuaTable)_lua.DoString("return calls")[0]!).ToList().Select(kv => (string)kv.Value!).ToList();

    /// <summary>
    /// A nil result counts as false, so this check also fails when nothing was recorded.
    /// </summary>
    bool OnMain() => _lua.DoString("return onMain")[0] is true;

    /// <summary>Ticks until <paramref name="count"/> callbacks have arrived, then a little longer to catch extras.</summary>
    List<string> WaitForCalls(int count)
    {
        // A timeout returns what did arrive, so the caller's assertion shows the actual list.
        // count is a minimum: the 300 ms of further ticks let a surplus callback arrive and appear
        // in the result.
        try { _f.TickUntilWorkersFinish(() => Calls().Count >= count, 5); }
        catch (TimeoutException) { return Calls(); }
        var settle = DateTime.UtcNow.AddMilliseconds(300);
        while (DateTime.UtcNow < settle) { Thread.Sleep(5); _f.Driver.Tick(); }
        return Calls();
    }

    void Login(PlatformScenario scenario)
    {
        // The scenario must be in place before the login starts. The outcome arrives later, while
        // the loop ticks, so callers wait for it.
        _sim.Scenario = scenario;
        _lua.DoString("bridge:Login()");
    }

    [Fact]
    public void A_login_that_is_admitted_reports_the_token_once_after_profile_and_anti_addiction()
    {
        Login(new PlatformScenario());
        var calls = WaitForCalls(1);
        var only = Assert.Single(calls);
        Assert.StartsWith("login:{", only);
        Assert.Contains("\"access_token\":\"at-sim-player-0001\"", only);
        Assert.True(OnMain());
        // An exact, ordered comparison of the login chain; requests for the event stream are
        // filtered out first.
        Assert.Equal(["POST /tap/login", "GET /tap/profile", "POST /anti/start", "GET /tap/token"],
            _sim.Requests.Where(r => !r.StartsWith("GET /events", StringComparison.Ordinal)));
        Assert.True(_f.Log.Sink.Contains("loginya "));
        Assert.True(_f.Log.Sink.Contains("userIdentifier   sim-player-0001"));
        Assert.True(_f.Log.Sink.Contains("已登录"));
        Assert.False(_f.Log.Sink.Contains("at-sim-player-0001"), "the token itself is never logged");
        // The code 500 is stored on the bridge but not passed to Lua here: the single call
        // asserted above is the login.
        Assert.Equal(500, TapKwBridge.Instance.lastAntiCode);
    }

    /// <summary>
    /// A cancelled or failed login stops before the profile request. A missing token is only
    /// noticed at the last request, so none is listed as absent. Code 1030 ends the chain before
    /// the token request and answers through the anti callback in place of the login one.
    /// </summary>
    public static TheoryData<string, string[], string, string[]> LoginPaths => new()
    {
        // scenario, requests that must be absent, expected single callback, log lines
        { """{"login":"cancel"}""", ["GET /tap/profile", "POST /anti/start"], "login:LoginFailed", ["encounter exception:80002", "登录取消"] },
        { """{"login":"error"}""", ["GET /tap/profile", "POST /anti/start"], "login:LoginFailed", ["encounter exception:80000"] },
        { """{"tokenAvailable":false}""", [], "login:LoginFailed", ["当前未登录"] },
        { """{"antiCodes":[1030]}""", ["GET /tap/token"], "anti:1030,callback", ["code: 1030 error Message: "] },
    };

    [Theory, MemberData(nameof(LoginPaths))]
    public void Each_login_path_ends_in_exactly_one_callback(string scenario, string[] absent, string expected, string[] logged)
    {
        Login(System.Text.Json.JsonSerializer.Deserialize<PlatformScenario>(scenario, PlatformScenario.Json)!);
        Assert.Equal([expected], WaitForCalls(1));
        Assert.True(OnMain());
        // Checked after the settle time in WaitForCalls, so a request sent late would be found as
        // well.
        foreach (var r in absent) Assert.DoesNotContain(r, _sim.Requests);
        foreach (var l in logged) Assert.True(_f.Log.Sink.Contains(l), l);
    }

    [Fact]
    public void A_play_time_limit_pushed_mid_game_reaches_the_anti_addiction_callback()
    {
        Login(new PlatformScenario());
        // Waits for the login to finish first, so that its callback is calls[0] and the pushed
        // code becomes calls[1].
        WaitForCalls(1);
        _lua.DoString("bridge:DoAntiAdditionEnterGame()");
        _sim.PushAntiCode(1050, "play time limit");
        var calls = WaitForCalls(2);
        Assert.Equal("anti:1050,callback", calls[1]);
        Assert.Equal(2, calls.Count);
        Assert.Contains("POST /anti/enter", _sim.Requests);
        Assert.Equal(1050, TapKwBridge.Instance.lastAntiCode);
    }

    [Fact]
    public async Task A_platform_that_is_not_running_reports_LoginFailed_once()
    {
        var port = _sim.Port;
        await _sim.DisposeAsync();
        UseService($"http://127.0.0.1:{port}/", 1);
        // This simulator gets no login: the client is next pointed at a port where nothing
        // listens. It takes the place of the disposed one, so DisposeAsync has a running simulator
        // to dispose.
        _sim = await PlatformSimulator.StartAsync();
        UseService($"http://127.0.0.1:{FreePort()}/", 1);
        _lua.DoString("bridge:Login()");
        Assert.Equal(["login:LoginFailed"], WaitForCalls(1));
    }

    [Fact]
    public void A_callback_Lua_never_set_is_a_warning()
    {
        _lua.DoString("bridge:SetLoginCallback(nil)");
        Login(new PlatformScenario { login = "cancel" });
        // Waits for the log line because no callback will be recorded to wait for.
        _f.TickUntilWorkersFinish(() => _f.Log.Sink.Contains("the login callback is not set"));
        Assert.Empty(Calls());
    }

    [Fact]
    public void Init_runs_login_then_anti_addiction_then_ads_in_order()
    {
        TapKwBridge.Instance.Init();
        // Ads come last in the chain, so once they are initialised the other two requests have
        // been made.
        _f.TickUntilWorkersFinish(() => AdPlatform.Initialised);
        Assert.Equal(["POST /tap/login/init", "POST /anti/init", "POST /ad/init"], _sim.Requests);
        Assert.True(_f.Log.Sink.Contains("aniti init cb"));
    }

    [Fact]
    public void The_interactive_login_asks_the_player_through_the_overlay()
    {
        Login(new PlatformScenario { login = "ask" });
        // The "ask" scenario leaves the login open until a button is pressed. Invoking the cancel
        // button sends the decision to the simulator, and only then does the login fail.
        _f.TickUntilWorkersFinish(() => PlatformOverlay.IsOpen(PlatformOverlay.LoginName));
        var cancel = SceneObject.Find(PlatformOverlay.LoginName)!.GetComponentsInChildren<Vantor.Engine.UI.Button>()
            .Single(b => b.sceneObject.name == PlatformOverlay.LoginCancel);
        cancel.onClick.Invoke();
        Assert.Equal(["login:LoginFailed"], WaitForCalls(1));
        Assert.False(PlatformOverlay.IsOpen(PlatformOverlay.LoginName));
        Assert.Contains("POST /tap/login/decide", _sim.Requests);
    }

    /// <summary>A peer that answers every request with the same raw HTTP response.</summary>
    static (System.Net.Sockets.TcpListener, Task) RawPeer(string response)
    {
        // Port 0 lets the system choose a free port; the caller reads it from LocalEndpoint.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var serve = Task.Run(async () =>
        {
            // Each connection gets one read, whose content is ignored, then the response, and is
            // closed at the end of the loop body. Stopping the listener makes the pending accept
            // throw, and the catch turns that into the normal end of the task.
            try
            {
                while (true)
                {
                    using var c = await l.AcceptTcpClientAsync();
                    var s = c.GetStream();
                    var buf = new byte[8192];
                    _ = await s.ReadAsync(buf);
                    await s.WriteAsync(System.Text.Encoding.UTF8.GetBytes(response));
                }
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or ObjectDisposedException or IOException) { }
        });
        return (l, serve);
    }

    /// <summary>
    /// The four replies break at different levels: a body that isn't JSON, valid JSON that is an
    /// array, an error status with an empty body, and bytes without an HTTP status line.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 9\r\nConnection: close\r\n\r\nnot json!")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n[]")]
    [InlineData("HTTP/1.1 500 Oops\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")]
    [InlineData("garbage that is not HTTP\r\n\r\n")]
    public async Task A_malformed_reply_reports_LoginFailed_once(string raw)
    {
        // The listener must be stopped before serve is awaited, as its loop has no other normal
        // exit.
        var (listener, serve) = RawPeer(raw);
        try
        {
            UseService($"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/", 2);
            _lua.DoString("bridge:Login()");
            Assert.Equal(["login:LoginFailed"], WaitForCalls(1));
        }
        finally { listener.Stop(); await serve.WaitAsync(TimeSpan.FromSeconds(2)); }
    }

    [Fact]
    public void A_reply_after_the_bridge_was_dropped_reaches_nobody()
    {
        _sim.Scenario = new PlatformScenario { antiCodes = [1030] };
        _lua.DoString("bridge:Login()");
        TapKwBridge.Reset();
        var settle = DateTime.UtcNow.AddMilliseconds(800);
        // Absence can't be waited for, so the loop keeps ticking for 800 ms to give the 1030 reply
        // time to arrive. Without ticks a wrong callback could go unseen.
        while (DateTime.UtcNow < settle) { Thread.Sleep(5); _f.Driver.Tick(); }
        Assert.Empty(Calls());
    }

    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        // Once stopped, nothing in this test listens on the port, which is what makes it usable as
        // a dead address.
        l.Stop();
        return p;
    }

    // ---- ads ----

    AdTap MakeAd()
    {
        var ad = new SceneObject("Ad").AddComponent<AdTap>();
        // One tick lets the new component start before it is used. The Lua chunk then returns a
        // function, and calling it with the ad installs recordAd as the callback.
        _f.Driver.Tick();
        ((Vantor.Lua.LuaFunction)_lua.DoString("return function(ad) ad:SetCallback(recordAd) end")[0]!).Call(ad);
        return ad;
    }

    /// <summary>
    /// PlaySuccess needs both a completed ad and a verified reward. Once an ad was to be shown, the
    /// outcome ends with PlayClosed, even on a show error; a load error gives PlayFailed alone, as
    /// nothing was shown.
    /// </summary>
    public static TheoryData<string, string[]> AdPaths => new()
    {
        { """{"adShow":"complete"}""", ["ad:PlaySuccess", "ad:PlayClosed"] },
        { """{"adShow":"complete","rewardVerified":false}""", ["ad:PlayClosed"] },
        { """{"adShow":"skip"}""", ["ad:PlayClosed"] },
        { """{"adShow":"close"}""", ["ad:PlayClosed"] },
        { """{"adShow":"error"}""", ["ad:PlayClosed"] },
        { """{"adLoad":"error"}""", ["ad:PlayFailed"] },
    };

    [Theory, MemberData(nameof(AdPaths))]
    public void Each_ad_path_reports_its_outcomes_once_each_in_order(string scenario, string[] expected)
    {
        _sim.Scenario = System.Text.Json.JsonSerializer.Deserialize<PlatformScenario>(scenario, PlatformScenario.Json)!;
        var ad = MakeAd();
        ad.PlayGameAd();
        Assert.Equal(expected, WaitForCalls(expected.Length));
        Assert.True(OnMain());
    }

    [Fact]
    public async Task Two_requests_in_a_row_show_only_the_second_ad()
    {
        _sim.Scenario = new PlatformScenario { adLoadDelayMs = 200 };
        // Initialising beforehand lets PlayGameAd go on to loading. The second call comes once the
        // first load has reached the simulator, and the 200 ms delay keeps that load pending, so
        // there are two loads but one show.
        await AdPlatform.InitAsync("c");
        var ad = MakeAd();
        ad.PlayGameAd();
        _f.TickUntilWorkersFinish(() => _sim.Requests.Contains("POST /ad/load"));
        ad.PlayGameAd();
        Assert.Equal(["ad:PlaySuccess", "ad:PlayClosed"], WaitForCalls(2));
        Assert.Equal(2, _sim.Requests.Count(r => r == "POST /ad/load"));
        Assert.Equal(1, _sim.Requests.Count(r => r == "POST /ad/show"));
    }

    [Fact]
    public void An_ad_platform_that_never_initialises_times_out_with_PlayFailed()
    {
        UseService(_sim.BaseUrl, 0.5);
        // Initialisation doesn't complete in this scenario, so the client's 0.5 s limit ends the
        // wait and no load is attempted.
        _sim.Scenario = new PlatformScenario { adInitDelayMs = -1 };
        var ad = MakeAd();
        ad.PlayGameAd();
        Assert.Equal(["ad:PlayFailed"], WaitForCalls(1));
        Assert.DoesNotContain("POST /ad/load", _sim.Requests);
    }

    [Fact]
    public void The_request_starts_only_after_the_platform_reports_it_is_initialised()
    {
        _sim.Scenario = new PlatformScenario { adInitDelayMs = 150 };
        var ad = MakeAd();
        ad.PlayGameAd();
        WaitForCalls(2);
        var r = _sim.Requests.ToList();
        Assert.True(r.IndexOf("POST /ad/init") < r.IndexOf("POST /ad/load"));
    }

    [Fact]
    public void DoPlayCallback_maps_its_keys_and_ignores_unknown_ones()
    {
        var ad = MakeAd();
        // Keys 0 to 3 give failed, success, skipped and closed in that order; 5 and -1 add
        // nothing. The calls are read without a tick, as the callback runs inside DoPlayCallback.
        foreach (var k in new[] { 0, 1, 2, 3, 5, -1 }) ad.DoPlayCallback(k);
        Assert.Equal(["ad:PlayFailed", "ad:PlaySuccess", "ad:PlaySkipped", "ad:PlayClosed"], Calls());
    }

    [Fact]
    public void The_watched_ad_overlay_counts_down_and_rewards_once()
    {
        _sim.Scenario = new PlatformScenario { adShow = "ask", adSeconds = 1 };
        var ad = MakeAd();
        ad.PlayGameAd();
        _f.TickUntilWorkersFinish(() => PlatformOverlay.IsOpen(PlatformOverlay.AdName));
        // The ad lasts 1 s: after 0.6 s nothing is reported, after 1.2 s the reward is, while the
        // overlay is still open. PlayClosed comes from the button, and the second press must not
        // repeat it.
        _f.Driver.TickSeconds(0.6f);
        Assert.Empty(Calls());
        _f.Driver.TickSeconds(0.6f);
        Assert.Equal(["ad:PlaySuccess"], Calls());
        var close = SceneObject.Find(PlatformOverlay.AdName)!.GetComponentsInChildren<Vantor.Engine.UI.Button>()
            .Single(b => b.sceneObject.name == PlatformOverlay.AdClose);
        close.onClick.Invoke();
        close.onClick.Invoke();
        Assert.Equal(["ad:PlaySuccess", "ad:PlayClosed"], WaitForCalls(2));
        Assert.False(PlatformOverlay.IsOpen(PlatformOverlay.AdName));
    }

    [Fact]
    public void A_destroyed_ad_reports_nothing_more()
    {
        _sim.Scenario = new PlatformScenario { adLoadDelayMs = 150 };
        var ad = MakeAd();
        ad.PlayGameAd();
        // Destroyed while the 150 ms load is still pending; the 600 ms of ticks afterwards outlast
        // it.
        EngineObject.DestroyImmediate(ad.sceneObject);
        var settle = DateTime.UtcNow.AddMilliseconds(600);
        while (DateTime.UtcNow < settle) { Thread.Sleep(5); _f.Driver.Tick(); }
        Assert.Empty(Calls());
    }

    // ---- channel ----

    [Fact]
    public void Channel_events_go_only_to_the_channel_platforms()
    {
        // Each of the two platforms logs the refusal once, which makes the count of 2.
        foreach (var p in new[] { ChannelPlatform.None, ChannelPlatform.ANDROID_TAP })
        {
            AppConst.Platform = p;
            AppUtils.SetCallGameSDKFunc(SdkEventTypeName.SDK_Login, "{}");
        }
        AppConst.Platform = ChannelPlatform.None;
        Assert.Equal(2, _f.Log.Sink.Count(AppUtils.NotAnSdkOperation));
        Assert.False(_f.Log.Sink.Contains("eventType1"));
    }

    [Fact]
    public void Channel_answers_reach_the_actions_Lua_set_first_and_later()
    {
        try
        {
            // The platform is static, so the finally block puts it back even when an assertion
            // fails.
            AppConst.Platform = ChannelPlatform.ANDROID_Kw;
            _lua.DoString("""
                local cb = SdkCallBacks.Instance
                assert(cb == SdkCallBacks.Instance)
                cb.mOnSdkLoginSuccessAction = function(token) calls[#calls + 1] = "channel-login:" .. token end
                cb.mOnSdkPaySuccessAction = function() calls[#calls + 1] = "channel-pay" end
                AppUtils.SetCallGameSDKFunc(SdkEventTypeName.SDK_Login, '{"role":1}')
                """);
            Assert.Equal(["channel-login:sim-channel-token"], WaitForCalls(1));
            _lua.DoString("AppUtils.SetCallGameSDKFunc(SdkEventTypeName.SDK_Pay, '{}')");
            Assert.Equal("channel-pay", WaitForCalls(2)[1]);
            _sim.PushChannelAnswer("OnSdkLoginSuccess", "later-token");
            // An unknown event name must reach the log but no action, so the list stays at three
            // entries after the settle time.
            _sim.PushChannelAnswer("OnSomethingElse", "x");
            var afterPush = WaitForCalls(3);
            Assert.True(afterPush.Count == 3, string.Join(" | ", afterPush) + " || " + string.Join(" | ", _sim.Requests) + " || " + string.Join(" | ", _f.Log.Sink.Lines.Select(l => l.Message)));
            Assert.Equal("channel-login:later-token", afterPush[2]);
            Assert.Equal(3, Calls().Count);
            Assert.Single(SceneObject.FindObjectsOfType<SdkCallBacks>());
            Assert.Equal(2, _f.Log.Sink.Count("eventType1"));
            Assert.Equal(1, _f.Log.Sink.Count("eventType2"));
            Assert.Equal(2, _f.Log.Sink.Count("eventType3"));
            Assert.True(_f.Log.Sink.Contains("OnSomethingElse"));
        }
        finally { AppConst.Platform = ChannelPlatform.None; }
    }

    [Fact]
    public async Task A_channel_that_is_missing_at_the_first_call_is_looked_up_again()
    {
        try
        {
            AppConst.Platform = ChannelPlatform.ANDROID_Kw;
            // The port is kept so that the second simulator can start on the same address and the
            // client set here can find it.
            var port = _sim.Port;
            await _sim.DisposeAsync();
            UseService($"http://127.0.0.1:{port}/", 1);
            _ = SdkCallBacks.Instance;
            _lua.DoString("SdkCallBacks.Instance.mOnSdkInitSuccessAction = function() calls[#calls + 1] = 'init' end");
            AppUtils.SetCallGameSDKFunc(SdkEventTypeName.SDK_Init, "{}");
            _f.TickUntilWorkersFinish(() => _f.Log.Sink.Contains("ChannelSDK: SDK_Init"));
            _sim = await PlatformSimulator.StartAsync(null, port);
            AppUtils.SetCallGameSDKFunc(SdkEventTypeName.SDK_Init, "{}");
            // Exactly one answer: the call made while the simulator was down is not repeated
            // later, though both calls appear in the log.
            Assert.Equal(["init"], WaitForCalls(1));
            Assert.Equal(2, _f.Log.Sink.Count("eventType2"));
        }
        finally { AppConst.Platform = ChannelPlatform.None; }
    }
}
