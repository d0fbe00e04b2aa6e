/*
 * Exercises GameUtility on small scenes built in each test, from layer masks and parent lookup to
 * animators, particles, downloads and screenshots. FrameDriver.Tick stands for the passing of
 * frames, so the download and screenshot tests start a request and then tick until its callback
 * has run. Tests that pause the game set the static Time.timeScale to 0 and restore it in a
 * finally block, since later tests read the same value. TestLog collects the log lines that the
 * failure and screenshot tests inspect.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Host.Tests.Net;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor.Host.Tests.Helpers;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// Time.timeScale and GameUtility.Objs are static.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class GameUtilityTests : IDisposable
{
    readonly FrameDriver _driver = new();
    readonly TestLog _log = new();

    public void Dispose() => _log.Dispose();

    sealed class Probe : Behaviour { }

    [Fact]
    public void LayersParentsSceneAndText()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child") { layer = 5 };
        child.transform.SetParent(root.transform);
        var probe = root.AddComponent<Probe>();

        Assert.True(GameUtility.IsInLayerMask(child, 1 << 5));
        // The complement has each bit set but bit 5, so a child on layer 5 must miss. The -1 mask
        // below has all bits set and still fails for a null object.
        Assert.False(GameUtility.IsInLayerMask(child, ~(1 << 5)));
        Assert.False(GameUtility.IsInLayerMask(null, -1));

        Assert.Same(probe, GameUtility.FindInParents<Probe>(child));
        Assert.Same(probe, GameUtility.FindInParents<Probe>(root));
        Assert.Null(GameUtility.FindInParents<Animator>(child));
        Assert.Null(GameUtility.FindInParents<Probe>(null));

        Assert.Equal(SceneManager.GetActiveScene().name, GameUtility.GetRunningSceneName());
        Assert.Equal("a\u00A0b\u00A0c", GameUtility.GetNonBreakingSpaceText("a b c", " "));
        // string.Replace throws on an empty search value; here the text must come back unchanged.
        Assert.Equal("abc", GameUtility.GetNonBreakingSpaceText("abc", ""));
        Assert.Equal(0, GameUtility.GetEventNum());
    }

    sealed class Recorder : LightmapRecord
    {
        public readonly List<string> Calls = [];
        public override void RecordSceneLightmaps() => Calls.Add("record");
        public override void ApplyLightmaps() => Calls.Add("apply");
        public override void ClearLightmaps() => Calls.Add("clear");
    }

    [Fact]
    public void ChangeLightMapKeepsOneAppliedRecord()
    {
        var a = new SceneObject("A").AddComponent<Recorder>();
        var b = new SceneObject("B").AddComponent<Recorder>();
        GameUtility.ChangeLightMap(a.sceneObject);
        GameUtility.ChangeLightMap(b.sceneObject);
        GameUtility.ChangeLightMap(new SceneObject("Bare")); // no record: the applied one stays
        Assert.Equal([b], GameUtility.Objs);
        GameUtility.CleatLightMap();
        Assert.Empty(GameUtility.Objs);
        // Switching to B drops A from the list without a clear call on A; the clear reaches B
        // alone, through CleatLightMap.
        Assert.Equal(["record", "apply"], a.Calls);
        Assert.Equal(["record", "apply", "clear"], b.Calls);
    }

    [Fact]
    public void ClipboardRoundTrips()
    {
        GameUtility.CopyTextToClipboard("复制 me");
        Assert.Equal("复制 me", GameUtility.GetClipboardText());
        GameUtility.CopyTextToClipboard(null);
        Assert.Equal("", GameUtility.GetClipboardText());
    }

    /// <summary>
    /// Idle takes the given length and speed, while Attack is fixed at 1.2 seconds and speed 2. The
    /// order of the states matters: tests that read the animator before any Play call rely on Idle,
    /// added first, being current.
    /// </summary>
    static Animator MakeAnimator(SceneObject o, float length, float speed)
    {
        var controller = new AnimatorController();
        controller.parameters.Add(new AnimatorControllerParameter { name = "Run", type = AnimatorControllerParameterType.Bool });
        controller.parameters.Add(new AnimatorControllerParameter { name = "Action", type = AnimatorControllerParameterType.Int });
        controller.states.Add(new AnimatorState { name = "Idle", motion = new AnimationClip("idle", length), speed = speed });
        controller.states.Add(new AnimatorState { name = "Attack", motion = new AnimationClip("attack", 1.2f), speed = 2f });
        var a = o.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    [Fact]
    public void AnimatorQueries()
    {
        var a = MakeAnimator(new SceneObject("A"), length: 3f, speed: 0.5f);
        Assert.True(GameUtility.ParameterIsExists(a, "Run"));
        Assert.True(GameUtility.ParameterIsExists(a, "Action"));
        Assert.False(GameUtility.ParameterIsExists(a, "Fly"));
        Assert.False(GameUtility.ParameterIsExists(null, "Run"));

        Assert.Equal(12f, GameUtility.GetNowAnimationClipTime(a), 4); // 3 / 0.5²
        a.Play("Attack");
        Assert.Equal(0.3f, GameUtility.GetNowAnimationClipTime(a), 4); // 1.2 / 2²
    }

    [Fact]
    public void UpdateModeReachesInactiveAnimators()
    {
        var root = new SceneObject("Root");
        var a = MakeAnimator(root, 1, 1);
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);
        var b = MakeAnimator(hidden, 1, 1);
        // The mode goes in as a number, and 2 must arrive as UnscaledTime on both animators,
        // although one sits on an inactive child.
        GameUtility.SetAnimatorUnscaledTime(root, 2);
        Assert.Equal((AnimatorUpdateMode.UnscaledTime, AnimatorUpdateMode.UnscaledTime), (a.updateMode, b.updateMode));

        Time.timeScale = 0f;
        try
        {
            // Thirty ticks are about half a second, so a one-second clip at speed 1 reaches
            // roughly 0.5; on scaled time it would not advance.
            _driver.Tick(30);
            Assert.True(a.GetCurrentAnimatorStateInfo(0).normalizedTime > 0.4f, "unscaled time runs with the game paused");
        }
        finally { Time.timeScale = 1f; }
    }

    /// <summary>
    /// The second system sits two levels down, below an inactive parent that has no system itself,
    /// so a search that skips inactive branches or stops at direct children would miss it.
    /// </summary>
    static (SceneObject Root, ParticleSystem Shown, ParticleSystem Hidden) ParticleTree()
    {
        var root = new SceneObject("Fx");
        var shown = root.AddComponent<ParticleSystem>();
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(root.transform);
        var inner = new SceneObject("Inner");
        inner.transform.SetParent(hidden.transform);
        var deep = inner.AddComponent<ParticleSystem>();
        hidden.SetActive(false);
        return (root, shown, deep);
    }

    [Fact]
    public void ParticleUnscaledTimeReachesInactiveSystemsAndTheySimulateWhilePaused()
    {
        var (root, shown, deep) = ParticleTree();
        GameUtility.SetParticleUnscaledTime(root, true);
        Assert.True(shown.main.useUnscaledTime && deep.main.useUnscaledTime);

        // A long lifetime keeps particles from expiring during the run, so the rise in the count
        // equals the number emitted.
        shown.main.startLifetime = 100f;
        _driver.Tick();
        Time.timeScale = 0f;
        try
        {
            int before = shown.particleCount;
            _driver.Tick(30); // half a second at 10 per second
            // Half a second at that rate is 5 particles; one either way allows for where emission
            // falls within the ticks.
            Assert.InRange(shown.particleCount - before, 4, 6);
        }
        finally { Time.timeScale = 1f; }

        GameUtility.SetParticleUnscaledTime(root, false);
        Assert.False(shown.main.useUnscaledTime || deep.main.useUnscaledTime);

        EngineObject.DestroyImmediate(root);
        GameUtility.SetParticleUnscaledTime(root, true); // a destroyed object is ignored
        GameUtility.SetParticleUnscaledTime(null, true);
        Assert.False(deep.main.useUnscaledTime);
    }

    /// <summary>
    /// Starts a download and ticks frames until the callback reports or Events.Patience runs out,
    /// then returns each report received. Callers expect a single entry, so a repeated callback
    /// fails them.
    /// </summary>
    List<(bool Ok, string Text)> Fetch(string url)
    {
        var calls = new List<(bool, string)>();
        GameUtility.DownLuaFix(url, (ok, text) => calls.Add((ok, text)));
        var deadline = DateTime.UtcNow + Events.Patience;
        while (calls.Count == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the fetch did not complete");
            Thread.Sleep(1);
            _driver.Tick();
        }
        // A short pause and three more frames give a second, unwanted callback time to show up in
        // the list.
        Thread.Sleep(20);
        _driver.Tick(3);
        return calls;
    }

    [Fact]
    public void DownLuaFixGetsTheBody()
    {
        using var peer = new HttpPeer(200, "return { fixed = true }");
        Assert.Equal([(true, "return { fixed = true }")], Fetch(peer.Url));
        Assert.Equal("GET", peer.Received.Single().Method);
    }

    [Fact]
    public void DownLuaFixReportsAndLogsFailures()
    {
        using (var peer = new HttpPeer(404, "missing"))
        {
            var calls = Fetch(peer.Url);
            Assert.False(calls.Single().Ok);
            Assert.Contains("404", calls.Single().Text);
        }
        // No HTTP answer exists in this case, so there is no status code to look for and the test
        // asks just for a non-empty text.
        var refused = Fetch($"http://127.0.0.1:{Events.ClosedPort()}/fix.lua");
        Assert.False(refused.Single().Ok);
        Assert.NotEmpty(refused.Single().Text);
        Assert.Equal(2, _log.Sink.Lines.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void DownLuaFixCallsALuaFunctionOnce()
    {
        using var peer = new HttpPeer(200, "print('patched')");
        using var lua = new LuaState();
        LuaBindings.Register(LuaBinder.Attach(lua));
        lua.SetGlobal("url", peer.Url);
        lua.DoString("calls = {}; GameUtility.DownLuaFix(url, function(ok, text) calls[#calls + 1] = tostring(ok) .. ':' .. text end)");
        var deadline = DateTime.UtcNow + Events.Patience;
        while ((double)lua.DoString("return #calls")[0]! == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the fetch did not complete");
            Thread.Sleep(1);
            _driver.Tick();
        }
        _driver.Tick(3);
        Assert.Equal<object?>([1.0, "true:print('patched')"], lua.DoString("return #calls, calls[1]"));
    }

    /// <summary>A backend whose screen is a fixed picture.</summary>
    sealed class PictureBackend : IRenderBackend
    {
        public void BeginFrame(Color clearColor) { }
        public void Draw(DrawList list) { }
        public void SaveScreenshot(string pngPath) { }
        public void EndFrame() { }
        public Texture2D? CaptureScreen()
        {
            var t = new Texture2D(4, 2) { name = "screen" };
            // Red encodes the column and green the row, so a flipped or shifted image shows up in
            // the pixel checks.
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 4; x++) t.SetPixel(x, y, new Color32((byte)(x * 60), (byte)(y * 200), 7, 255));
            return t;
        }
    }

    [Fact]
    public void ScreenShotTexHandsTheTextureToLuaAtTheEndOfTheFrameAndWritesThePng()
    {
        var renderer = new FrameRenderer(new PictureBackend());
        renderer.Attach(_driver.Loop);
        using var lua = new LuaState();
        LuaBindings.Register(LuaBinder.Attach(lua));
        // The folder has a fresh name and is not created here, so the screenshot code must create
        // it before writing.
        var path = Path.Combine(Path.GetTempPath(), "vantor-shot-" + Guid.NewGuid().ToString("N"), "shot.png");
        try
        {
            lua.SetGlobal("path", path);
            lua.DoString("""
                got = {}
                GameUtility.ScreenShotTex(function(tex) got.tex = tex; got.w = tex.width; got.h = tex.height end, path)
                GameUtility.GetShotScreenSprite(function(sp) got.sw = sp.rect.width; got.px = sp.pivot.x + sp.pivot.y end)
                """);
            // The callbacks must not run inside the call: before the first frame got.w is still
            // nil and the chunk gives 0.
            Assert.Equal(0.0, lua.DoString("return got.w or 0")[0]);
            _driver.Tick();
            // The values are the texture's width and height, the sprite's width, and the sum of
            // its pivot's x and y.
            Assert.Equal<object?>([4.0, 2.0, 4.0, 0.0], lua.DoString("return got.w, got.h, got.sw, got.px"));

            var png = PngDecoder.Decode(File.ReadAllBytes(path), out int w, out int h);
            Assert.Equal((4, 2), (w, h));
            // PNG rows run top down: the screen's top row (y = 1) comes first
            Assert.Equal(new Color32(180, 200, 7, 255), png[0 * 4 + 3]);
            // Second PNG row, second pixel: screen position (1, 0), so red is 1 * 60 and green is
            // 0.
            Assert.Equal(new Color32(60, 0, 7, 255), png[1 * 4 + 1]);
            Assert.Contains(_log.Sink.Lines, e => e.Message == "截取了一张图片: " + path);
        }
        finally
        {
            renderer.Detach(_driver.Loop);
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
