/*
 * Pins the order of work within a frame and the behaviour around it: fixed steps, scaled time,
 * posted work, pacing and quitting, opening of links, and input state. Most tests step the loop by
 * hand with FrameDriver, whose frames have a set length, and call Run only where pacing, awaits or
 * quitting matter. Phases and the loop hooks write words into the shared Journal, so tests that
 * compare it clear it after their setup.
 */
using System.Collections;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>
    /// Frame and fixed step are both a quarter second, which gives one FixedUpdate per frame at
    /// normal speed. 0.25 is exact in binary, so summed times can be compared without a tolerance.
    /// </summary>
    readonly FrameDriver _driver = new(frameSeconds: 0.25f, fixedSeconds: 0.25f);

    public FrameLoopTests() => Journal.Clear();

    /// <summary>
    /// Each callback writes one word to the journal. The expected strings contain these words, so
    /// both must change together.
    /// </summary>
    sealed class Phases : Behaviour
    {
        protected internal override void FixedUpdate() => Journal.Add("FixedUpdate");
        protected internal override void Update() => Journal.Add("Update");
        protected internal override void LateUpdate() => Journal.Add("LateUpdate");
        protected internal override void OnDestroy() => Journal.Add("OnDestroy");
        protected internal override void OnRenderObject() => Journal.Add("OnRenderObject");

        public void Delayed() => Journal.Add("Invoke");

        public IEnumerator NextFrame()
        {
            // A null yield resumes after the frame's Update calls and before Tweens.
            yield return null;
            Journal.Add("Routine");
        }

        public IEnumerator EndOfFrame()
        {
            // Resumes after rendering but before destroyed objects are removed, so a routine on a
            // dying object still gets its last step.
            yield return new WaitForEndOfFrame();
            Journal.Add("EndOfFrame");
        }

        public IEnumerator AfterFixed()
        {
            yield return new WaitForFixedUpdate();
            Journal.Add("AfterFixed");
        }
    }

    [Fact]
    public void OneFrameRunsEveryPhaseInTheFixedOrder()
    {
        var loop = _driver.Loop;
        // Each pass of foreach has its own p, so every hook writes the name of its own phase.
        foreach (var p in new[] { FramePhase.Input, FramePhase.UiEvents, FramePhase.Tweens, FramePhase.Render })
            loop.AddHook(p, () => Journal.Add(p.ToString()));
        var o = new SceneObject("P");
        var ph = o.AddComponent<Phases>();
        _driver.Tick(); // Start and the first frame out of the way

        // The work below is queued in a different order from the one expected, so the journal
        // shows the order of the loop's phases and not of these calls.
        MainThread.Post(() => Journal.Add("Posted"));
        Input.QueueKey(KeyCode.Space, true);
        // A second hook in the same phase runs after the first. SpaceSeen proves that queued keys
        // are applied before UI events are handled.
        loop.AddHook(FramePhase.UiEvents, () => Journal.Add(Input.GetKeyDown(KeyCode.Space) ? "SpaceSeen" : "SpaceMissing"));
        ph.StartRoutine(ph.NextFrame());
        ph.StartRoutine(ph.AfterFixed());
        ph.Invoke(nameof(Phases.Delayed), 0f);
        ph.StartRoutine(ph.EndOfFrame());
        // Destroy only marks the object here: it still gets every callback of the coming frame,
        // and OnDestroy comes last.
        EngineObject.Destroy(o);
        Journal.Clear();
        _driver.Tick();

        Assert.Equal(
            "Posted Input UiEvents SpaceSeen FixedUpdate AfterFixed Update Routine Tweens Invoke LateUpdate Render OnRenderObject EndOfFrame OnDestroy",
            Journal.Text);
    }

    [Fact]
    public void ARendererCanRunOnRenderObjectBeforeItPresents()
    {
        var loop = _driver.Loop;
        // The hook dispatches OnRenderObject itself, between its two words. The loop must then not
        // dispatch again in that frame, so the word appears once and before "present".
        loop.AddHook(FramePhase.Render, () =>
        {
            Journal.Add("cameras");
            loop.DispatchRenderObjects();
            Journal.Add("present");
        });
        new SceneObject("P").AddComponent<Phases>();
        _driver.Tick();
        Journal.Clear();
        _driver.Tick();
        Assert.Equal("FixedUpdate Update LateUpdate cameras OnRenderObject present", Journal.Text);
    }

    [Theory]
    // frame seconds, time scale, fixed step: expected fixed steps over four frames
    [InlineData(0.25f, 1f, 0.125f, 8)]
    [InlineData(0.25f, 0.5f, 0.125f, 4)]
    [InlineData(0.25f, 0f, 0.125f, 0)]
    [InlineData(0.0625f, 1f, 0.125f, 2)]
    public void FixedStepsFollowScaledTime(float frame, float scale, float step, int expected)
    {
        var driver = new FrameDriver(frame, step);
        var o = new SceneObject("P");
        o.AddComponent<Phases>();
        Time.timeScale = scale;
        Journal.Clear();
        driver.Tick(4);
        // The count is frames × frame length × scale / step: 4 × 0.25 × 0.5 / 0.125 = 4 in the
        // second row. In the last row a frame is only half a step, so the remainder is carried
        // over and every second frame runs one.
        Assert.Equal(expected, Journal.Lines.Count(l => l == "FixedUpdate"));
    }

    [Fact]
    public void TimeAdvancesScaledAndUnscaled()
    {
        _driver.Tick(2);
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(0.5f, Time.time);
        Time.timeScale = 0.5f;
        _driver.Tick(2);
        // Two frames at half speed add 2 × 0.125 to scaled time, while unscaled time gains 2 ×
        // 0.25 and reaches 1.
        Assert.Equal(0.75f, Time.time);
        Assert.Equal(1f, Time.unscaledTime);
        Assert.Equal(0.125f, Time.deltaTime);
        Assert.Equal(0.25f, Time.unscaledDeltaTime);
        Time.timeScale = 0f;
        _driver.Tick();
        // At scale 0 the frame still runs: scaled time stays at 0.75 and unscaled time moves on to
        // 1.25.
        Assert.Equal(0.75f, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(1.25f, Time.unscaledTime);
    }

    [Fact]
    public void ALongFrameIsCappedForScaledTime()
    {
        // The cap applies to scaled time alone, so a five second stall reaches deltaTime as 0.1
        // while unscaledDeltaTime reports all of it.
        Time.maximumDeltaTime = 0.1f;
        _driver.TickSeconds(5f);
        Assert.Equal(0.1f, Time.deltaTime);
        Assert.Equal(5f, Time.unscaledDeltaTime);
    }

    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheLoopThread()
    {
        // A list without a lock is enough, because the threads only post; the additions run one
        // after another on the loop thread.
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 100; i++) MainThread.Post(() => seen.Add(Environment.CurrentManagedThreadId));
        })).ToList();
        threads.ForEach(t => t.Start());
        // All threads have finished before the tick, so the 4 × 100 items are already queued and a
        // single frame must run them all.
        threads.ForEach(t => t.Join());
        _driver.Tick();
        Assert.Equal(400, seen.Count);
        Assert.All(seen, id => Assert.Equal(MainThread.id, id));
        Assert.True(MainThread.isMainThread);
    }

    [Fact]
    public void AThrowingHookIsLoggedAndTheFrameGoesOn()
    {
        using var log = new TestLog();
        // The hook throws in both frames, so the message is logged twice, and the EndOfFrame hook,
        // which comes later in the frame, must still run each time.
        _driver.Loop.AddHook(FramePhase.Render, () => throw new InvalidOperationException("render broke"));
        var ran = 0;
        _driver.Loop.AddHook(FramePhase.EndOfFrame, () => ran++);
        _driver.Tick(2);
        Assert.Equal(2, ran);
        Assert.Equal(2, log.Sink.Count("render broke"));
    }

    [Fact]
    public void RunHoldsTheTargetFrameRateAndStopsOnQuit()
    {
        var loop = _driver.Loop;
        Time.targetFrameRate = 100;
        var frames = 0;
        loop.AddHook(FramePhase.Update, () =>
        {
            // Quit is called inside the tenth Update, and Run must return without starting an
            // eleventh.
            if (++frames == 10) loop.Quit();
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        loop.Run();
        Assert.Equal(10, frames);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.08, 5); // ten frames at 100 Hz cannot finish in under 80 ms
    }

    [Theory]
    [InlineData("https://example.org/a?b=1", true)]
    [InlineData("mailto:someone@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void OpenUrlPassesOnlyWebAndMailLinks(string url, bool opened)
    {
        using var log = new TestLog();
        var seen = new List<string>();
        // The list's Add stands in for the real launcher, so no browser or mail program opens
        // during the test. The property is static and is therefore set back to null in the finally
        // block.
        Application.urlOpener = seen.Add;
        try
        {
            Application.OpenURL(url);
        }
        finally
        {
            Application.urlOpener = null;
        }
        Assert.Equal(opened, seen.Count == 1);
        // A refused link must leave a warning and an accepted one must not.
        Assert.Equal(!opened, log.Sink.Contains("refusing", LogLevel.Warning));
    }

    [Fact]
    public void AwaitsInsideRunComeBackToTheLoopThread()
    {
        var loop = _driver.Loop;
        Time.targetFrameRate = 200;
        // The two thread ids start out different, so the test fails if Work never gets past its
        // await.
        int before = -1, after = -2, phaseAfter = -1;
        var started = false;
        loop.AddHook(FramePhase.Update, () =>
        {
            if (started) return;
            started = true;
            // Not awaited, so the hook returns at once and the loop goes on running frames, which
            // the continuation needs to come back.
            _ = Work();
        });
        var guard = System.Diagnostics.Stopwatch.StartNew();
        // The condition ends the run after ten seconds, so a lost continuation fails the test
        // instead of hanging it.
        loop.Run(() => guard.Elapsed.TotalSeconds < 10);
        Assert.Equal(before, after);
        Assert.Equal((int)FramePhase.PostedWork, phaseAfter);

        async Task Work()
        {
            before = Environment.CurrentManagedThreadId;
            await Task.Delay(20);
            after = Environment.CurrentManagedThreadId;
            // The phase is null when none is running. Destroy then takes its place, which is not
            // the expected phase and fails the check.
            phaseAfter = (int)(loop.phase ?? FramePhase.Destroy);
            loop.Quit();
        }
    }

    [Fact]
    public void ApplicationQuitStopsTheRun()
    {
        var frames = 0;
        Time.targetFrameRate = 0;
        _driver.Loop.AddHook(FramePhase.Update, () =>
        {
            // The static call names no loop, yet it must stop the one now running in the same
            // frame.
            if (++frames == 3) Application.Quit();
        });
        _driver.Loop.Run();
        Assert.Equal(3, frames);
    }

    [Fact]
    public void InputDownAndUpLastOneFrame()
    {
        var states = new List<string>();
        _driver.Loop.AddHook(FramePhase.Update, () =>
            states.Add($"{Input.GetMouseButtonDown(0)}/{Input.GetMouseButton(0)}/{Input.GetMouseButtonUp(0)}:{Input.inputString}"));
        _driver.Press(new(10, 20));
        _driver.Type("hi");
        _driver.Tick(2);
        _driver.Release(new(10, 20));
        _driver.Tick();
        // Each entry reads down/held/up:text. In the second frame nothing new arrives, so down and
        // the text are gone while held stays true.
        Assert.Equal(["True/True/False:hi", "False/True/False:", "False/False/True:"], states);
        Assert.Equal(new System.Numerics.Vector3(10, 20, 0), Input.mousePosition);
    }

    [Fact]
    public void NamedAxesFollowPointerKeysAndWheel()
    {
        var seen = new List<string>();
        _driver.Loop.AddHook(FramePhase.Update, () =>
            seen.Add($"{Input.GetAxis("Mouse X")},{Input.GetAxis("Mouse Y")},{Input.GetAxis("Mouse ScrollWheel")},{Input.GetAxisRaw("Horizontal")},{Input.GetAxisRaw("Vertical")}"));
        _driver.MoveMouse(new(10, 10));
        _driver.Tick();
        _driver.MoveMouse(new(13, 6));
        Input.QueueScroll(new(0, 2));
        _driver.KeyDown(KeyCode.A);
        _driver.KeyDown(KeyCode.UpArrow);
        _driver.Tick();
        _driver.Tick();
        // In the second frame the pointer went from (10, 10) to (13, 6), which gives 3 and -4; the
        // wheel gives 2, A gives -1 and the up arrow 1. With no new events the third frame drops
        // movement and wheel to 0, while held keys keep their axes.
        Assert.Equal(["10,10,0,0,0", "3,-4,2,-1,1", "0,0,0,-1,1"], seen);
        using var log = new TestLog();
        // An unknown axis name gives 0 and a warning instead of an exception.
        Assert.Equal(0f, Input.GetAxis("Fire9"));
        Assert.True(log.Sink.Contains("Fire9", LogLevel.Warning));
    }

    [Fact]
    public void TouchesMoveThroughTheirPhases()
    {
        var phases = new List<string>();
        _driver.Loop.AddHook(FramePhase.Update, () =>
            phases.Add(Input.touchCount == 0 ? "none" : $"{Input.GetTouch(0).phase}@{Input.GetTouch(0).position.X}"));
        _driver.Touch(1, TouchPhase.Began, new(5, 5));
        _driver.Tick();
        _driver.Tick();
        _driver.Touch(1, TouchPhase.Moved, new(9, 5));
        _driver.Tick();
        _driver.Touch(1, TouchPhase.Ended, new(9, 5));
        _driver.Tick(2);
        // A touch without a new event turns Stationary. Ended is still counted for one frame, and
        // the frame after it has no touch.
        Assert.Equal(["Began@5", "Stationary@5", "Moved@9", "Ended@9", "none"], phases);
    }
}
