/*
 * Checks how bodies move and what overlap and ray queries find, in 3D and 2D, against answers
 * worked out by hand. Motion tests build bodies, advance the driver by whole fixed steps and
 * compare with closed-form sums; query tests place colliders and call the static query methods
 * without a tick. The theories take their rows from static properties, and each row runs on a new
 * instance whose constructor has set gravity again. The second class compares the sphere overlap
 * search with separately computed distances over thousands of seeded random placements.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using P = Vantor.Engine.Physics;

namespace Vantor.Engine.Tests.Physics;

public class BodyAndShapeTests
{
    /// <summary>
    /// Seconds per step and per frame alike, so one tick is one physics step and ten ticks cover
    /// 0.2 s.
    /// </summary>
    const float Dt = 0.02f;
    readonly FrameDriver _driver = new(Dt, Dt);

    public BodyAndShapeTests()
    {
        // Gravity is static state shared with other tests, so it is set before each one. The alias
        // P is needed because plain Physics would bind to this test namespace.
        P.gravity = new Vector3(0, -9.81f, 0);
        Physics2D.gravity = new Vector2(0, -9.81f);
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together. A NaN
    /// component fails, because NaN &lt;= tol is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Dynamic_bodies_fall_keep_velocity_and_honour_constraints_kinematic_ones_stay()
    {
        var faller = new SceneObject("Faller").AddComponent<Rigidbody>();
        var slider = new SceneObject("Slider").AddComponent<Rigidbody>();
        // Without gravity the slider's only y motion would be its own 2 units per second; unfrozen
        // it would end at y = 0.4.
        slider.useGravity = false;
        slider.velocity = new Vector3(1, 2, 0);
        slider.constraints = RigidbodyConstraints.FreezePositionY;
        var held = new SceneObject("Held").AddComponent<Rigidbody>();
        held.isKinematic = true;
        // A 3D kinematic body must ignore this velocity; if it were integrated, the body would end
        // at x = 1.
        held.velocity = new Vector3(5, 0, 0);
        _driver.Tick(10);
        // velocity first, then position, each step: v = g·n·dt, y = g·dt²·n(n+1)/2
        Near(new Vector3(0, -9.81f * 10 * Dt, 0), faller.velocity);
        // With n = 10 the sum 1 + 2 + … + 10 is 55, giving about -0.2158. Moving before updating
        // the velocity would sum to 45 and give about -0.1766, so this line fixes the order.
        Near(new Vector3(0, -9.81f * Dt * Dt * 55, 0), faller.position);
        Near(new Vector3(10 * Dt, 0, 0), slider.position);
        Near(Vector3.Zero, held.position);

        faller.AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        // VelocityChange adds to the velocity at once, with no tick between: -1.962 + 10 = 8.038.
        Assert.Equal(10f - 9.81f * 10 * Dt, faller.velocity.Y, 4);
        faller.velocity = new Vector3(float.NaN, 0, 0);
        Assert.Equal(Vector3.Zero, faller.velocity); // never carried to NaN
    }

    [Fact]
    public void Two_dimensional_bodies_move_by_velocity_by_their_kind()
    {
        // Builds bodies that differ only in type. The start at z = 3 lets the test see whether 2D
        // motion disturbs the depth.
        Rigidbody2D Make(string name, RigidbodyType2D type)
        {
            var so = new SceneObject(name);
            so.transform.position = new Vector3(0, 0, 3);
            var rb = so.AddComponent<Rigidbody2D>();
            rb.bodyType = type;
            rb.velocity = new Vector2(-35, 0);
            return rb;
        }
        var ground = Make("Ground", RigidbodyType2D.Kinematic);
        var rock = Make("Rock", RigidbodyType2D.Dynamic);
        var post = Make("Post", RigidbodyType2D.Static);
        _driver.Tick(5);
        // Unlike the 3D kinematic body above, a 2D one does follow its velocity, here 5 steps of
        // -0.7 to x = -3.5, but it takes no gravity, so y stays 0.
        Assert.Equal(new Vector2(-35 * 5 * Dt, 0), ground.position);
        Assert.Equal(3f, ground.transform.position.Z);
        Assert.Equal(-35 * 5 * Dt, rock.position.X, 4);
        // Five steps sum to 15, so the fall is 9.81 · 0.0004 · 15, about 0.0589.
        Assert.Equal(-9.81f * Dt * Dt * 15, rock.position.Y, 4);
        Assert.Equal(Vector2.Zero, post.position);
        // Make assigned -35 to this body as well; a static body must read back zero.
        Assert.Equal(Vector2.Zero, post.velocity);
        // Writing the 2D position reaches the transform without a tick and replaces x and y only.
        ground.position = new Vector2(1, 2);
        Assert.Equal(new Vector3(1, 2, 3), ground.transform.position);
    }

    /// <summary>
    /// A row hits when the gap from the ball's centre to the surface is under its radius. Capsule
    /// side: 0.9 - 0.5 = 0.4 hits at 0.45; cap: 1.4 - 1.0 = 0.4 hits at 0.45 and misses at 0.35.
    /// The turned box's face is (1.2 - 0.707) / √2, about 0.35, from (5.6, 0.6), while its tip at x
    /// = 5.707 is 0.043 from 5.75. The scaled sphere's surface is at z = -3, leaving gaps of 0.9
    /// and 1.1.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> OverlapCases => new()
    {
        // a capsule standing on the origin (height 2, radius 0.5: cap centres at y = ±0.5)
        { "capsule side", new Vector3(0.9f, 0, 0), 0.45f, true },
        { "beside the capsule", new Vector3(1.0f, 0, 0), 0.45f, false },
        { "over the cap", new Vector3(0, 1.4f, 0), 0.45f, true },
        { "above the cap", new Vector3(0, 1.4f, 0), 0.35f, false },
        // a box turned 45° about y at x = 5: its bounds reach the ball, its corner region does not
        { "near a turned box's bounds corner", new Vector3(5.6f, 0, 0.6f), 0.15f, false },
        { "at a turned box's tip", new Vector3(5.75f, 0, 0), 0.1f, true },
        // a sphere collider of radius 1 scaled 2 at z = -5
        { "scaled sphere", new Vector3(0, 0, -2.1f), 1f, true },
        { "beyond the scaled sphere", new Vector3(0, 0, -1.9f), 0.8f, false },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Sphere_overlaps_follow_the_true_shapes(string name, Vector3 centre, float radius, bool hit)
    {
        // The three shapes stand far enough apart that no row's ball meets two, so a count of one
        // means the intended shape.
        var capsule = new SceneObject("Capsule").AddComponent<CapsuleCollider>();
        var box = new SceneObject("Box").AddComponent<BoxCollider>();
        box.transform.position = new Vector3(5, 0, 0);
        box.transform.rotation = Rotation.Euler(0, 45, 0);
        var ball = new SceneObject("Ball").AddComponent<SphereCollider>();
        ball.radius = 1;
        ball.transform.position = new Vector3(0, 0, -5);
        ball.transform.localScale = new Vector3(2, 2, 2);
        // No tick separates the placement from the query, so queries must see transform changes
        // straight away.
        var found = P.OverlapSphere(centre, radius);
        Assert.True(hit == (found.Length == 1), $"{name}: found {found.Length}");
        Assert.Equal(hit, P.CheckSphere(centre, radius));
        // Four slots for three colliders, so the buffer's length cannot cut the count.
        var into = new Collider[4];
        Assert.Equal(found.Length, P.OverlapSphereNonAlloc(centre, radius, into));
    }

    [Fact]
    public void Overlap_queries_filter_layers_and_skip_disabled_colliders()
    {
        var a = new SceneObject("A") { layer = 8 }.AddComponent<BoxCollider>();
        var b = new SceneObject("B") { layer = 9 }.AddComponent<SphereCollider>();
        var c = new SceneObject("C").AddComponent<BoxCollider>();
        c.enabled = false;
        // The mask 1 << 8 has only bit 8 set, which selects A and leaves out B on layer 9.
        Assert.Equal([a], P.OverlapSphere(Vector3.Zero, 0.1f, 1 << 8));
        // The names are compared in order, so this also relies on results coming in creation
        // order. C overlaps the ball too and is missing only because it is disabled.
        Assert.Equal(["A", "B"], P.OverlapSphere(Vector3.Zero, 0.1f).Select(x => x.name));
        Assert.Equal(["A", "B"], P.OverlapBox(Vector3.Zero, new Vector3(0.1f), Quaternion.Identity).Select(x => x.name));
        // A NaN centre must give an empty result, not an exception.
        Assert.Empty(P.OverlapSphere(new Vector3(float.NaN, 0, 0), 1f));
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero)); // 3D colliders are not 2D ones
        Assert.NotNull(b);
    }

    /// <summary>
    /// A null distance means a miss. The default capsule spans y = -1 to 1 with radius 0.5, so the
    /// side is met at 5 - 0.5 = 4.5 and the cap at 5 - 1 = 4, while z = 0.6 passes outside the
    /// radius. A ray starting inside does not hit.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float?> CapsuleRays => new()
    {
        { "into the side", new Vector3(-5, 0, 0), Vector3.UnitX, 4.5f },
        { "down onto the cap", new Vector3(0, 5, 0), -Vector3.UnitY, 4f },
        { "past the side", new Vector3(-5, 0, 0.6f), Vector3.UnitX, null },
        { "from inside", new Vector3(0, 0.2f, 0), Vector3.UnitX, null },
    };

    [Theory]
    [MemberData(nameof(CapsuleRays))]
    public void Capsules_are_hit_on_their_sides_and_caps(string name, Vector3 origin, Vector3 direction, float? distance)
    {
        new SceneObject("Capsule").AddComponent<CapsuleCollider>();
        var hit = P.Raycast(new Ray(origin, direction), out var info, 100f);
        Assert.True(hit == distance.HasValue, name);
        if (distance is { } d)
        {
            Assert.Equal(d, info.distance, 3);
            // The normal equals the reversed direction only because the hitting rows strike
            // head-on; a slanting row would need its own expected normal.
            Near(-direction, info.normal, 1e-3f);
        }
    }

    /// <summary>
    /// The box's left tip is at x = 5 - 0.707; at y = 0.1 the 45° side lies 0.1 further on, about
    /// 4.393. A ray starting inside a 2D shape hits at distance 0 with the reversed direction as
    /// normal, unlike the 3D rays. In the last row the length 10 must not scale the distance, which
    /// stays 4.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, float, string?, float, Vector2> Rays2D => new()
    {
        // a unit box turned 45° at (5, 0) and a circle of radius 1 at (0, 5), layer 8
        { "the box's upper left side", new Vector2(0, 0.1f), Vector2.UnitX, 100f, "Box", 5f - MathF.Sqrt(0.5f) + 0.1f, new Vector2(-1, 1) },
        { "circle from below", new Vector2(0, 0), Vector2.UnitY, 100f, "Circle", 4f, -Vector2.UnitY },
        { "too short", new Vector2(0, 0), Vector2.UnitY, 3.9f, null, 0f, default },
        { "pointing away", new Vector2(0, 0), -Vector2.UnitX, 100f, null, 0f, default },
        { "from inside the circle", new Vector2(0, 5.2f), Vector2.UnitX, 100f, "Circle", 0f, -Vector2.UnitX },
        { "a long direction is normalised", new Vector2(0, 0), new Vector2(0, 10), 100f, "Circle", 4f, -Vector2.UnitY },
    };

    [Theory]
    [MemberData(nameof(Rays2D))]
    public void Two_dimensional_rays_meet_turned_boxes_and_circles(string name, Vector2 origin, Vector2 direction, float distance, string? expected, float at, Vector2 normal)
    {
        var box = new SceneObject("Box").AddComponent<BoxCollider2D>();
        // The box sits at z = 3 and the circle at z = 0, yet both must be met: depth plays no part
        // in 2D rays.
        box.transform.position = new Vector3(5, 0, 3);
        box.transform.rotation = Rotation.Euler(0, 0, 45);
        var circle = new SceneObject("Circle") { layer = 8 }.AddComponent<CircleCollider2D>();
        circle.radius = 1;
        circle.transform.position = new Vector3(0, 5, 0);
        var hit = Physics2D.Raycast(origin, direction, distance);
        Assert.Equal(expected, hit.collider?.name);
        Assert.Equal(expected is not null, (bool)hit);
        if (expected is null) return;
        Assert.Equal(at, hit.distance, 3);
        // Rows may give a normal of any length; (-1, 1) becomes about (-0.707, 0.707).
        var n = normal.LengthSquared() > 0 ? Vector2.Normalize(normal) : normal;
        Assert.True(Vector2.Distance(n, hit.normal) < 1e-3f, $"{name}: normal {hit.normal}");
        // The mask clears bit 8 for the circle and bit 0 for the box, so the same ray that just
        // hit must now find nothing.
        Assert.False(Physics2D.Raycast(origin, direction, distance, ~(1 << 8) & ~(1 << 0)), "no layer selected: no hit");
    }

    [Fact]
    public void A_capsule_laid_along_x_and_scaled_reaches_as_far_as_its_scale()
    {
        var cap = new SceneObject("Lying").AddComponent<CapsuleCollider>();
        // Direction 0 lays the axis along x, so the x scale stretches the height from 2 to 4 while
        // the y and z scales of 1 leave the radius alone.
        cap.direction = 0;
        cap.transform.localScale = new Vector3(2, 1, 1); // 4 long end to end, radius 0.5
        var b = cap.bounds;
        Near(new Vector3(-2, -0.5f, -0.5f), b.min);
        Near(new Vector3(2, 0.5f, 0.5f), b.max);
        // The tip is at x = 2: a gap of 0.05 is within the ball's 0.1, and a gap of 0.2 is not.
        Assert.True(P.CheckSphere(new Vector3(2.05f, 0, 0), 0.1f));
        Assert.False(P.CheckSphere(new Vector3(2.2f, 0, 0), 0.1f));
    }
}

/// <summary>The overlap search against exact answers: random turned, scaled boxes and capsules against balls.</summary>
public class OverlapAgreementTests
{
    public OverlapAgreementTests() => _ = new FrameDriver();

    [Fact]
    public void Balls_against_turned_boxes_and_capsules_agree_with_the_exact_distance()
    {
        // The fixed seed repeats the same cases on each run, so the index in a failure message
        // identifies one. Adding or reordering R calls changes the cases that follow.
        var rnd = new Random(11);
        float R(float lo, float hi) => lo + rnd.NextSingle() * (hi - lo);
        var boxObj = new SceneObject("Box");
        var box = boxObj.AddComponent<BoxCollider>();
        // The capsule has its own layer so that each query below can count one shape although the
        // two often overlap.
        var capObj = new SceneObject("Capsule") { layer = 9 };
        var cap = capObj.AddComponent<CapsuleCollider>();
        int checkedCases = 0;
        for (int i = 0; i < 3000; i++)
        {
            boxObj.transform.position = new Vector3(R(-2, 2), R(-2, 2), R(-2, 2));
            boxObj.transform.rotation = Rotation.Euler(R(0, 360), R(0, 360), R(0, 360));
            box.size = new Vector3(R(0.2f, 3), R(0.2f, 3), R(0.2f, 3));
            capObj.transform.position = new Vector3(R(-2, 2), R(-2, 2), R(-2, 2));
            capObj.transform.rotation = Rotation.Euler(R(0, 360), R(0, 360), R(0, 360));
            cap.radius = R(0.1f, 1f);
            // The height can be less than twice the radius, so capsules with no straight part are
            // covered as well.
            cap.height = R(0.2f, 4f);
            var centre = new Vector3(R(-4, 4), R(-4, 4), R(-4, 4));
            var radius = R(0.05f, 1.5f);

            // exact: the ball's centre in the box's space, clamped to the box
            var local = Vector3.Transform(centre, boxObj.transform.worldToLocalMatrix);
            // The clamp runs from -half to half and leaves out box.center, so it is exact only
            // while the centre stays at the local origin.
            var half = box.size / 2;
            var nearest = Vector3.Clamp(local, -half, half);
            var boxDistance = Vector3.Distance(Vector3.Transform(nearest, boxObj.transform.localToWorldMatrix), centre);
            // The distance to the capsule is the distance to its core segment less the radius, and
            // it is negative inside. The segment and closest point come from the collider's own
            // helpers, so this half tests the query against them.
            var (a, b, r) = cap.WorldSegment();
            var capDistance = Vector3.Distance(CapsuleCollider.ClosestOnSegment(centre, a, b), centre) - r;
            // Within 0.001 of touching, float rounding could tip either answer, so such cases are
            // skipped.
            if (MathF.Abs(boxDistance - radius) < 1e-3f || MathF.Abs(capDistance - radius) < 1e-3f) continue;
            checkedCases++;
            Assert.True((boxDistance < radius) == (P.OverlapSphere(centre, radius, 1 << 0).Length == 1), $"box case {i}: distance {boxDistance}, radius {radius}");
            Assert.True((capDistance < radius) == (P.OverlapSphere(centre, radius, 1 << 9).Length == 1), $"capsule case {i}: distance {capDistance}, radius {radius}");
        }
        // Keeps the skip above from emptying the test: fewer than 100 of the 3000 cases may be
        // dropped.
        Assert.True(checkedCases > 2900);
    }
}
