/*
 * Exercises TweenManager and single tweens without a frame loop. Tests create tweens over the
 * fields of a Box through getter and setter lambdas, chain the settings before the first update,
 * and advance time with Step or Update. Expected values come from linear easing unless a test is
 * about the ease itself. The cases run from completion, killing, delays and loops to value types,
 * changes made inside callbacks, failing callbacks, and allocation during steady running.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Tweening;

public class TweenTests
{
    readonly TweenManager _m = new();

    /// <summary>
    /// A class, so the lambdas and SetTarget refer to the same instance and changes are seen by
    /// both.
    /// </summary>
    sealed class Box
    {
        public float Value;
        public Vector3 Position;
    }

    /// <summary>
    /// Passes the same delta as scaled and unscaled time. Tests that need the two to differ call
    /// Update themselves.
    /// </summary>
    static void Step(TweenManager m, float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) m.Update(dt, dt);
    }

    [Fact]
    public void LinearFloatTweenReachesEndFiresCompleteOnceAndDies()
    {
        var box = new Box();
        int completes = 0, kills = 0, updates = 0;
        var t = _m.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completes++).OnKill(() => kills++).OnUpdate(() => updates++);

        Step(_m, 0.25f);
        Assert.Equal(2.5f, box.Value, 4);
        Step(_m, 0.5f);
        Assert.Equal(7.5f, box.Value, 4);
        Step(_m, 0.5f);
        Assert.Equal(10f, box.Value);
        // The third step overshoots to 1.25 s; it still counts as an update and ends exactly on
        // 10. The kill callback also runs when a tween ends naturally.
        Assert.Equal((1, 1, 3), (completes, kills, updates));
        Assert.False(t.IsActive);
        Step(_m, 0.5f);
        Assert.Equal(1, completes);
        Assert.Equal(0, _m.ActiveCount);
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndCanBeChangedLibraryWide()
    {
        var box = new Box();
        _m.To(() => box.Value, v => box.Value = v, 1f, 1f);
        Step(_m, 0.5f);
        Assert.Equal(0.75f, box.Value, 4);

        // Applies to the tween created after it: halfway, InQuad gives 0.5 * 0.5 = 0.25.
        _m.DefaultEase = Ease.InQuad;
        var other = new Box();
        _m.To(() => other.Value, v => other.Value = v, 1f, 1f);
        Step(_m, 0.5f);
        Assert.Equal(0.25f, other.Value, 4);
    }

    /// <summary>
    /// One second of two is played, so a plain kill leaves 5 and a completing kill jumps to 10 and
    /// reports completion. The kill callback fires once either way.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void KillWithOrWithoutCompletion(bool complete, float expected, int expectedCompletes)
    {
        var box = new Box();
        int completes = 0, kills = 0;
        var t = _m.To(() => box.Value, v => box.Value = v, 10f, 2f).SetEase(Ease.Linear)
            .OnComplete(() => completes++).OnKill(() => kills++);
        Step(_m, 1f);
        t.Kill(complete);
        Step(_m, 1f);
        Assert.Equal(expected, box.Value, 4);
        Assert.Equal(expectedCompletes, completes);
        Assert.Equal(1, kills);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void KillWithCompletionBeforeTheDelayEndsStillReachesTheEnd()
    {
        var box = new Box { Value = 3f };
        var t = _m.To(() => box.Value, v => box.Value = v, 10f, 1f).SetDelay(5f);
        Step(_m, 1f);
        Assert.Equal(3f, box.Value);
        // The tween is still waiting and has written nothing, but completing skips the remaining
        // delay and writes the end value.
        t.Kill(complete: true);
        Assert.Equal(10f, box.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillByTargetKillsItsTweensAndSequencesAnimatingItOnly(bool complete)
    {
        var a = new Box();
        var b = new Box();
        _m.To(() => a.Value, v => a.Value = v, 10f, 1f).SetTarget(a).SetEase(Ease.Linear);
        _m.To(() => a.Position, v => a.Position = v, Vector3.One, 1f).SetTarget(a).SetEase(Ease.Linear);
        var seq = _m.Sequence();
        // The delay belongs to the sequence, so its child has not run when the kill comes. Its
        // target is a all the same, and that is enough for the sequence to be found.
        seq.Append(_m.To(() => a.Value, v => a.Value = v, 20f, 1f).SetTarget(a)).SetDelay(10f);
        var tb = _m.To(() => b.Value, v => b.Value = v, 10f, 1f).SetTarget(b).SetEase(Ease.Linear);
        Step(_m, 0.5f);

        Assert.True(_m.IsTweening(a));
        // Two free tweens and the sequence make 3; the nested child is not counted separately.
        Assert.Equal(3, _m.Kill(a, complete));
        Assert.False(_m.IsTweening(a));
        Assert.False(seq.IsActive);
        Assert.True(tb.IsActive);
        if (complete)
        {
            Assert.Equal(Vector3.One, a.Position);
            Assert.Equal(20f, a.Value); // the sequence completed last and wrote its end value
        }
        else
        {
            Assert.Equal(new Vector3(0.5f), a.Position);
            Assert.Equal(5f, a.Value);
        }
        // The tween of b was not touched and goes on from 5 to 7.5.
        Step(_m, 0.25f);
        Assert.Equal(7.5f, b.Value, 4);
        Assert.Equal(0, _m.Kill(a));
    }

    [Fact]
    public void UnscaledTweensRunUnderTimeScaleZeroAndScaledOnesWait()
    {
        var scaled = new Box();
        var unscaled = new Box();
        _m.To(() => scaled.Value, v => scaled.Value = v, 1f, 1f).SetEase(Ease.Linear);
        _m.To(() => unscaled.Value, v => unscaled.Value = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);

        // Time scale 0: the scaled delta is 0, the unscaled delta is the real frame time.
        for (int i = 0; i < 5; i++) _m.Update(0f, 0.1f);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, unscaled.Value, 4);

        // Time scale 2: scaled tweens go twice as fast as unscaled ones.
        _m.Update(0.2f, 0.1f);
        // The scaled tween moves 0.2 in this frame while the unscaled one moves 0.1, from 0.5 to
        // 0.6.
        Assert.Equal(0.2f, scaled.Value, 4);
        Assert.Equal(0.6f, unscaled.Value, 4);
    }

    [Fact]
    public void DelayPostponesStartAndStartValueIsReadAfterTheDelay()
    {
        var box = new Box { Value = 1f };
        int starts = 0;
        _m.To(() => box.Value, v => box.Value = v, 11f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);
        Step(_m, 0.25f);
        box.Value = 6f; // changed while waiting: the tween must start from here
        Assert.Equal(0, starts);
        // This step ends exactly on the delay of 0.5: the tween starts, reads 6 and has made no
        // progress yet.
        Step(_m, 0.25f);
        Assert.Equal(1, starts);
        Assert.Equal(6f, box.Value);
        Step(_m, 0.25f);
        Assert.Equal(1, starts);
        // A quarter of the way from 6 to 11: 6 + 5 * 0.25 = 7.25.
        Assert.Equal(7.25f, box.Value, 4);
    }

    /// <summary>
    /// Yoyo at 1.25 is a quarter into the backward loop, 10 - 2.5 = 7.5. Incremental at 1.5 adds
    /// the finished loop to half of the next, 10 + 5 = 15. Times past the last loop stay at its
    /// end: 0 for two yoyo loops, 30 for three incremental ones.
    /// </summary>
    [Theory]
    // loops, type, elapsed, expected value (0 → 10 over 1 s, linear), expected step completions
    [InlineData(3, LoopType.Restart, 1.25, 2.5, 1)]
    [InlineData(3, LoopType.Restart, 2.5, 5.0, 2)]
    [InlineData(3, LoopType.Restart, 9.0, 10.0, 3)]
    [InlineData(2, LoopType.Yoyo, 1.25, 7.5, 1)]
    [InlineData(2, LoopType.Yoyo, 5.0, 0.0, 2)]
    [InlineData(3, LoopType.Yoyo, 2.25, 2.5, 2)]
    [InlineData(3, LoopType.Incremental, 1.5, 15.0, 1)]
    [InlineData(3, LoopType.Incremental, 2.5, 25.0, 2)]
    [InlineData(3, LoopType.Incremental, 4.0, 30.0, 3)]
    [InlineData(-1, LoopType.Restart, 100.25, 2.5, 100)]
    public void Loops(int loops, LoopType type, double elapsed, double expected, int steps)
    {
        var box = new Box();
        int stepCount = 0, completes = 0;
        _m.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => stepCount++).OnComplete(() => completes++);
        // Frames of 0.25 s, so loop ends are crossed inside frames as well as on them.
        int frames = (int)Math.Round(elapsed / 0.25);
        Step(_m, 0.25f, frames);
        Assert.Equal((float)expected, box.Value, 3);
        Assert.Equal(steps, stepCount);
        // A loop takes one second, so the tween completes once elapsed reaches the loop count. An
        // endless tween, with -1, does not complete.
        Assert.Equal(loops > 0 && elapsed >= loops ? 1 : 0, completes);
    }

    [Fact]
    public void InfiniteLoopCompletedByKillEndsItsCurrentLoop()
    {
        var box = new Box();
        int completes = 0;
        var t = _m.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completes++);
        Step(_m, 0.25f, 5); // in the second (backward) loop, at 7.5
        Assert.Equal(7.5f, box.Value, 4);
        // An endless tween has no final end, so the current loop's end is used. This one is
        // running backward and ends at 0, not 10.
        t.Kill(complete: true);
        Assert.Equal(0f, box.Value, 4);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void RelativeAndFromValues()
    {
        var box = new Box { Value = 5f };
        // Relative makes the target an offset from the start value: 5 + 2 = 7.
        _m.To(() => box.Value, v => box.Value = v, 2f, 1f).SetRelative().SetEase(Ease.Linear);
        Step(_m, 1f);
        Assert.Equal(7f, box.Value);

        // From replaces the current value, 7, as the start, so halfway from 100 to 0 is 50.
        _m.To(() => box.Value, v => box.Value = v, 0f, 1f).From(100f).SetEase(Ease.Linear);
        Step(_m, 0.5f);
        Assert.Equal(50f, box.Value, 4);
    }

    [Fact]
    public void VectorQuaternionAndColorValues()
    {
        var v2 = Vector2.Zero;
        var q = Quaternion.Identity;
        var c = new Color(0, 0, 0, 0);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        _m.To(() => v2, v => v2 = v, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        _m.To(() => q, v => q = v, target, 1f).SetEase(Ease.Linear);
        _m.To(() => c, v => c = v, new Color(1, 0.5f, 0, 1), 1f).SetEase(Ease.Linear);
        Step(_m, 0.5f);
        Assert.Equal(new Vector2(1, 2), v2);
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // The absolute dot product treats a quaternion and its negative as the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, half)) > 0.9999f, q.ToString());
        // Each channel is interpolated separately, alpha included. The halves are exact in binary,
        // so no tolerance is needed.
        Assert.Equal(new Color(0.5f, 0.25f, 0, 0.5f), c);
        Step(_m, 0.5f);
        Assert.True(MathF.Abs(Quaternion.Dot(q, target)) > 0.9999f);
    }

    [Fact]
    public void TweensCreatedOrKilledInsideCallbacks()
    {
        var a = new Box();
        var b = new Box();
        Tweener<float>? second = null;
        Tweener<Vector3>? victim = null;
        _m.To(() => a.Value, v => a.Value = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            second = _m.To(() => b.Value, v => b.Value = v, 1f, 1f).SetEase(Ease.Linear);
            // The variable is assigned only after this lambda is created, but the callback does
            // not run until the step below, when it is set.
            victim!.Kill();
        });
        victim = _m.To(() => a.Position, v => a.Position = v, Vector3.One, 10f).SetEase(Ease.Linear);
        Step(_m, 0.5f);
        Assert.NotNull(second);
        Assert.Equal(0f, b.Value); // created during the frame: starts on the next one
        Assert.False(victim.IsActive);
        // Taken after the kill, since the victim may or may not have moved in that frame; what
        // matters is that it stays put from here on.
        var frozen = a.Position;
        Step(_m, 0.5f);
        Assert.Equal(0.5f, b.Value, 4);
        Assert.Equal(frozen, a.Position);
        // The first tween has completed and the victim is dead, so only the one created in the
        // callback remains.
        Assert.Equal(1, _m.ActiveCount);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndOnlyItsTweenDies()
    {
        using var log = new TestLog();
        var a = new Box();
        var b = new Box();
        var bad = _m.To(() => a.Value, v => a.Value = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        _m.To(() => b.Value, v => b.Value = v, 1f, 1f).SetEase(Ease.Linear);
        // The exception must not escape Update. It is logged, the throwing tween dies, and the
        // tween created after it still gets its share of the frame.
        Step(_m, 0.5f);
        Assert.False(bad.IsActive);
        Assert.True(log.Sink.Contains("boom", LogLevel.Error));
        Step(_m, 0.25f);
        Assert.Equal(0.75f, b.Value, 4);
    }

    [Fact]
    public void PauseStopsTimeAndPlayResumes()
    {
        var box = new Box();
        var t = _m.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.Linear);
        Step(_m, 0.25f);
        t.Pause();
        // These four steps add up to a full second, enough to finish the tween if the pause did
        // not hold it.
        Step(_m, 0.25f, 4);
        Assert.Equal(0.25f, box.Value, 4);
        t.Play();
        Step(_m, 0.25f);
        Assert.Equal(0.5f, box.Value, 4);
    }

    [Fact]
    public void AdvancingAThousandTweensAllocatesNothing()
    {
        var values = new float[1000];
        for (int i = 0; i < values.Length; i++)
        {
            // Lambdas capture the variable, not its value, and the loop shares one i. Without the
            // copy, each setter would use the final i, 1000, which is outside the array.
            int k = i;
            // At 1000 s per loop, the 110 frames cover under two seconds, so no loop end falls
            // inside the measurement.
            _m.To(() => values[k], v => values[k] = v, 1f, 1000f).SetLoops(-1, LoopType.Yoyo);
        }
        Step(_m, 0.016f, 10); // warm up: start values captured, code paths jitted
        // The counter covers only this thread, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(_m, 0.016f, 100);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Shows that the tweens really advanced; an idle manager would also allocate nothing.
        Assert.True(values[999] > 0f);
    }
}
