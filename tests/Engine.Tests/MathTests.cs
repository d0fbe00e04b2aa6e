/*
 * Compares the engine's maths, random and geometry helpers with values worked out by hand. The
 * tests are independent of each other; only the random one sets static state, by seeding the
 * generator.
 */
using System.Numerics;

namespace Vantor.Engine.Tests;

public class MathTests
{
    /// <summary>
    /// A tie goes to the even neighbour, so 1.5 and 2.5 both give 2. The last row, 2.6, is no tie
    /// and rounds as usual.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(2.6f, 3f)]
    public void RoundsHalvesToEven(float value, float expected)
    {
        Assert.Equal(expected, Mathf.Round(value));
        Assert.Equal((int)expected, Mathf.RoundToInt(value));
    }

    /// <summary>
    /// From 10 to 350 is 340 the long way, and 340 - 360 = -20. A half turn comes out as +180, and
    /// 720 counts as 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(720f, 45f, 45f)]
    public void DeltaAngleTakesTheShortWay(float from, float to, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(from, to), 3);

    /// <summary>
    /// The result stays within the length even for negative input: -1 becomes 2, where the %
    /// operator would give -1. For 7 and 2.5 it is 7 - 2 * 2.5 = 2.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 2f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(7f, 2.5f, 2f)]
    public void RepeatWraps(float t, float length, float expected) => Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    [Fact]
    public void SmoothDampConvergesWithoutOvershoot()
    {
        var v = 0f;
        var x = 0f;
        var peak = 0f;
        // 300 steps of 1/60 make five seconds, many times the smoothing time of 0.3. The velocity
        // in v has to be carried from call to call.
        for (var i = 0; i < 300; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            // Keeps the highest value, since an overshoot that settled later would not show in the
            // final x.
            peak = MathF.Max(peak, x);
        }
        Assert.Equal(10f, x, 2);
        Assert.True(peak <= 10f + 1e-4f);
    }

    [Fact]
    public void RandomRangesStayInBounds()
    {
        GameRandom.InitState(7);
        for (var i = 0; i < 1000; i++)
        {
            // The upper bound is exclusive for integers, so 6 must not turn up.
            Assert.InRange(GameRandom.Range(3, 6), 3, 5);
            Assert.InRange(GameRandom.Range(-1f, 1f), -1f, 1f);
            Assert.True(GameRandom.insideUnitSphere.Length() <= 1f);
        }
        // An empty integer range gives its lower bound and does not throw.
        Assert.Equal(4, GameRandom.Range(4, 4));
    }

    [Theory]
    [InlineData(5, 0, 0, 1, 0, 0)]     // outside on +X: clamps to the face
    [InlineData(0.5f, 0.2f, 0, 0.5f, 0.2f, 0)] // inside: the point itself
    [InlineData(3, 3, -3, 1, 1, -1)]   // outside a corner
    public void BoundsClosestPoint(float x, float y, float z, float ex, float ey, float ez)
    {
        // The second argument is the full size, so the box reaches from -1 to 1 on each axis.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(ex, ey, ez), b.ClosestPoint(new Vector3(x, y, z)));
    }

    [Fact]
    public void RaysAgainstPlanesAndBoxes()
    {
        var ground = new Plane(Rotation.Up, Vector3.Zero);
        // The direction has length 2, yet the result is the distance 10 and not the factor 5.
        Assert.True(ground.Raycast(new Ray(new Vector3(0, 10, 0), new Vector3(0, -2, 0)), out var d));
        Assert.Equal(10f, d, 4);
        Assert.False(ground.Raycast(new Ray(new Vector3(0, 10, 0), Rotation.Up), out _));

        var box = new Bounds(new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        // The box is centred at z = 10 and reaches one unit each way, so its near face is at 9.
        Assert.True(box.IntersectRay(new Ray(Vector3.Zero, Rotation.Forward), out var hit));
        Assert.Equal(9f, hit, 4);
        Assert.False(box.IntersectRay(new Ray(new Vector3(5, 0, 0), Rotation.Forward)));
    }
}
