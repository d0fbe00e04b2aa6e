/*
 * Covers sequences: tweens, callbacks and pauses laid out on one timeline that the manager
 * advances as a unit. X and Y build linear tweens over two shared fields, _events collects the
 * order in which callbacks run, and Step feeds the manager fixed frames. Children are created on
 * the same manager and handed over before they have run; from then on the sequence controls them.
 */
using System.Numerics;

namespace Vantor.Engine.Tests.Tweening;

public class SequenceTests
{
    readonly TweenManager _m = new();
    float _x, _y;
    readonly List<string> _events = [];

    /// <summary>
    /// The start value is read through the getter when the tween begins, so one field can be
    /// animated twice in a sequence and the second tween picks up where the first ended.
    /// </summary>
    Tweener<float> X(float to, float dur) => _m.To(() => _x, v => _x = v, to, dur).SetEase(Ease.Linear);
    Tweener<float> Y(float to, float dur) => _m.To(() => _y, v => _y = v, to, dur).SetEase(Ease.Linear);

    void Step(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) _m.Update(dt, dt);
    }

    [Fact]
    public void AppendJoinInsertCallbacksAndIntervalsRunInTimelineOrder()
    {
        // Timeline: x to 10 over 0 to 1, y joined over 0 to 2, "after y" at 2, x back over 2 to 3,
        // a pause until 3.5, then "end". The join outlasts the tween it was joined to, so the next
        // append starts at 2, not 1.
        var seq = _m.Sequence()
            .AppendCallback(() => _events.Add("begin"))
            .Append(X(10f, 1f).OnComplete(() => _events.Add("x1 done")))
            .Join(Y(4f, 2f).OnComplete(() => _events.Add("y done")))
            .AppendCallback(() => _events.Add("after y"))
            .Append(X(0f, 1f).OnStart(() => _events.Add("x2 start")))
            .AppendInterval(0.5f)
            .AppendCallback(() => _events.Add("end"))
            .InsertCallback(0.5f, () => _events.Add("at 0.5"))
            .OnComplete(() => _events.Add("complete"));
        Assert.Equal(3.5f, seq.Duration);

        Step(0.25f, 2);
        Assert.Equal(["begin", "at 0.5"], _events);
        Assert.Equal(5f, _x, 4);
        Assert.Equal(1f, _y, 4);

        Step(0.25f, 4); // t = 1.5: the first x tween has finished, the join still runs
        Assert.Equal(10f, _x, 4);
        Assert.Equal(3f, _y, 4);

        Step(0.25f, 2); // t = 2.0
        Step(0.25f, 2); // t = 2.5: the second x tween is halfway, starting from where the first ended
        Assert.Equal(5f, _x, 4);
        Assert.Equal(4f, _y, 4);

        Step(1f);
        // Order follows timeline position, not the order of the calls: "at 0.5" was inserted last
        // but runs second. Where times are equal, as at 2.0, a tween's completion comes before the
        // callback appended after it.
        Assert.Equal(["begin", "at 0.5", "x1 done", "y done", "after y", "x2 start", "end", "complete"], _events);
        Assert.Equal(0f, _x);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void OneLargeFrameStillRendersEveryStepInOrder()
    {
        var seen = new List<float>();
        _m.Sequence()
            .Append(X(1f, 0.1f).OnComplete(() => seen.Add(_x)))
            .AppendCallback(() => seen.Add(-1f))
            .Append(X(3f, 0.1f).OnComplete(() => seen.Add(_x)));
        // The whole 0.2 s timeline passes in one frame. Each callback must still see its own
        // tween's end value, so 1 has to be written before the second tween moves on to 3.
        Step(5f);
        Assert.Equal([1f, -1f, 3f], seen);
    }

    [Fact]
    public void ScaleBounceLikeSequenceWithDelayedChild()
    {
        // press/release bounce: down, up, back, each from where the previous ended
        float s = 1f;
        // The children run over 0 to 0.06 and 0.06 to 0.18; the last waits until 0.28 and ends at
        // 0.34.
        _m.Sequence()
            .Append(_m.To(() => s, v => s = v, 0.9f, 0.06f).SetEase(Ease.Linear))
            .Append(_m.To(() => s, v => s = v, 1.1f, 0.12f).SetEase(Ease.Linear))
            .Append(_m.To(() => s, v => s = v, 1f, 0.06f).SetEase(Ease.Linear).SetDelay(0.1f));
        Step(0.03f, 2);
        Assert.Equal(0.9f, s, 4);
        Step(0.06f);
        Assert.Equal(1.0f, s, 4);
        Step(0.06f);
        Assert.Equal(1.1f, s, 4);
        Step(0.1f); // the delay of the last child keeps the value
        Assert.Equal(1.1f, s, 4);
        Step(0.03f);
        // At 0.31 the last child is halfway from 1.1 to 1.
        Assert.Equal(1.05f, s, 4);
    }

    [Fact]
    public void RestartLoopsSnapBackAndCallbacksFireEveryLoop()
    {
        int calls = 0, steps = 0;
        _m.Sequence()
            .Append(X(10f, 1f))
            .Append(Y(10f, 1f))
            .AppendCallback(() => calls++)
            .SetLoops(3, LoopType.Restart)
            .OnStepComplete(() => steps++);
        Step(0.5f, 5); // 2.5 s: second loop, first half of the x tween
        Assert.Equal(5f, _x, 4);
        Assert.Equal(0f, _y, 4); // y snapped back to its start for the new loop
        Assert.Equal(1, calls);
        // The total is now 6 s, three loops of 2 s each.
        Step(0.5f, 7);
        Assert.Equal((3, 3), (calls, steps));
        Assert.Equal((10f, 10f), (_x, _y));
    }

    [Fact]
    public void YoyoSequencePlaysChildrenBackwards()
    {
        _m.Sequence()
            .Append(X(10f, 1f))
            .Append(Y(10f, 1f))
            .SetLoops(2, LoopType.Yoyo);
        Step(0.5f, 5); // 2.5 s: going back, halfway through y
        Assert.Equal(10f, _x, 4);
        Assert.Equal(5f, _y, 4);
        Step(0.5f, 2); // 3.5 s: y back at 0, x halfway back
        Assert.Equal(0f, _y, 4);
        Assert.Equal(5f, _x, 4);
        // 4.5 s is past the end of both loops, so the backward pass has restored the start values.
        Step(1f);
        Assert.Equal((0f, 0f), (_x, _y));
    }

    [Fact]
    public void UnscaledSequenceAndItsChildrenIgnoreTimeScale()
    {
        bool done = false;
        // Only the sequence is set to unscaled time; the child has to follow it. The scaled delta
        // is 0 in these frames, so nothing would move otherwise.
        _m.Sequence().Append(X(1f, 0.5f)).AppendCallback(() => done = true).SetUpdate(true);
        for (int i = 0; i < 5; i++) _m.Update(0f, 0.1f);
        Assert.True(done);
        Assert.Equal(1f, _x);
    }

    [Fact]
    public void KilledSequenceStopsItsChildrenAndFiresTheirKill()
    {
        int childKills = 0;
        var child = X(10f, 1f).OnKill(() => childKills++);
        var seq = _m.Sequence().Append(child);
        Step(0.5f);
        child.Kill(); // a nested tween is controlled by its sequence
        Assert.True(child.IsActive);
        seq.Kill();
        Step(0.5f);
        // Killing without completion leaves the value where it stood, halfway.
        Assert.Equal(5f, _x, 4);
        Assert.Equal(1, childKills);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void MisuseIsRefused()
    {
        var seq = _m.Sequence();
        var t = X(1f, 1f);
        // From here t belongs to seq, so its timing can no longer be changed and no other sequence
        // can take it.
        seq.Append(t);
        Assert.Throws<InvalidOperationException>(() => t.SetLoops(3)); // its place on the timeline is fixed
        Assert.Throws<InvalidOperationException>(() => t.SetDelay(1f));
        Assert.Throws<ArgumentException>(() => _m.Sequence().Append(t));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        var running = Y(1f, 1f);
        // This update starts both seq and the free tween. A started tween cannot be nested, and a
        // started sequence takes no more entries.
        Step(0.1f);
        Assert.Throws<InvalidOperationException>(() => _m.Sequence().Append(running));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
    }

    [Fact]
    public void NestedSequences()
    {
        var inner = _m.Sequence().Append(Y(2f, 1f)).AppendCallback(() => _events.Add("inner end"));
        _m.Sequence().Append(X(1f, 1f)).Append(inner).AppendCallback(() => _events.Add("outer end"));
        Step(1.5f);
        // The inner sequence begins at 1, so at 1.5 its tween is halfway to 2.
        Assert.Equal(1f, _y, 4);
        Step(1f);
        // Both callbacks fall at time 2. The inner one comes first because the inner sequence has
        // to finish before the outer moves past it.
        Assert.Equal(["inner end", "outer end"], _events);
        Assert.Equal(2f, _y);
    }
}
