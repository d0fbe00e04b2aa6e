using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests;

/// <summary>
/// The frame loop calls each behaviour's per-frame methods from its phase lists without looking at the object:
/// the method it calls must be the one a virtual call would reach, for every shape of class hierarchy, and the
/// lists must stay right while behaviours come and go in large numbers.
/// </summary>
public class BehaviourDispatchTests : IDisposable
{
    readonly FrameDriver _driver = new();
    readonly int _directCallsFrom = EngineLoop.directCallsFrom;

    public BehaviourDispatchTests() => Journal.Clear();

    public void Dispose() => EngineLoop.directCallsFrom = _directCallsFrom;

    // Both ways the loop calls: through each entry's own method (long lists), and the virtual call (short ones).
    void Calls(bool direct) => EngineLoop.directCallsFrom = direct ? 0 : int.MaxValue;

    class Base : Behaviour
    {
        protected internal override void Update() => Journal.Add(name + ".Base.Update");
        protected internal override void LateUpdate() => Journal.Add(name + ".Base.LateUpdate");
    }

    sealed class Derived : Base
    {
        protected internal override void Update()
        {
            Journal.Add(name + ".Derived.Update");
            base.Update();
        }
    }

    class Inherits : Base;

    class Hides : Base
    {
        // Not an override: the loop keeps calling the inherited override.
        protected internal new virtual void Update() => Journal.Add(name + ".Hides.Update");
    }

    sealed class OverridesTheHider : Hides
    {
        protected internal override void Update() => Journal.Add(name + ".OverridesTheHider.Update");
    }

    abstract class Generic<T> : Behaviour
    {
        public T? value;
        protected internal override void Update() => Journal.Add($"{name}.Generic<{typeof(T).Name}>.Update({value})");
    }

    sealed class OfString : Generic<string>;

    sealed class OfInt : Generic<int>;

    sealed class Counted : Behaviour
    {
        public int updates, fixedUpdates, lateUpdates;
        public Action<Counted>? onUpdate;
        protected internal override void FixedUpdate() => fixedUpdates++;
        protected internal override void Update()
        {
            updates++;
            onUpdate?.Invoke(this);
        }
        protected internal override void LateUpdate() => lateUpdates++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachBehaviourGetsTheOverrideAVirtualCallWouldReach(bool direct)
    {
        Calls(direct);
        new SceneObject("D").AddComponent<Derived>();
        new SceneObject("I").AddComponent<Inherits>();
        new SceneObject("H").AddComponent<Hides>();
        new SceneObject("O").AddComponent<OverridesTheHider>();
        new SceneObject("S").AddComponent<OfString>().value = "s";
        new SceneObject("N").AddComponent<OfInt>().value = 7;
        _driver.Tick();
        Assert.Equal(
            "D.Derived.Update D.Base.Update I.Base.Update H.Base.Update O.Base.Update S.Generic<String>.Update(s) N.Generic<Int32>.Update(7) " +
            "D.Base.LateUpdate I.Base.LateUpdate H.Base.LateUpdate O.Base.LateUpdate",
            Journal.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThousandsComingAndGoingDuringAFrameAreEachCalledOncePerFrameWhileLive(bool direct)
    {
        Calls(direct);
        const int N = 3000;
        var all = new Counted[N];
        for (var i = 0; i < N; i++) all[i] = new SceneObject("C" + i).AddComponent<Counted>();
        _driver.Tick();
        Assert.All(all, c => Assert.Equal(1, c.updates));

        // During one Update, disable every third behaviour (some already called this frame, some not yet) and
        // destroy every fifth; the rest must be called exactly once more.
        all[N / 2].onUpdate = _ =>
        {
            for (var i = 0; i < N; i += 3) all[i].enabled = false;
            for (var i = 1; i < N; i += 5) EngineObject.Destroy(all[i].sceneObject);
        };
        _driver.Tick();
        for (var i = 0; i < N; i++)
        {
            var expected = i % 3 == 0 ? (i <= N / 2 ? 2 : 1) : 2;
            Assert.True(expected == all[i].updates, $"behaviour {i}: {all[i].updates} updates, expected {expected}");
        }

        // Disabled ones come back without a second Start and join the next frame; destroyed ones are gone.
        all[N / 2].onUpdate = null;
        var before = all.Select(c => c.updates).ToArray();
        var lateBefore = all.Select(c => c.lateUpdates).ToArray();
        for (var i = 0; i < N; i += 3) all[i].enabled = true;
        _driver.Tick(2);
        for (var i = 0; i < N; i++)
        {
            var gone = i % 5 == 1;
            Assert.True((gone ? 0 : 2) == all[i].updates - before[i], $"behaviour {i} after re-enabling");
            Assert.True((gone ? 0 : 2) == all[i].lateUpdates - lateBefore[i], $"late updates of behaviour {i} after re-enabling");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABehaviourEnabledAgainBeforeItsStartRunsIsCalledOnlyAfterStart(bool direct)
    {
        Calls(direct);
        var o = new SceneObject("P");
        var p = o.AddComponent<Probe>();
        p.enabled = false;
        p.enabled = true;
        _driver.Tick();
        Assert.Equal("P.Awake P.OnEnable P.OnDisable P.OnEnable P.Start P.Update", Journal.Text);

        // Created inside another's Update: registered at once, called only from the next frame, after its Start.
        Journal.Clear();
        p.onUpdate = _ =>
        {
            if (Journal.Lines.Count < 3) new SceneObject("Late").AddComponent<Probe>();
        };
        _driver.Tick();
        Assert.Equal("P.Update Late.Awake Late.OnEnable", Journal.Text);
        p.onUpdate = null;
        Journal.Clear();
        _driver.Tick();
        Assert.Equal("Late.Start P.Update Late.Update", Journal.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AThrowingBehaviourIsLoggedAndTheRestOfTheListIsStillCalled(bool direct)
    {
        Calls(direct);
        using var log = new TestLog();
        var before = new SceneObject("Before").AddComponent<Counted>();
        new SceneObject("Bad").AddComponent<Thrower>();
        var after = new SceneObject("After").AddComponent<Counted>();
        _driver.Tick(2);
        Assert.Equal((2, 2), (before.updates, after.updates));
        Assert.Equal(2, log.Sink.Count("Thrower.Update on 'Bad'"));
    }
}
