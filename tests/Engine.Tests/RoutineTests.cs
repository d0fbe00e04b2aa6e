/*
 * Drives a frame loop by hand, in steps of 0.25 s, to check when coroutines, delayed invokes and
 * delayed destruction take effect. The constructor empties the static Journal and puts a Host on a
 * new object; a test then starts work on that host, ticks the driver and compares the journal's
 * text, the host's call count or the captured log. Journal entries carry Time.frameCount, so a
 * single string shows both the order of steps and their frames. Anything that runs before the
 * first tick is stamped with frame 0.
 */
using System.Collections;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// 0.25 is exact in binary, so four frames add up to exactly 1 s and the expected frame numbers
    /// don't depend on rounding. The fixed step equals the frame, which gives one fixed step per
    /// frame at time scale 1.
    /// </summary>
    readonly FrameDriver _driver = new(frameSeconds: 0.25f, fixedSeconds: 0.25f);
    readonly Host _host;

    public RoutineTests()
    {
        Journal.Clear();
        _host = new SceneObject("H").AddComponent<Host>();
    }

    /// <summary>
    /// Count and Mark are called by name through Invoke and InvokeRepeating. Count leaves a bare
    /// number, while Mark also records the frame of each call.
    /// </summary>
    sealed class Host : Behaviour
    {
        public int calls;
        public void Count() => calls++;
        public void Mark() => Journal.Add("Mark@" + Time.frameCount);
    }

    /// <summary>
    /// Finish forwards to Complete, so a test can choose the frame or the thread in which the
    /// operation ends.
    /// </summary>
    sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    /// <summary>
    /// The journal line is written when the scheduler resumes the routine after the wait, so its
    /// number is the frame of resumption and not that of the start.
    /// </summary>
    static IEnumerator After(object? wait)
    {
        yield return wait;
        Journal.Add("resumed@" + Time.frameCount);
    }

    /// <summary>
    /// Started in frame 0, it stops at its yield and ends when resumed in frame 1.
    /// </summary>
    static IEnumerator Once()
    {
        yield return null;
    }

    /// <summary>
    /// Scaled waits gain 0.25 s times the scale per frame: at 0.5 that is 0.125 s, so 1 s takes 8
    /// frames, and at 0 it is not reached. The realtime wait ignores the scale and ends in frame 4.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // started before frame 1; each frame is 0.25 s of unscaled time; -1 = never within 12 frames
        { "null", 1f, 1 },
        { "seconds", 1f, 4 },
        { "seconds", 0.5f, 8 },
        { "seconds", 0f, -1 },
        { "realtime", 0f, 4 },
        { "frames", 1f, 3 },
        { "endOfFrame", 1f, 1 },
        { "fixed", 1f, 1 },
        { "fixed", 0f, -1 },
        { "nested", 1f, 1 },
        { "routine", 1f, 1 },
        { "until", 1f, 3 },
        { "while", 1f, 3 },
        { "operation", 1f, 2 },
        { "task", 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void WaitsResumeInTheRightFrame(string kind, float timeScale, int expectedFrame)
    {
        Time.timeScale = timeScale;
        var op = new ManualOperation();
        // The operation ends during Update of frame 2 and its waiter is expected in that same
        // frame, so completion has to be noticed without a frame's delay. For the other kinds
        // nothing waits on op.
        _driver.Loop.AddHook(FramePhase.Update, () =>
        {
            if (Time.frameCount == 2) op.Finish();
        });
        // "nested" hands over a bare enumerator that the scheduler must run itself, while
        // "routine" waits on one already started. Both inner routines end in frame 1, and the
        // outer one must go on in that frame too.
        object? wait = kind switch
        {
            "null" => null,
            "seconds" => new WaitForSeconds(1f),
            "realtime" => new WaitForSecondsRealtime(1f),
            "frames" => new WaitForFrames(3),
            "endOfFrame" => new WaitForEndOfFrame(),
            "fixed" => new WaitForFixedUpdate(),
            "nested" => Once(),
            "routine" => _host.StartRoutine(Once()),
            "until" => new WaitUntil(() => Time.frameCount >= 3),
            "while" => new WaitWhile(() => Time.frameCount < 3),
            "operation" => op,
            "task" => Task.CompletedTask,
            _ => throw new ArgumentException(kind),
        };
        _host.StartRoutine(After(wait));
        _driver.Tick(12);
        // SingleOrDefault gives null when nothing resumed and throws on two matches, so a routine
        // resumed twice fails as well.
        var resumed = Journal.Lines.SingleOrDefault(l => l.StartsWith("resumed@"));
        if (expectedFrame < 0) Assert.Null(resumed);
        else Assert.Equal("resumed@" + expectedFrame, resumed);
    }

    /// <summary>
    /// Logs before it yields, so "t" gives t0 on starting and one entry per frame afterwards. It
    /// has no end of its own and runs until something stops it.
    /// </summary>
    IEnumerator Ticker(string label)
    {
        while (true)
        {
            Journal.Add(label + Time.frameCount);
            yield return null;
        }
    }

    [Fact]
    public void ARoutineRunsToItsFirstYieldAtOnce()
    {
        _host.StartRoutine(Ticker("t"));
        Assert.Equal("t0", Journal.Text);
        _driver.Tick(2);
        Assert.Equal("t0 t1 t2", Journal.Text);
    }

    [Fact]
    public void StoppingOneOrAllRoutines()
    {
        var a = _host.StartRoutine(Ticker("a"));
        var bEnum = Ticker("b");
        _host.StartRoutine(bEnum);
        _host.StartRoutine(Ticker("c"));
        _driver.Tick();
        // One routine is stopped by its returned handle and the other by the enumerator instance
        // it was started with. Frame 2 therefore logs c2 alone, and after StopAllRoutines frame 3
        // logs nothing.
        _host.StopRoutine(a);
        _host.StopRoutine(bEnum);
        _driver.Tick();
        _host.StopAllRoutines();
        _driver.Tick();
        Assert.Equal("a0 b0 c0 a1 b1 c1 c2", Journal.Text);
        Assert.True(a!.isDone);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RoutinesEndWithTheirOwnersObject(string how)
    {
        _host.StartRoutine(Ticker("t"));
        _driver.Tick();
        if (how == "deactivate") _host.sceneObject.SetActive(false);
        else EngineObject.DestroyImmediate(_host.sceneObject);
        _driver.Tick(2);
        // Activating the object again must not revive the routine; a revived ticker would log t4
        // in this extra frame.
        if (how == "deactivate")
        {
            _host.sceneObject.SetActive(true);
            _driver.Tick();
        }
        Assert.Equal("t0 t1", Journal.Text);
    }

    [Fact]
    public void DisablingTheBehaviourAloneKeepsItsRoutinesRunning()
    {
        _host.StartRoutine(Ticker("t"));
        _host.enabled = false;
        _driver.Tick(2);
        Assert.Equal("t0 t1 t2", Journal.Text);
    }

    [Fact]
    public void StartingOnAnInactiveObjectWarnsAndReturnsNull()
    {
        using var log = new TestLog();
        _host.sceneObject.SetActive(false);
        Assert.Null(_host.StartRoutine(Ticker("t")));
        Assert.True(log.Sink.Contains("inactive", LogLevel.Warning));
    }

    [Fact]
    public void AnExceptionEndsOnlyThatRoutine()
    {
        using var log = new TestLog();
        // Started ahead of the ticker, so in frame 1 it throws before the ticker's step; t1 and t2
        // then prove that the loop went on. The count of 1 shows that the failed routine isn't
        // resumed in frame 2.
        _host.StartRoutine(Failing());
        _host.StartRoutine(Ticker("t"));
        _driver.Tick(2);
        Assert.Equal("t0 t1 t2", Journal.Text);
        Assert.Equal(1, log.Sink.Count("routine failed"));
        Assert.True(log.Sink.Contains("on 'H'"));

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void AsyncOperationCompletedRunsOnTheMainThread()
    {
        var op = new ManualOperation();
        // Managed thread ids are positive, so -1 means the handler has not run. After Join the
        // operation is already done, yet the handler waits for the next tick, which calls it on
        // the main thread.
        var thread = -1;
        op.completed += _ => thread = Environment.CurrentManagedThreadId;
        var worker = new Thread(op.Finish);
        worker.Start();
        worker.Join();
        Assert.True(op.isDone);
        Assert.Equal(-1, thread);
        _driver.Tick();
        Assert.Equal(MainThread.id, thread);
        // A handler added after completion has been delivered runs inside the += itself, with no
        // further tick.
        var late = false;
        op.completed += _ => late = true;
        Assert.True(late);
    }

    // ---- delayed calls ---------------------------------------------------------------------------

    [Theory]
    // delay, repeat, time scale, frames: expected calls (frames are 0.25 s)
    [InlineData(1f, 0f, 1f, 3, 0)]
    [InlineData(1f, 0f, 1f, 4, 1)]
    [InlineData(1f, 0f, 1f, 12, 1)]
    [InlineData(0f, 0f, 1f, 1, 1)]
    [InlineData(0.5f, 0.5f, 1f, 8, 4)]
    [InlineData(0.5f, 0.5f, 0.5f, 8, 2)]
    [InlineData(0.5f, 0.5f, 0f, 8, 0)]
    public void InvokeAndInvokeRepeatingFollowScaledTime(float delay, float repeat, float scale, int frames, int expected)
    {
        // With delay and repeat 0.5 at scale 0.5, 8 frames make 1 s of scaled time, so calls fall
        // at 0.5 s and 1 s: 2 in all. A repeat of 0 gives a single call, even over 12 frames.
        Time.timeScale = scale;
        _host.InvokeRepeating(nameof(Host.Count), delay, repeat);
        _driver.Tick(frames);
        Assert.Equal(expected, _host.calls);
    }

    [Fact]
    public void CancelInvokeByNameOrAll()
    {
        _host.InvokeRepeating(nameof(Host.Count), 0.25f, 0.25f);
        _host.InvokeRepeating(nameof(Host.Mark), 0.25f, 0.25f);
        _driver.Tick(2);
        Assert.True(_host.IsInvoking(nameof(Host.Count)));
        // Both calls fall due in each frame from the first. Count is cancelled after frame 2 and
        // stays at 2, while Mark goes on to frame 4.
        _host.CancelInvoke(nameof(Host.Count));
        Assert.False(_host.IsInvoking(nameof(Host.Count)));
        Assert.True(_host.IsInvoking());
        _driver.Tick(2);
        _host.CancelInvoke();
        _driver.Tick(2);
        Assert.Equal(2, _host.calls);
        Assert.Equal("Mark@1 Mark@2 Mark@3 Mark@4", Journal.Text);
        Assert.False(_host.IsInvoking());
    }

    [Fact]
    public void InvokesOfADestroyedBehaviourDoNotFire()
    {
        _host.Invoke(nameof(Host.Count), 0.5f);
        // Destroys the component and not its object, before the call falls due in frame 2; four
        // ticks run past that point.
        EngineObject.Destroy(_host);
        _driver.Tick(4);
        Assert.Equal(0, _host.calls);
    }

    [Fact]
    public void InvokeOfAMissingMethodWarns()
    {
        using var log = new TestLog();
        // There is no tick here, so the warning has to come from Invoke itself and not from the
        // moment the call would be due.
        _host.Invoke("NoSuchMethod", 0f);
        Assert.True(log.Sink.Contains("NoSuchMethod", LogLevel.Warning));
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        // 0.5 s is two frames: the host is still alive after 0.25 s and gone after the second
        // tick.
        EngineObject.Destroy(_host.sceneObject, 0.5f);
        _driver.Tick();
        Assert.False(_host.destroyed);
        _driver.Tick();
        Assert.True(_host.destroyed);
    }
}
