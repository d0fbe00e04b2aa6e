/*
 * Checks 3D ray casts against boxes, spheres and meshes whose hit distances, points and normals
 * are known from geometry. Most tests place colliders through one helper and cast along +z from z
 * = -10, so a surface at world z is hit at distance z + 10. The other tests cover what a query may
 * return: order, range, layer masks, collider state and rays starting inside a shape. Queries read
 * the scene as it stands, and only the test that destroys an object ticks a driver.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Physics;

public class RaycastTests
{
    public RaycastTests() => _ = new FrameDriver();

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Sets the transform before adding the collider, so the shape is placed when it first exists.
    /// The layer defaults to 0.
    /// </summary>
    static T Place<T>(string name, Vector3 position, Vector3 euler, Vector3 scale, int layer = 0) where T : Collider
    {
        var go = new SceneObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.rotation = Rotation.Euler(euler.X, euler.Y, euler.Z);
        go.transform.localScale = scale;
        return (T)go.AddComponent(typeof(T));
    }

    /// <summary>
    /// A box face at z = -0.5 is therefore hit at 9.5. The origin's x and y are 0, so shapes
    /// centred on the axis are struck in the middle.
    /// </summary>
    static readonly Ray DownZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>
    /// Unrotated, the front face is at half the z scale: 10 - 0.5 = 9.5, or 10 - 2 = 8 at scale 4.
    /// At 45° the front corner is at z = -0.707 and the face at x = 0.1 lies 0.1 behind it, giving
    /// about 9.393. At 90° the x scale of 4 lies along the ray, giving 8 again.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float> BoxCases => new()
    {
        // name, rotY, scaleX, scaleZ, ray x offset, expected distance, expected |normal x|
        { "plain unit box", 0, 1, 1, 0, 9.5f, 0 },
        { "scaled along the ray", 0, 1, 4, 0, 8f, 0 },
        { "scaled across: a ray off-centre still hits", 0, 6, 1, 2.5f, 9.5f, 0 },
        { "turned 45 degrees: a slanted face beside the front corner", 45, 1, 1, 0.1f, 10f - MathF.Sqrt(0.5f) + 0.1f, MathF.Sqrt(0.5f) },
        { "turned 90 with x scale: the long side faces the ray", 90, 4, 1, 0, 8f, 0 },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Box_hits_follow_rotation_and_scale(string name, float rotY, float sx, float sz, float offset, float distance, float normalX)
    {
        var box = Place<BoxCollider>(name, Vector3.Zero, new Vector3(0, rotY, 0), new Vector3(sx, 1, sz));
        var ray = new Ray(new Vector3(offset, 0, -10), Vector3.UnitZ);
        Assert.True(global::Vantor.Engine.Physics.Raycast(ray, out var hit, 100f, ~0), name);
        Assert.Same(box, hit.collider);
        Assert.Same(box.transform, hit.transform);
        Assert.Equal(distance, hit.distance, 3);
        // Ties the point to the distance: both must describe the same spot on the ray.
        Near(ray.GetPoint(distance), hit.point);
        Assert.Equal(1f, hit.normal.Length(), 3);
        Assert.True(hit.normal.Z < 0f, $"normal {hit.normal} should face the ray");
        // Only the size of x is compared, since its sign depends on which slanted face was struck;
        // the check on z above settles that the normal faces the ray.
        Assert.Equal(normalX, MathF.Abs(hit.normal.X), 3);
    }

    [Fact]
    public void Off_box_and_short_rays_miss()
    {
        Place<BoxCollider>("box", Vector3.Zero, new Vector3(0, 45, 0), new Vector3(1, 1, 1));
        // 0.6 off-centre clears a unit box unless it is turned (the 45° diagonal reaches 0.707)
        Assert.True(global::Vantor.Engine.Physics.Raycast(new Ray(new Vector3(0.6f, 0, -10), Vector3.UnitZ), out _));
        // 0.75 is past the 0.707 reach of the turned box, so this ray clears it.
        Assert.False(global::Vantor.Engine.Physics.Raycast(new Ray(new Vector3(0.75f, 0, -10), Vector3.UnitZ), out _));
        // At x = 0 the front corner is 10 - 0.707 = 9.293 away, just beyond the limit of 9. The
        // next ray points away from the box.
        Assert.False(global::Vantor.Engine.Physics.Raycast(DownZ, out _, 9f));
        Assert.False(global::Vantor.Engine.Physics.Raycast(new Ray(new Vector3(0, 0, -10), -Vector3.UnitZ), out _));
    }

    [Fact]
    public void Box_centre_and_size_are_local_and_the_parent_scale_applies()
    {
        var parent = new SceneObject("parent");
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        // Passing false keeps the child's local values, so the parent's scale of 2 really applies
        // to the box.
        child.transform.SetParent(parent.transform, false);
        var box = (BoxCollider)child.AddComponent(typeof(BoxCollider));
        box.center = new Vector3(0, 0, 1);   // world z 2
        box.size = new Vector3(1, 1, 2);     // world depth 4: faces at z 0 and 4
        Assert.True(global::Vantor.Engine.Physics.Raycast(DownZ, out var hit));
        // The near face is at world z = 0. The bounds show the same doubling across: a size of 1
        // spans x and y from -1 to 1.
        Assert.Equal(10f, hit.distance, 3);
        Near(new Vector3(-1, -1, 0), box.bounds.min);
        Near(new Vector3(1, 1, 4), box.bounds.max);
    }

    /// <summary>
    /// The base radius is 0.5. A scale of 3 on x alone gives 1.5, so the hit along z is at 8.5. At
    /// offset 0.4 the surface is √0.09 = 0.3 in front of the centre, giving 9.7.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0, 9.5f)]
    [InlineData(3, 1, 1, 0, 8.5f)]        // the largest scale axis sets the radius
    [InlineData(1, 1, 1, 0.4f, 9.7f)]     // off-centre: 10 - sqrt(0.25 - 0.16)
    public void Sphere_hits_scale_by_the_largest_axis(float sx, float sy, float sz, float offset, float distance)
    {
        // The rotation is there to show that it changes nothing for a sphere.
        var s = Place<SphereCollider>("ball", Vector3.Zero, new Vector3(30, 60, 0), new Vector3(sx, sy, sz));
        var ray = new Ray(new Vector3(offset, 0, -10), Vector3.UnitZ);
        Assert.True(global::Vantor.Engine.Physics.Raycast(ray, out var hit));
        Assert.Same(s, hit.collider);
        Assert.Equal(distance, hit.distance, 3);
        // The sphere is centred on the origin, so the outward normal is the hit point scaled to
        // length one.
        Near(Vector3.Normalize(hit.point), hit.normal);
    }

    [Fact]
    public void Rays_starting_inside_a_shape_do_not_hit_it_but_reach_the_next()
    {
        // The ray starts at the centre of both room and bubble, and both must be passed over. The
        // wall's near face is at 5 - 0.5 = 4.5.
        Place<BoxCollider>("room", Vector3.Zero, new Vector3(0, 30, 0), new Vector3(4, 4, 4));
        Place<SphereCollider>("bubble", Vector3.Zero, Vector3.Zero, new Vector3(1, 1, 1));
        var wall = Place<BoxCollider>("wall", new Vector3(0, 0, 5), Vector3.Zero, Vector3.One);
        Assert.True(global::Vantor.Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(wall, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
        // RaycastAll leaves out the enclosing shapes too, so only the wall remains.
        Assert.Single(global::Vantor.Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)));
    }

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first_and_Raycast_the_nearest()
    {
        // created far to near so list order cannot pass for distance order
        var far = Place<BoxCollider>("far", new Vector3(0, 0, 8), Vector3.Zero, Vector3.One);
        var mid = Place<SphereCollider>("mid", new Vector3(0, 0, 4), Vector3.Zero, Vector3.One);
        var near = Place<BoxCollider>("near", new Vector3(0, 0, 0), Vector3.Zero, Vector3.One);
        var ray = DownZ;
        var all = global::Vantor.Engine.Physics.RaycastAll(ray);
        Assert.Equal(new Collider[] { near, mid, far }, all.Select(h => h.collider));
        Assert.Equal(new[] { 9.5f, 13.5f, 17.5f }, all.Select(h => MathF.Round(h.distance, 3)));
        Assert.True(global::Vantor.Engine.Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.collider);
        // The limit of 15 keeps the hits at 9.5 and 13.5 and drops the one at 17.5.
        Assert.Equal(new Collider[] { near, mid }, global::Vantor.Engine.Physics.RaycastAll(ray, 15f).Select(h => h.collider));
        // With room for two of three hits, the buffer must hold the nearest ones. Far was created
        // first, so filling in creation order would put the wrong collider in it.
        var buffer = new RaycastHit[2];
        Assert.Equal(2, global::Vantor.Engine.Physics.RaycastNonAlloc(ray, buffer));
        Assert.Same(mid, buffer[1].collider);
    }

    [Theory]
    [InlineData(0x8000, "battle")]
    [InlineData(0x0001, "ground")]
    [InlineData(0x8001, "ground")]                 // nearest on any selected layer
    [InlineData(0x0010, null)]
    [InlineData(global::Vantor.Engine.Physics.DefaultRaycastLayers, "ground")]
    public void Layer_masks_select_by_the_objects_layer(int mask, string? expected)
    {
        // Along the ray the boxes are met at 6.5 (ignored), 9.5 (ground) and 12.5 (battle). 0x8000
        // is bit 15, 0x0001 is bit 0, and 0x0010 is bit 4, which no box uses. The default mask
        // must leave out layer 2, or the nearer ignored box would win.
        Place<BoxCollider>("ground", new Vector3(0, 0, 0), Vector3.Zero, Vector3.One, layer: 0);
        Place<BoxCollider>("battle", new Vector3(0, 0, 3), Vector3.Zero, Vector3.One, layer: 15);
        Place<BoxCollider>("ignored", new Vector3(0, 0, -3), Vector3.Zero, Vector3.One, layer: 2);
        var got = global::Vantor.Engine.Physics.Raycast(DownZ, out var hit, 500f, mask);
        Assert.Equal(expected is not null, got);
        Assert.Equal(expected, hit.collider?.name);
        if (mask == ~0) Assert.Equal("ignored", hit.collider?.name);
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_colliders_are_ignored_until_they_return()
    {
        var driver = new FrameDriver();
        var a = Place<BoxCollider>("a", new Vector3(0, 0, 0), Vector3.Zero, Vector3.One);
        var b = Place<BoxCollider>("b", new Vector3(0, 0, 2), Vector3.Zero, Vector3.One);
        var c = Place<SphereCollider>("c", new Vector3(0, 0, 4), Vector3.Zero, Vector3.One);
        // Casts anew on each call, so it reports the state of the scene at that moment.
        string? First() => global::Vantor.Engine.Physics.Raycast(DownZ, out var h) ? h.collider!.name : null;

        Assert.Equal("a", First());
        a.enabled = false;
        Assert.Equal("b", First());
        b.sceneObject.SetActive(false);
        Assert.Equal("c", First());
        EngineObject.Destroy(c.sceneObject);
        // The destroyed object gets a tick before the next check. It is never restored, so only a
        // and b return later.
        driver.Tick();
        Assert.Null(First());
        // A collider's own Raycast obeys its enabled state as well, not just the scene-wide query.
        Assert.False(a.Raycast(DownZ, out _, 100f));
        b.sceneObject.SetActive(true);
        a.enabled = true;
        Assert.Equal("a", First());
        // Asks b alone, so a standing in front of it does not matter.
        Assert.True(b.Raycast(DownZ, out var own, 100f));
        Assert.Same(b, own.collider);
    }

    [Fact]
    public void Mesh_collider_hits_the_nearest_triangle_of_a_transformed_mesh()
    {
        // two quads facing -z at local z 0 and z 1; the object is scaled and turned half round
        var mesh = new Mesh
        {
            vertices =
            [
                new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0),
                new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1),
            ],
            triangles = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7],
        };
        var mc = Place<MeshCollider>("mesh", new Vector3(0, 0, 2), new Vector3(0, 180, 0), new Vector3(1, 1, 3));
        mc.sharedMesh = mesh;
        // turned round, local z 1 lies at world z 2 - 3 = -1, local z 0 at world z 2
        Assert.True(global::Vantor.Engine.Physics.Raycast(DownZ, out var hit));
        Assert.Equal(9f, hit.distance, 3);
        // The expected normal points back towards the ray's origin, although the object has been
        // turned half round.
        Near(-Vector3.UnitZ, hit.normal);
        // The quads reach x = 1, so a ray at 1.5 passes beside them.
        Assert.False(global::Vantor.Engine.Physics.Raycast(new Ray(new Vector3(1.5f, 0, -10), Vector3.UnitZ), out _));
        // Local z from 0 to 1, scaled by 3 and turned round, runs from world z 2 down to -1.
        Near(new Vector3(-1, -1, -1), mc.bounds.min);
        Near(new Vector3(1, 1, 2), mc.bounds.max);
    }

    [Fact]
    public void Camera_rays_through_the_screen_centre_hit_what_the_camera_faces()
    {
        var cam = (Camera)new SceneObject("Main Camera").AddComponent(typeof(Camera));
        cam.transform.position = new Vector3(0, 10, 0);
        cam.transform.rotation = Rotation.Euler(90, 0, 0); // looking straight down
        var target = Place<BoxCollider>("target", Vector3.Zero, Vector3.Zero, Vector3.One, layer: 15);
        // The middle pixel gives the camera's forward axis. From y = 10 down to the box's top at
        // 0.5 is 9.5.
        var ray = cam.ScreenPointToRay(new Vector2(Screen.width / 2f, Screen.height / 2f));
        Assert.True(global::Vantor.Engine.Physics.Raycast(ray, out var hit, 500f, 0x8000));
        Assert.Same(target, hit.collider);
        Assert.Equal(9.5f, hit.distance, 2);
        Near(Vector3.UnitY, hit.normal);
    }
}
