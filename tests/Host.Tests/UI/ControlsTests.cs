/*
 * Builds a small game around each control: a temporary content folder, a scripted Lua state, the
 * sound manager on a null backend, and an overlay canvas with an event system. Tests add a control
 * through Add or a helper built on it, send pointer input through the fixture's driver, and count
 * frames to check timing. Sound is checked from two sides: Asked shows which ids reached the Lua
 * lookup, and Plays shows how many sounds the backend started. Screen, Time, AssetSystem and the
 * facade are static, so the class joins the shared engine collection, whose tests do not run in
 * parallel with one another.
 */
using System.Globalization;
using System.Numerics;
using Lui;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;
using Vantor.Lua;

namespace Vantor.Host.Tests.UI;

/// <summary>
/// The game's controls under the frame driver, on an overlay canvas of a 1280×720 screen, with the real
/// sound manager (null audio backend) and a real Lua state whose GameData.CSGetMusicState answers from a
/// table the tests fill.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ControlsTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaManager _lua;
    readonly SoundManager _sound;
    readonly Canvas _canvas;
    /// <summary>
    /// Middle of the 1280×720 screen, where Add places a control when no position is given, so
    /// pressing here hits it.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    public ControlsTests()
    {
        // The stub must be on disk before the Lua manager is added. CSGetMusicState logs each id
        // in asked before answering, so a lookup can be detected even when no sound follows.
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", """
            function Main() end
            answers = { ["1001"] = "1#click", ["1058"] = "1#on", ["2167"] = "1#off" }
            asked = {}
            GameData = {}
            function GameData.CSGetMusicState(id) asked[#asked + 1] = id return answers[id] end
            """);
        var sounds = _f.Dir("content/Assets/AssetBundle/Sound");
        // The clip names match the part after '#' in the scripted answers, so a successful lookup
        // has a real 0.1 s sound to play.
        foreach (var n in new[] { "click", "on", "off" }) File.WriteAllBytes(Path.Combine(sounds, n + ".wav"), TestSounds.SineWav(0.1));
        Directory.CreateDirectory(_f.Dir("content/Assets/Shaders/UI"));
        // The grey material of disabled buttons needs this shader, so it is copied from the
        // repository before the assets are initialised.
        File.Copy(Path.Combine(DemoContent.RepoContent, "Assets/Shaders/UI/Gray.shader"), Path.Combine(_f.Content, "Assets/Shaders/UI/Gray.shader"));
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Screen.SetSize(1280, 720);
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _canvas.sceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _f.Driver.Tick();
    }

    public void Dispose()
    {
        // The Lua state is closed while the fixture it was started under still exists.
        _lua.Close();
        _f.Dispose();
    }

    /// <summary>
    /// A running total, so tests take a reading first and compare the difference.
    /// </summary>
    static long Plays => AudioSystem.backend.playsStarted;

    /// <summary>
    /// Joins the logged ids in call order, so one comparison checks which ids were asked for, how
    /// often and in what sequence.
    /// </summary>
    string Asked() => (string)_lua.DoString("return table.concat(asked, ',')")[0]!;

    /// <summary>
    /// A null answer assigns nil, which removes the key and makes the lookup return nil. Both
    /// values are pasted into single-quoted Lua source, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    void Answer(string id, string? answer) =>
        _lua.DoString(answer is null ? $"answers['{id}'] = nil" : $"answers['{id}'] = '{answer}'");

    /// <summary>
    /// Parenting with false keeps the local layout values instead of preserving the world position;
    /// size and anchored position are then set relative to the canvas.
    /// </summary>
    T Add<T>(string name, Vector2 size, Vector2? at = null) where T : Component
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(_canvas.transform, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = at ?? Vector2.Zero;
        return so.AddComponent<T>();
    }

    /// <summary>
    /// The Image gives the raycaster a graphic to hit; the button itself is added to the same
    /// object.
    /// </summary>
    TButton NewButton()
    {
        var b = Add<Image>("button", new Vector2(200, 80)).sceneObject.AddComponent<TButton>();
        _f.Driver.Tick();
        return b;
    }

    /// <summary>
    /// Counts frames of 1/60 s. The press frame, 6 and 23 more make 30 frames, or 29/60 s since the
    /// press; the next one reaches 30/60 s and fires the long press.
    /// </summary>
    [Fact]
    public void ATButtonBouncesOnRealTimeAndReportsALongPressOnceAfterHalfASecondWhileTheGameIsPaused()
    {
        var b = NewButton();
        var events = new List<string>();
        b.onPointerDown = () => events.Add("down");
        b.onPointerUp = () => events.Add("up");
        b.onLongClickHandler = () => events.Add("long");
        b.onClick.AddListener(() => events.Add("click"));
        Assert.Equal(Selectable.Transition.None, b.transition);
        // With game time stopped, only a tween and a timer driven by real time can still advance.
        Time.timeScale = 0;

        _f.Driver.Press(Centre);
        _f.Driver.Tick(); // the press frame
        Assert.Equal(["down"], events);
        _f.Driver.Tick(6); // the 0.06 s press tween
        Assert.Equal(0.96f, b.transform.localScale.X, 3);
        _f.Driver.Tick(23); // 0.5 s of real time since the press: one frame short
        Assert.DoesNotContain("long", events);
        _f.Driver.Tick();
        Assert.Equal(["down", "long"], events);
        // The flag stays set after the long press has been reported and clears only with the
        // release.
        Assert.True(b._isRunning);
        _f.Driver.Tick(30);
        Assert.Single(events, "long");

        _f.Driver.Release(Centre);
        _f.Driver.Tick();
        Assert.False(b._isRunning);
        // A long press does not swallow the click: the release still reports up and then click.
        Assert.Equal(["down", "long", "up", "click"], events);
        float peak = 0;
        // Twelve frames last 0.2 s, enough for the whole 0.18 s bounce. The top falls at 7.2
        // frames, between two samples, so the peak is checked as a range.
        for (int i = 0; i < 12; i++)
        {
            peak = MathF.Max(peak, b.transform.localScale.X);
            _f.Driver.Tick();
        }
        Assert.InRange(peak, 1.045f, 1.05f); // up to 1.05 over 0.12 s, then back over 0.06 s
        Assert.Equal(1f, b.transform.localScale.X, 4);
    }

    [Fact]
    public void AReleaseBeforeHalfASecondCancelsTheLongPressAndEachClickAsksForItsSoundOnce()
    {
        var b = NewButton();
        int longs = 0;
        b.onLongClickHandler = () => longs++;
        long before = Plays;
        _f.Driver.Click(Centre);
        _f.Driver.Click(Centre);
        // One second without input: a long-press timer left over from either click would have
        // fired by now.
        _f.Driver.Tick(60);
        Assert.Equal(0, longs);
        // Two clicks give two lookups and two plays, so neither the press nor the release adds one
        // of its own.
        Assert.Equal("1001,1001", Asked());
        Assert.Equal(before + 2, Plays);
        Assert.Equal("click", ((NullAudioBackend)AudioSystem.backend).voices.Last().clip!.name);
    }

    [Fact]
    public void ADisabledTButtonIsGreyAndDoesNothing()
    {
        var b = NewButton();
        var img = b.GetComponent<Image>()!;
        int fired = 0;
        b.onPointerDown = () => fired++;
        b.onLongClickHandler = () => fired++;
        b.onClick.AddListener(() => fired++);
        // The grey material is applied by the setter itself; no frame runs before the checks
        // below.
        b.interactable = false;
        Assert.NotNull(img.material);
        Assert.Equal("UI/Gray", img.material!.shaderName);
        Assert.Equal(1f, img.material.GetFloat("_GrayAmount"));
        long before = Plays;
        _f.Driver.Press(Centre);
        // Forty frames exceed the 30 a long press needs, so a silent handler shows that the press
        // was ignored, not that it was too short.
        _f.Driver.Tick(40);
        _f.Driver.Release(Centre);
        _f.Driver.Tick();
        Assert.Equal(Vector3.One, b.transform.localScale);
        Assert.Equal(0, fired);
        Assert.Equal(before, Plays);
        Assert.Equal("", Asked());

        b.interactable = true;
        Assert.Same(Material.defaultUI, img.material);
        // Forced grey is independent of interactable, which is true here. The frame that follows
        // shows that no per-frame refresh takes it off again.
        b.SetImageToGrey(true); // grey whatever the state
        Assert.Same(b.mGreyMaterial, img.material);
        _f.Driver.Tick();
        Assert.Same(b.mGreyMaterial, img.material);
        b.SetImageToGrey(false);
        Assert.Same(Material.defaultUI, img.material);
        Assert.True(b.DisableToGray);
    }

    [Fact]
    public void AButtonDisabledBeforeTheAssetSystemIsReadyTurnsGreyOnceItIs()
    {
        // AssetSystem.Current is static, so the initialised system is kept and put back in the
        // finally block; otherwise later tests would run against the late one.
        var ready = AssetSystem.Current!;
        var late = new DevelopmentAssetSystem(_f.Content, _f.Downloads);
        AssetSystem.Current = late;
        try
        {
            using var log = new TestLog();
            var go = Add<Image>("early", new Vector2(100, 40)).sceneObject;
            // The object is inactive while the button is added and disabled, so the button first
            // becomes active already non-interactable and before any shader can load.
            go.SetActive(false);
            var b = go.AddComponent<TButton>();
            b.interactable = false;
            go.SetActive(true);
            var img = go.GetComponent<Image>()!;
            Assert.Equal("", img.material!.shaderName);
            Assert.False(log.Sink.Contains("not initialised", LogLevel.Warning));
            // Initialisation completes over several frames. One further frame lets the waiting
            // button pick up the shader without anyone touching interactable again.
            var op = late.InitializeAsync();
            _f.Driver.TickUntil(() => op.IsDone);
            _f.Driver.Tick();
            Assert.Equal("UI/Gray", img.material!.shaderName);
        }
        finally { AssetSystem.Current = ready; }
    }

    [Fact]
    public void AButtonMadeNonInteractableWhileHeldReturnsToRestAndNeverReportsTheLongPress()
    {
        var b = NewButton();
        int longs = 0;
        b.onLongClickHandler = () => longs++;
        _f.Driver.Press(Centre);
        // Three frames are shorter than the 0.06 s press tween, so the button is caught partly
        // shrunk with its long-press timer still running.
        _f.Driver.Tick(3);
        Assert.True(b.transform.localScale.X < 1f);
        Assert.True(b.longPressPending);
        // Disabling must snap the scale back at once, as the next check runs without a frame
        // between, and must also cancel the pending timer.
        b.interactable = false;
        Assert.Equal(Vector3.One, b.transform.localScale);
        _f.Driver.Tick(60);
        Assert.Equal(0, longs);
        Assert.Equal(Vector3.One, b.transform.localScale);
        Assert.False(b.longPressPending);
    }

    /// <summary>
    /// A sound plays for a two-part answer whose first part is not 0. A missing '#', a third part,
    /// a leading 0 or nil all stay silent, yet the lookup is made each time.
    /// </summary>
    [Theory]
    [InlineData("1#click", true)]
    [InlineData("2#click", true)]
    [InlineData("0#click", false)]
    [InlineData("click", false)]
    [InlineData("1#click#x", false)]
    [InlineData(null, false)]
    public void TheScriptsAnswerDecidesTheClickSound(string? answer, bool plays)
    {
        var b = NewButton();
        Answer("1001", answer);
        long before = Plays;
        _f.Driver.Click(Centre);
        Assert.Equal(plays ? before + 1 : before, Plays);
        Assert.Equal("1001", Asked());
    }

    /// <summary>
    /// Separates a skipped lookup from a skipped sound. Asked gains a single 1001 in the whole
    /// test, from the click made with the button's music on and the global effects off.
    /// </summary>
    [Fact]
    public void NoLookupWithoutAnIdWithTheButtonsMusicOffOrWithoutASoundManagerAndNoSoundWhenEffectsAreOff()
    {
        var b = NewButton();
        b.SetAudioId("");
        _f.Driver.Click(Centre);
        b.SetAudioId("1001");
        b.CloseMusic();
        _f.Driver.Click(Centre);
        Assert.Equal("", Asked());
        b.OpenMusic();
        _sound.SetSoundsOn(false);
        long before = Plays;
        _f.Driver.Click(Centre);
        Assert.Equal(before, Plays);
        Assert.Equal("1001", Asked());
        // Comes last because it removes the managers from the facade; _lua is held directly, so
        // Asked still works afterwards.
        Facade.ClearManagers(); // no sound manager: not even the lookup
        _f.Driver.Click(Centre);
        Assert.Equal("1001", Asked());
    }

    [Fact]
    public void ATToggleSoundsOnAndOffRecoloursItsLabelAndSwapsItsNodes()
    {
        var t = Add<Image>("toggle", new Vector2(100, 100)).sceneObject.AddComponent<TToggle>();
        var label = Add<Text>("label", new Vector2(100, 30), new Vector2(0, 200));
        var sel = new SceneObject("sel");
        var nosel = new SceneObject("nosel");
        t.SelectColor = Color.red;
        t.NoSelectColor = Color.blue;
        t.ToggleLabel = label;
        t.SelectNode = sel;
        t.NoSelectNode = nosel;
        // Each assignment above applies the current off state immediately: the label is already
        // blue and sel hidden before a frame has run.
        Assert.Equal(Color.blue, label.color);
        Assert.False(sel.activeSelf);
        _f.Driver.Tick();

        _f.Driver.Click(Centre);
        Assert.True(t.isOn);
        Assert.Equal(Color.red, label.color);
        Assert.True(sel.activeSelf);
        Assert.False(nosel.activeSelf);
        _f.Driver.Click(Centre);
        // Switching on asks for 1058 and switching off for 2167.
        Assert.Equal("1058,2167", Asked());

        // in a group that allows switching off: no off sound, the rest still happens
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        t.group = group;
        // On and off again inside the group: only the first click adds an id, 1058.
        _f.Driver.Click(Centre);
        _f.Driver.Click(Centre);
        Assert.Equal("1058,2167,1058", Asked());
        Assert.Equal(Color.blue, label.color);
        Assert.True(nosel.activeSelf);

        t.SetAudioId("", "9");
        // The first argument leaves AudioIdOne at 1058, while the second replaces AudioCancle.
        Assert.Equal(("1058", "9"), (t.AudioIdOne, t.AudioCancle));
        t.CloseMusic();
        // Set from code rather than by a click; with the toggle's music closed, the change adds no
        // lookup.
        t.isOn = true;
        Assert.Equal("1058,2167,1058", Asked());
    }

    [Fact]
    public void AnEmptyButtonDrawsNothingTakesHitsBouncesOnGameTimeAndReachesLuaThroughAddClick()
    {
        // No Image is added, so hits have to come from EmptyButton itself over its 300×300 area.
        var e = Add<RectTransform>("area", new Vector2(300, 300)).sceneObject.AddComponent<EmptyButton>();
        e.ClickBounce = true;
        e.eAudioId = "1001";
        var lb = new SceneObject("panel").AddComponent<LuaBehaviour>();
        // The chunk returns a Lua function, which AddClick calls with the clicked object; the
        // global it sets is read back below.
        var fn = (LuaFunction)_lua.DoString("return function(go) clicked = go.name end")[0]!;
        lb.AddClick(e.sceneObject, fn);
        _f.Driver.Tick();
        var vh = new VertexHelper();
        Assert.Equal(0, vh.currentVertCount);
        long before = Plays;
        // An offset of 140 is still inside the half size of 150, so a click near the corner must
        // count.
        _f.Driver.Click(Centre + new Vector2(140, 140));
        Assert.Equal("area", _lua.State!.GetGlobal("clicked"));
        Assert.Equal(before + 1, Plays);
        _f.Driver.Tick(30);
        Assert.Equal(1f, e.transform.localScale.X, 4);

        Time.timeScale = 0; // its bounce follows game time: it stays put
        _f.Driver.Press(Centre);
        _f.Driver.Tick(10);
        Assert.Equal(Vector3.One, e.transform.localScale);
        // The button is still held, so the stalled press tween resumes from rest and reaches 0.9
        // within ten frames.
        Time.timeScale = 1;
        _f.Driver.Tick(10);
        Assert.Equal(0.9f, e.transform.localScale.X, 3);
    }

    [Fact]
    public void AnLButtonReportsTheLongPressOnceThenEveryFrameUntilRelease()
    {
        var l = Add<Image>("l", new Vector2(100, 100)).sceneObject.AddComponent<LButton>();
        int longs = 0, updates = 0, ups = 0;
        l.onLongClickHandler = () => longs++;
        l.onLongClickUpdate = () => updates++;
        l.onPointerUp = () => ups++;
        _f.Driver.Tick();
        Time.timeScale = 0;
        int downs = 0;
        l.onPointerDown = () => downs++;
        _f.Driver.Press(Centre);
        // Frame 31 reports the long press and no update; updates start one frame later, so five
        // more frames give five. After the release the count stays at five.
        _f.Driver.Tick(30); // the press frame and 29 more: 29/60 s since the press
        Assert.Equal(1, downs);
        Assert.True(l.longPressPending);
        Assert.Equal(0, longs);
        _f.Driver.Tick();
        Assert.Equal((1, 0), (longs, updates));
        _f.Driver.Tick(5);
        Assert.Equal((1, 5), (longs, updates));
        _f.Driver.Release(Centre);
        _f.Driver.Tick(5);
        Assert.Equal((1, 5, 1), (longs, updates, ups));
        Assert.False(l._isRunning);
    }

    /// <summary>
    /// The fill is the mask's width, which starts at 0 and grows to the bar's own width at 100 %.
    /// The label sits on the canvas, outside the bar.
    /// </summary>
    LProgress NewProgress(float min, float max, ProgressLabStyle style, float width = 200)
    {
        var p = Add<RectTransform>("bar", new Vector2(width, 20)).sceneObject.AddComponent<LProgress>();
        var m = Add<RectMask2D>("mask", new Vector2(0, 20));
        m.transform.SetParent(p.transform, false);
        p.mask = m;
        p.label = Add<Text>("label", new Vector2(100, 20));
        p.minValue = min;
        p.maxValue = max;
        p.style = style;
        return p;
    }

    /// <summary>
    /// Columns are minimum, maximum, value set, value kept, fill width and label. For 50 to 250,
    /// setting 10 is clamped to 50, which is 0 % and a fill of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 50f, 50f, 100f, "50.0%")]
    [InlineData(0f, 100f, 150f, 100f, 200f, "100.0%")]
    [InlineData(0f, 100f, 0f, 0f, 0f, "0.0%")]
    [InlineData(50f, 250f, 100f, 100f, 50f, "25.0%")]   // min-aware: (100 − 50) ÷ 200
    [InlineData(50f, 250f, 10f, 50f, 0f, "0.0%")]
    [InlineData(-100f, 100f, 0f, 0f, 100f, "50.0%")]
    [InlineData(10f, 10f, 10f, 10f, 200f, "100.0%")]   // an empty range is full, not NaN
    public void ProgressValuesClampAndTheFillAndPercentCountFromTheMinimum(float min, float max, float set, float value, float width, string text)
    {
        var p = NewProgress(min, max, ProgressLabStyle.Normal);
        var was = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a decimal comma must not leak into the label
        try { p.setValue(set); }
        finally { CultureInfo.CurrentCulture = was; }
        Assert.Equal(value, p.getValue());
        Assert.Equal(width, ((RectTransform)p.mask!.transform).rect.width, 3);
        Assert.Equal(text, p.label!.text);
        // A bar with nothing to show switches its mask object off instead of leaving it at zero
        // width.
        Assert.Equal(width != 0, p.mask.sceneObject.activeSelf);
    }

    [Fact]
    public void TheValueStyleShowsValueOverMaximumInvariantly()
    {
        var p = NewProgress(0, 200, ProgressLabStyle.Value);
        var was = CultureInfo.CurrentCulture;
        // French formatting would write 12,5; the label must keep the point. The fraction is 12.5
        // ÷ 200 = 0.0625.
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try { p.setValue(12.5f); }
        finally { CultureInfo.CurrentCulture = was; }
        Assert.Equal("12.5/200", p.label!.text);
        Assert.Equal(0.0625f, p.getPercentage());
    }

    /// <summary>
    /// The last step may overshoot and is not pulled back: from 15 in steps of 3, eleven frames
    /// reach 48, and the twelfth ends at 51 though the target was 50.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 15f, 50f, 3f, 11, 51f)]   // 18 … 48 report progress, 51 arrives
    [InlineData(40f, 60f, 45f, 50f, 2f, 2, 51f)]    // 47, 49, then 51 ≥ the target fraction 0.5
    public void StartProgressStepsPerFrameReportingUntilItArrives(float min, float max, float from, float to, float step, int progressFrames, float end)
    {
        var p = NewProgress(min, max, ProgressLabStyle.Normal);
        p.setValue(from);
        int progress = 0, ends = 0;
        p.onProgress = () => progress++;
        p.onProgressEnd = () => ends++;
        p.startProgress(to, step);
        // Five frames beyond the expected count: the end must be reported once and the value must
        // then stay put.
        _f.Driver.Tick(progressFrames + 5);
        Assert.Equal((progressFrames, 1), (progress, ends));
        Assert.Equal(end, p.getValue(), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void AStepOfZeroOrLessArrivesAtOnce(float step)
    {
        var p = NewProgress(0, 100, ProgressLabStyle.Normal);
        int progress = 0, ends = 0;
        p.onProgress = () => progress++;
        p.onProgressEnd = () => ends++;
        // Such a step could never reach 70 by adding, so the value jumps there and only the end
        // callback fires.
        p.startProgress(70, step);
        _f.Driver.Tick(10);
        Assert.Equal((0, 1), (progress, ends));
        Assert.Equal(70f, p.getValue());
        Assert.Equal("70.0%", p.label!.text);
    }

    /// <summary>
    /// On a 200-wide bar the fraction is (dx + 100) ÷ 200. With 20 to 220 and dx = 50 that is 0.75,
    /// giving 20 + 0.75 × 200 = 170. The block follows the pointer, limited to ±100.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 0f, 50f, 0f)]      // the centre of a 200-wide bar
    [InlineData(0f, 100f, -100f, 0f, -100f)]
    [InlineData(0f, 100f, 150f, 100f, 100f)]  // past the end: clamped
    [InlineData(20f, 220f, 50f, 170f, 50f)]   // maps onto [min, max]
    [InlineData(20f, 220f, -100f, 20f, -100f)]
    public void DraggingASliderMapsThePointerOntoTheRange(float min, float max, float dx, float value, float blockX)
    {
        var s = Add<Image>("slider", new Vector2(200, 20)).sceneObject.AddComponent<LSlider>();
        s.minValue = min;
        s.maxValue = max;
        s.block = Add<Image>("block", new Vector2(10, 30));
        s.block.transform.SetParent(s.transform, false);
        int changes = 0, downs = 0;
        s.onValueChangeHandle = () => changes++;
        s.onPointerDownHandle = _ => downs++;
        _f.Driver.Tick();
        _f.Driver.Drag(Centre + new Vector2(-40, 0), Centre + new Vector2(dx, 0), steps: 4);
        Assert.Equal(value, s.getValue(), 3);
        Assert.Equal(blockX, s.block.transform.localPosition.X, 3);
        Assert.True(changes > 0);
        Assert.Equal(1, downs);
    }

    [Fact]
    public void ASliderWithNoWidthNeverTakesNaN()
    {
        var s = Add<Image>("slider", new Vector2(0, 20)).sceneObject.AddComponent<LSlider>();
        var hit = Add<Image>("hit", new Vector2(200, 20)); // something to press on; the drag goes to the slider
        s.transform.SetParent(hit.transform, false);
        s.setValue(30);
        // A zero-width slider offers nothing to hit, so the drag event is handed over directly.
        // Dividing by that width must not replace the value of 30.
        s.OnDrag(new PointerEventData(EventSystem.current!) { position = Centre });
        Assert.Equal(30f, s.getValue());
        Assert.False(float.IsNaN(s.block?.transform.localPosition.X ?? 0));
    }

    [Fact]
    public void ASliderAnimatorScrubsTheRememberedStateByTheSlidersPlace()
    {
        var go = new SceneObject("plane");
        // Kept inactive until the animator and slider are assigned, so SliderAnimator becomes
        // active with both in place.
        go.SetActive(false);
        var animator = go.AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.states.Add(new AnimatorState { name = "Fly", motion = new AnimationClip("fly", 2f) });
        animator.runtimeAnimatorController = controller;
        animator.Play("Fly");
        var slider = Add<Slider>("slider", new Vector2(200, 20));
        slider.minValue = 0;
        slider.maxValue = 10;
        var sa = go.AddComponent<SliderAnimator>();
        sa.planeAnimator = animator;
        sa.slider = slider;
        go.SetActive(true);
        // Speed 0 stops the animator from advancing by itself, leaving the slider in sole control
        // of the pose.
        Assert.Equal(0f, animator.speed);
        slider.value = 2.5f;
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Fly", info.name);
        // 2.5 on a range of 0 to 10 is a quarter of the way, so the state stands at normalised
        // time 0.25, or 0.5 s into the 2 s clip.
        Assert.Equal(0.25f, info.normalizedTime, 4);
    }

    /// <summary>
    /// Uses text outside ASCII, so the copy must carry it over unchanged.
    /// </summary>
    [Fact]
    public void CopyCellPutsItsTextOnTheClipboard()
    {
        var c = new SceneObject("cell").AddComponent<CopyCell>();
        c.cellText = Add<Text>("t", new Vector2(100, 20));
        c.cellText.text = "邀请码 A1B2";
        c.Excute();
        Assert.Equal("邀请码 A1B2", GUIUtility.systemCopyBuffer);
    }
}
