/*
 * Checks the tween shortcuts on transforms when the engine's frame loop advances them. FrameDriver
 * ticks move time in steps of 0.1 s, Time.timeScale decides what scaled tweens see of it, and
 * Tweens answers for the manager of the current loop. The driver has to exist before a shortcut is
 * called, which the field initializer ensures for each test.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Tweening;

public class TweenLoopTests
{
    readonly FrameDriver _driver = new(frameSeconds: 0.1f);

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    static Transform NewObject(string name = "o") => new SceneObject(name).transform;

    [Fact]
    public void TheFrameLoopAdvancesTweensAfterRoutinesAndUnscaledOnesIgnoreTimeScaleZero()
    {
        var scaled = NewObject("scaled");
        var unscaled = NewObject("unscaled");
        scaled.DOMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        unscaled.DOLocalMove(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear).SetUpdate(true);

        Time.timeScale = 0f;
        _driver.Tick(5);
        Assert.Equal(Vector3.Zero, scaled.position);
        Near(new Vector3(0, 5, 0), unscaled.localPosition);

        Time.timeScale = 1f;
        // The scaled tween has run only these two ticks, 0.2 s, while the unscaled one has run all
        // seven.
        _driver.Tick(2);
        Near(new Vector3(2, 0, 0), scaled.position);
        Near(new Vector3(0, 7, 0), unscaled.localPosition);
    }

    [Fact]
    public void EachNewLoopGetsAFreshManager()
    {
        var t = NewObject();
        var tween = t.DOScale(2f, 1f);
        // The new driver brings in its own manager. Tweens now asks that one, which knows nothing
        // of the earlier tween.
        _ = new FrameDriver();
        Assert.False(Tweens.IsTweening(t));
        Assert.True(tween.IsActive); // left behind with the old loop, never advanced again
    }

    [Fact]
    public void ShortcutsRotateScaleAndKillByComponent()
    {
        var t = NewObject();
        t.DORotate(new Vector3(0, 0, 90), 1f).SetEase(Ease.Linear);
        t.DOScale(3f, 1f).SetEase(Ease.Linear);
        _driver.Tick(5);
        Near(new Vector3(0, 0, 45), t.eulerAngles);
        Near(new Vector3(2f), t.localScale);

        // The result is the number of tweens killed, here the rotation and the scale. With
        // completion each one writes its end value before it goes.
        Assert.Equal(2, t.DOKill(complete: true));
        Near(new Vector3(0, 0, 90), t.eulerAngles);
        Near(new Vector3(3f), t.localScale);
        Assert.False(Tweens.IsTweening(t));
    }

    [Fact]
    public void FastBeyond360TurnsThroughTheAnglesWhileFastTakesTheShortWay()
    {
        var spinner = NewObject("spinner");
        var shortWay = NewObject("short");
        // As an orientation, 360 degrees equals 0, so the short way would not move at all.
        // FastBeyond360 interpolates the angles and makes the full turn.
        spinner.DOLocalRotate(new Vector3(0, 0, 360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        shortWay.DOLocalRotate(new Vector3(0, 0, 270), 1f, RotateMode.Fast).SetEase(Ease.Linear);
        _driver.Tick(5);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared; 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(spinner.localRotation, Rotation.Euler(0, 0, 180))) > 0.9999f, spinner.localEulerAngles.ToString());
        // 270 degrees the short way is -90: halfway is -45
        Assert.True(MathF.Abs(Quaternion.Dot(shortWay.localRotation, Rotation.Euler(0, 0, -45))) > 0.9999f, shortWay.localEulerAngles.ToString());
        _driver.Tick(7);
        // After 1.2 s the endless loop is 0.2 into its second turn: 0.2 * 360 = 72.
        Assert.True(MathF.Abs(Quaternion.Dot(spinner.localRotation, Rotation.Euler(0, 0, 72))) > 0.9999f, spinner.localEulerAngles.ToString());
    }

    [Fact]
    public void ATweenOfADestroyedObjectStopsWithoutCompleting()
    {
        var t = NewObject();
        bool completed = false, killed = false;
        t.DOMove(Vector3.One, 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        _driver.Tick(2);
        EngineObject.Destroy(t.sceneObject);
        // Two seconds are more than the 0.8 s the tween had left, so a tween that still ran would
        // have completed by now.
        _driver.Tick(20);
        Assert.True(killed);
        Assert.False(completed);
    }

    [Fact]
    public void PathOnATransformFacesEachNextWaypointAsTheHostDoes()
    {
        // The host turns the object toward waypoint p when index p is reached (atan of dy/dx, dx 0 → 0.001).
        var t = NewObject();
        Vector3[] wps = [new(10, 0, 0), new(10, 10, 0)];
        var angles = new List<float>();
        t.DOPath(wps, 2f).SetEase(Ease.Linear).OnWaypointChange(p =>
        {
            // Index p is also the position of the next waypoint in wps, because index 0 is the
            // start point. At the last index there is no next waypoint to face.
            if (p >= wps.Length) return;
            float dx = wps[p].X - t.position.X;
            if (dx == 0f) dx = 0.001f;
            float angle = MathF.Atan((wps[p].Y - t.position.Y) / dx) * 180f / MathF.PI;
            t.localRotation = Rotation.Euler(0, 0, angle);
            angles.Add(angle);
        });
        _driver.Tick(30);
        Assert.Equal(2, angles.Count);
        Assert.Equal(0f, angles[0], 3);
        // At the corner dx is 0 and becomes 0.001, so the angle is the arctangent of 10 / 0.001,
        // just under 90.
        Assert.True(angles[1] > 89.9f, angles[1].ToString());
        Near(new Vector3(10, 10, 0), t.position);
    }
}
