/*
 * Drives path tweens on a bare TweenManager with explicit Update calls, so no frame loop is
 * involved. Each tween reads and writes _p through its two lambdas, and the value _p has at the
 * start becomes the first point of the path, ahead of the listed waypoints.
 */
using System.Numerics;

namespace Vantor.Engine.Tests.Tweening;

public class PathTweenTests
{
    readonly TweenManager _m = new();
    Vector3 _p;

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void ConstantSpeedOverUnequalSegments()
    {
        // segments of 5 and 20 units: constant speed means 10 units per second over 2.5 s
        var t = _m.ToPath(() => _p, v => _p = v, [new Vector3(5, 0, 0), new Vector3(5, 20, 0)], 2.5f).SetEase(Ease.Linear);
        _m.Update(0.25f, 0.25f);
        AssertNear(new Vector3(2.5f, 0, 0), _p);
        // At 1.25 s, 12.5 units are covered: the 5 of the first segment and 7.5 of the second.
        _m.Update(1f, 1f);
        AssertNear(new Vector3(5, 7.5f, 0), _p);
        Assert.Equal(25f, t.PathLength, 4);
        _m.Update(5f, 5f);
        AssertNear(new Vector3(5, 20, 0), _p);
    }

    [Fact]
    public void WaypointCallbacksReportEachPathPointInOrderFromTheStart()
    {
        _p = new Vector3(1, 1, 0);
        var reached = new List<(int Index, Vector3 At)>();
        Vector3[] wps = [new(11, 1, 0), new(11, 11, 0), new(1, 11, 0)];
        // Index 0 is the start, so index i stands for wps[i - 1]. Recording _p inside the callback
        // shows where the value stood at that moment. Three legs of 10 units in 3 s take one
        // second each.
        _m.ToPath(() => _p, v => _p = v, wps, 3f).SetEase(Ease.Linear).OnWaypointChange(i => reached.Add((i, _p)));

        _m.Update(0.5f, 0.5f);
        Assert.Equal([0], reached.Select(r => r.Index));
        _m.Update(0.5f, 0.5f);
        Assert.Equal([0, 1], reached.Select(r => r.Index));
        AssertNear(wps[0], reached[1].At);
        _m.Update(10f, 10f); // one long frame passes two points: both are reported, in order
        Assert.Equal([0, 1, 2, 3], reached.Select(r => r.Index));
        AssertNear(wps[2], _p);
    }

    [Fact]
    public void RestartLoopsReportThePointsAgain()
    {
        var reached = new List<int>();
        _m.ToPath(() => _p, v => _p = v, [new Vector3(1, 0, 0), new Vector3(2, 0, 0)], 1f).SetEase(Ease.Linear)
            .SetLoops(2).OnWaypointChange(reached.Add);
        // Eight quarter seconds make two full loops; the start point is reported again when the
        // second begins.
        for (int i = 0; i < 8; i++) _m.Update(0.25f, 0.25f);
        Assert.Equal([0, 1, 2, 0, 1, 2], reached);
    }

    [Fact]
    public void RelativeWaypointsAreOffsetsFromTheStart()
    {
        _p = new Vector3(10, 10, 10);
        _m.ToPath(() => _p, v => _p = v, [new Vector3(0, 5, 0)], 1f).SetRelative().SetEase(Ease.Linear);
        _m.Update(1f, 1f);
        AssertNear(new Vector3(10, 15, 10), _p);
    }

    [Fact]
    public void EmptyPathIsRefused()
    {
        // The refusal comes when the tween is created, before any update.
        Assert.Throws<ArgumentException>(() => _m.ToPath(() => _p, v => _p = v, [], 1f));
    }
}
