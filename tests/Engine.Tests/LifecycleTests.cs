/*
 * Checks the order and the frame in which component callbacks run, along with activation,
 * destruction, messages by name and component lookups. Many tests attach a Probe, whose callbacks
 * add entries such as "A.Awake" to the static Journal, then advance frames through the driver and
 * compare the joined text, so a missing, extra or misplaced callback fails the test. Journal
 * outlives a single test, so it has to be empty when one begins; some tests clear it again midway
 * to drop the entries of their setup. Small private behaviours do what those tests need besides:
 * stamp frames, throw, disable themselves or receive messages.
 */
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each has its own driver. Tests
    /// that compare Time.frameCount with 2 rely on the count starting again with it.
    /// </summary>
    readonly FrameDriver _driver = new();

    /// <summary>
    /// Runs before each test for the same reason; without it the static Journal would still hold
    /// the entries of the test before.
    /// </summary>
    public LifecycleTests() => Journal.Clear();

    [Fact]
    public void AddComponentAwakensAtOnceAndStartsBeforeTheFirstUpdate()
    {
        var o = new SceneObject("A");
        o.AddComponent<Probe>();
        // Both callbacks have run inside AddComponent, before any frame.
        Assert.Equal("A.Awake A.OnEnable", Journal.Text);
        _driver.Tick(2);
        Assert.Equal("A.Awake A.OnEnable A.Start A.Update A.Update", Journal.Text);
    }

    [Fact]
    public void ActivationCascadesThroughTheHierarchy()
    {
        var root = new SceneObject("Root");
        // Root goes inactive before anything is attached, so the three AddComponent calls below
        // cannot wake their probes.
        root.SetActive(false);
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        var hidden = new SceneObject("Hidden");
        hidden.transform.SetParent(child.transform);
        hidden.SetActive(false);
        root.AddComponent<Probe>();
        child.AddComponent<Probe>();
        hidden.AddComponent<Probe>();
        Assert.Empty(Journal.Lines);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        root.SetActive(true);
        // Root gets both of its callbacks before Child gets its first. Hidden stays out because
        // its own flag is still false.
        Assert.Equal("Root.Awake Root.OnEnable Child.Awake Child.OnEnable", Journal.Text);
        Assert.False(hidden.activeInHierarchy);

        Journal.Clear();
        root.SetActive(false);
        Assert.Equal("Root.OnDisable Child.OnDisable", Journal.Text);

        Journal.Clear();
        hidden.SetActive(true); // still under an inactive root
        Assert.Empty(Journal.Lines);
        root.SetActive(true);
        // Root and Child were awake already and only get OnEnable. Hidden becomes active in the
        // hierarchy for the first time here, so its postponed Awake comes now.
        Assert.Equal("Root.OnEnable Child.OnEnable Hidden.Awake Hidden.OnEnable", Journal.Text);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDeactivates()
    {
        var off = new SceneObject("Off");
        off.SetActive(false);
        var o = new SceneObject("O");
        o.AddComponent<Probe>();
        Journal.Clear();
        o.transform.SetParent(off.transform);
        Assert.Equal("O.OnDisable", Journal.Text);
        // With no parent, the object's own flag decides again, and that was true all along. Awake
        // does not run a second time.
        o.transform.SetParent(null);
        Assert.Equal("O.OnDisable O.OnEnable", Journal.Text);
    }

    [Fact]
    public void DisabledBehaviourSkipsUpdatesAndStartsOnlyOnce()
    {
        var o = new SceneObject("A");
        var p = o.AddComponent<Probe>();
        p.enabled = false;
        _driver.Tick();
        // The probe was disabled before its first frame, so the tick calls neither Start nor
        // Update.
        Assert.Equal("A.Awake A.OnEnable A.OnDisable", Journal.Text);
        p.enabled = true;
        _driver.Tick();
        p.enabled = false;
        p.enabled = true;
        _driver.Tick();
        // The second tick runs the postponed Start and then Update. Switching off and on again
        // adds OnDisable and OnEnable but no second Start, so the third tick adds one Update only.
        Assert.Equal("A.Awake A.OnEnable A.OnDisable A.OnEnable A.Start A.Update A.OnDisable A.OnEnable A.Update", Journal.Text);
    }

    [Fact]
    public void AwakeRunsOnInactiveObjectOnlyWhenItActivates()
    {
        var o = new SceneObject("A");
        o.SetActive(false);
        var p = o.AddComponent<Probe>();
        // Disabling a component that has not been awake yet leaves no OnDisable in the journal,
        // since it was never enabled.
        p.enabled = false;
        o.SetActive(true);
        Assert.Equal("A.Awake", Journal.Text); // awake even though disabled, no OnEnable
        Assert.False(p.isActiveAndEnabled);
    }

    /// <summary>
    /// With Destroy, B still gets its Update in that frame and is torn down after it. With
    /// DestroyImmediate it is gone before its turn comes, so "B.Update" is missing from the second
    /// row.
    /// </summary>
    [Theory]
    [InlineData(false, "A.Update B.Update B.OnDisable B.OnDestroy | A.Update")]
    [InlineData(true, "A.Update B.OnDisable B.OnDestroy | A.Update")]
    public void DestroyDuringUpdate(bool immediate, string expected)
    {
        var a = new SceneObject("A").AddComponent<Probe>();
        var b = new SceneObject("B").AddComponent<Probe>();
        _driver.Tick();
        Journal.Clear();
        // A was added first and so updates before B; the hook therefore acts while B's Update of
        // the same frame is still due.
        a.onUpdate = _ =>
        {
            // A updates again in the second tick, when B is already gone, and must not destroy it
            // twice.
            if (b.destroyed) return;
            if (immediate) EngineObject.DestroyImmediate(b.sceneObject);
            else EngineObject.Destroy(b.sceneObject);
            // Right after the call the flag is set for the immediate form and still clear for the
            // deferred one.
            Assert.Equal(immediate, b.destroyed);
        };
        _driver.Tick();
        Assert.True(b.destroyed);
        Assert.True(b.sceneObject.destroyed);
        // The bar marks the border between the two frames in the expected text.
        Journal.Add("|");
        _driver.Tick();
        Assert.Equal(expected, Journal.Text);
    }

    [Fact]
    public void DestroyingAnObjectDestroysItsChildrenAndDetachesIt()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        var grandchild = new SceneObject("Grand");
        grandchild.transform.SetParent(child.transform);
        child.AddComponent<Probe>();
        grandchild.AddComponent<Probe>();
        _driver.Tick();
        Journal.Clear();
        EngineObject.Destroy(child);
        Assert.Equal(1, root.transform.childCount); // not before the end of the frame
        _driver.Tick();
        Assert.Equal(0, root.transform.childCount);
        Assert.True(grandchild.destroyed);
        // Both objects still update in the frame of the call. The teardown then goes over the
        // subtree twice, parent first: OnDisable for both, and only then OnDestroy for both.
        Assert.Equal("Child.Update Grand.Update Child.OnDisable Grand.OnDisable Child.OnDestroy Grand.OnDestroy", Journal.Text);
        Assert.Null(SceneObject.Find("Child"));
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var o = new SceneObject("A");
        var p = o.AddComponent<Probe>();
        EngineObject.DestroyImmediate(p);
        Assert.Null(o.GetComponent<Probe>());
        Assert.False(o.destroyed);
        Assert.Equal("A.Awake A.OnEnable A.OnDisable A.OnDestroy", Journal.Text);
        using var log = new TestLog();
        // A scene object keeps its transform for life: the call is refused with an error in the
        // log, and the transform stays usable.
        EngineObject.DestroyImmediate(o.transform);
        Assert.True(log.Sink.Contains("cannot be destroyed", LogLevel.Error));
        Assert.False(o.transform.destroyed);
    }

    [Fact]
    public void ObjectsCreatedDuringAFrameStartInTheNextFrameBeforeAnyUpdate()
    {
        var spawner = new SceneObject("S").AddComponent<Probe>();
        new SceneObject("T").AddComponent<Probe>();
        _driver.Tick();
        Journal.Clear();
        spawner.onUpdate = _ =>
        {
            // The first tick was frame 1, so this lets the hook create N once, in frame 2.
            if (Time.frameCount != 2) return;
            new SceneObject("N").AddComponent<Probe>();
        };
        _driver.Tick();
        Journal.Add("|");
        _driver.Tick();
        // N wakes inside S.Update, hence its place between S and T, but gets no Update in that
        // frame. In the next one its Start comes before even S.Update, and N updates last because
        // it was added last.
        Assert.Equal("S.Update N.Awake N.OnEnable T.Update | N.Start S.Update T.Update N.Update", Journal.Text);
    }

    /// <summary>
    /// Keeps the frame number in which each callback first ran; -1 means that it has not run yet.
    /// </summary>
    sealed class FrameStamps : Behaviour
    {
        public int startFrame = -1, firstUpdate = -1, firstLate = -1;
        protected internal override void Start() => startFrame = Time.frameCount;
        protected internal override void Update()
        {
            // Later frames must not overwrite the stamp of the first.
            if (firstUpdate < 0) firstUpdate = Time.frameCount;
        }
        protected internal override void LateUpdate()
        {
            if (firstLate < 0) firstLate = Time.frameCount;
        }
    }

    [Theory]
    // created during frame 2 in this phase: frame of Start, first Update, first LateUpdate
    [InlineData(FramePhase.FixedUpdate, 2, 2, 2)]
    [InlineData(FramePhase.Update, 3, 3, 3)]
    [InlineData(FramePhase.Routines, 3, 3, 3)]
    [InlineData(FramePhase.LateUpdate, 3, 3, 3)]
    [InlineData(FramePhase.EndOfFrame, 3, 3, 3)]
    public void StartAndFirstUpdatesOfObjectsCreatedInEachPhase(FramePhase phase, int start, int update, int late)
    {
        var driver = new FrameDriver(0.25f, 0.25f);
        FrameStamps? made = null;
        driver.Loop.AddHook(phase, () =>
        {
            // The null check keeps it to one object, even if a phase runs more than once in frame
            // 2.
            if (Time.frameCount == 2 && made is null) made = new SceneObject("N").AddComponent<FrameStamps>();
        });
        // Four frames leave room for the latest expected stamp, 3, and would also show a start
        // that came one frame late.
        driver.Tick(4);
        Assert.Equal((start, update, late), (made!.startFrame, made.firstUpdate, made.firstLate));
    }

    [Fact]
    public void AnObjectCreatedAndDestroyedInOneFrameNeverStarts()
    {
        var spawner = new SceneObject("S").AddComponent<Probe>();
        _driver.Tick();
        Journal.Clear();
        spawner.onUpdate = _ =>
        {
            if (Time.frameCount != 2) return;
            var n = new SceneObject("N");
            n.AddComponent<Probe>();
            // The deferred destroy leaves N alive until the frame ends. Start would have come in
            // the next frame, so N gets OnDisable and OnDestroy without ever having started.
            EngineObject.Destroy(n);
        };
        _driver.Tick(2);
        Assert.Equal("S.Update N.Awake N.OnEnable N.OnDisable N.OnDestroy S.Update", Journal.Text);
    }

    /// <summary>
    /// Throws in the first callback and records the second, which shows whether the lifecycle went
    /// on after the failure.
    /// </summary>
    sealed class FailingAwake : Behaviour
    {
        protected internal override void Awake() => throw new InvalidOperationException("awake failed");
        protected internal override void OnEnable() => Journal.Add("enabled anyway");
    }

    [Fact]
    public void AnExceptionInAwakeIsLoggedAndTheLifecycleGoesOn()
    {
        using var log = new TestLog();
        var root = new SceneObject("Root");
        var o = new SceneObject("Kid");
        o.transform.SetParent(root.transform);
        // The exception does not come out of AddComponent; it ends up in the log with the type,
        // the callback and the object's path from its root.
        o.AddComponent<FailingAwake>();
        Assert.True(log.Sink.Contains("FailingAwake.Awake on 'Root/Kid'", LogLevel.Error));
        Assert.Equal("enabled anyway", Journal.Text);
    }

    [Fact]
    public void DisablingItselfInStartStopsUpdates()
    {
        var p = new SceneObject("A").AddComponent<Probe>();
        var stopper = p.sceneObject.AddComponent<SelfStopper>();
        _driver.Tick(2);
        // Disabling in Start takes effect before the Update of the same frame, so the count is
        // zero rather than one.
        Assert.Equal(0, stopper.updates);
    }

    sealed class SelfStopper : Behaviour
    {
        public int updates;
        protected internal override void Start() => enabled = false;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void AnExceptionInOneUpdateIsLoggedWithThePathAndTheFrameGoesOn()
    {
        using var log = new TestLog();
        var root = new SceneObject("Root");
        var bad = new SceneObject("Bad");
        bad.transform.SetParent(root.transform);
        bad.AddComponent<Thrower>();
        // Good is added after Bad, so its updates show that the loop carried on past the
        // exception.
        new SceneObject("Good").AddComponent<Probe>();
        _driver.Tick(2);
        Assert.Equal(2, Journal.Lines.Count(l => l == "Good.Update"));
        // Two entries for two ticks: a behaviour that throws is not switched off and is called
        // again in the next frame.
        Assert.Equal(2, log.Sink.Count("Thrower.Update on 'Root/Bad'"));
        Assert.True(log.Sink.Contains("boom in update", LogLevel.Error));
    }

    [Fact]
    public void BehavioursWithoutPerFrameMethodsAreNotRegistered()
    {
        var o = new SceneObject("A");
        o.AddComponent<Idle>();
        o.AddComponent<Probe>();
        o.AddComponent<FullProbe>();
        // Registration happens on AddComponent, so no tick is needed. FullProbe derives from
        // Probe, which makes two entries for updates; only one of the three components is listed
        // for fixed and late updates, and Idle is in none of the update entries.
        Assert.Equal(1, _driver.Loop.fixedUpdates.count);
        Assert.Equal(2, _driver.Loop.updates.count);
        Assert.Equal(1, _driver.Loop.lateUpdates.count);
    }

    /// <summary>
    /// Targets for calls by name: one with a string argument, one without parameters, a private one
    /// that takes an int, and one that throws.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public void OnLogin(string who) => Journal.Add(name + ".OnLogin(" + (who ?? "null") + ")");
        public void Ping() => Journal.Add(name + ".Ping");
        void Hidden(int n) => Journal.Add(name + ".Hidden" + n);
        public void Boom() => throw new InvalidOperationException("receiver broke");
    }

    /// <summary>
    /// An argument for a method without parameters is dropped, null is passed on, and a private
    /// method is found too. A wrong argument type or an unknown name leaves the journal empty and
    /// throws nothing.
    /// </summary>
    [Theory]
    [InlineData("OnLogin", "ann", "R.OnLogin(ann)")]
    [InlineData("OnLogin", null, "R.OnLogin(null)")]
    [InlineData("Ping", "ignored", "R.Ping")]
    [InlineData("Hidden", 3, "R.Hidden3")]
    [InlineData("Hidden", "wrong type", "")]
    [InlineData("Missing", "x", "")]
    public void SendMessageCallsMethodsByName(string method, object? argument, string expected)
    {
        var o = new SceneObject("R");
        o.AddComponent<Receiver>();
        Journal.Clear();
        o.SendMessage(method, argument);
        Assert.Equal(expected, Journal.Text);
    }

    [Fact]
    public void SendMessageLogsAThrowingReceiverAndBroadcastReachesChildren()
    {
        using var log = new TestLog();
        var o = new SceneObject("R");
        o.AddComponent<Receiver>();
        var kid = new SceneObject("K");
        kid.transform.SetParent(o.transform);
        kid.AddComponent<Receiver>();
        // The receiver's exception is caught and logged, so SendMessage returns normally.
        o.SendMessage("Boom");
        Assert.True(log.Sink.Contains("Receiver.Boom on 'R'", LogLevel.Error));
        Journal.Clear();
        o.BroadcastMessage("Ping");
        Assert.Equal("R.Ping K.Ping", Journal.Text);
        // A message that nobody takes is silent by default; requireReceiver turns it into a
        // warning.
        o.SendMessage("Nothing", requireReceiver: true);
        Assert.True(log.Sink.Contains("has no receiver", LogLevel.Warning));
    }

    [Fact]
    public void ComponentLookups()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.transform.SetParent(root.transform);
        var b = new SceneObject("B");
        b.transform.SetParent(a.transform);
        b.SetActive(false);
        var pb = b.AddComponent<Probe>();
        var pa = a.AddComponent<FullProbe>();

        // B's probe is skipped because B is inactive. A's FullProbe matches since a lookup by type
        // also accepts derived types.
        Assert.Same(pa, root.GetComponentInChildren<Probe>());
        Assert.Null(root.GetComponentInChildren<Idle>());
        Assert.Equal([pa], root.GetComponentsInChildren<Probe>());
        Assert.Equal([pa, pb], root.GetComponentsInChildren<Probe>(includeInactive: true));
        // The search upwards begins on B itself and returns pb, not the parent's component; the
        // conditional yields pa just when that holds.
        Assert.Same(pa, b.GetComponentInParent<Probe>(includeInactive: true) is Probe p && p == pb ? pa : null);
        Assert.Same(pb, b.GetComponentInParent<Probe>(includeInactive: true));
        Assert.Same(pa, b.transform.parent!.sceneObject.GetComponentInParent<Behaviour>());
        Assert.Same(pa, a.GetComponent(typeof(Probe)));
        Assert.Same(root.transform, root.GetComponent<Transform>());
        Assert.Same(pa, a.GetOrAddComponent<FullProbe>());
        Assert.Same(a, SceneObject.Find("A"));
        // A name with slashes is read as a path from a root object.
        Assert.Same(a, SceneObject.Find("Root/A"));
        Assert.Null(SceneObject.Find("B")); // inactive objects are not found by name
        // Unlike SceneObject.Find, a search from a transform also reaches inactive children.
        Assert.Same(b.transform, root.transform.Find("A/B"));
        Assert.Same(pa, SceneObject.FindObjectOfType<FullProbe>());
    }
}
