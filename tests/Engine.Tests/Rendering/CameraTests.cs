/*
 * Pins down the camera's conversions between world, viewport, screen and clip space, its frustum
 * planes, and the order and settings with which cameras enter a frame's draw list. Expected
 * numbers are worked out by hand from the view angle, the size of the view and the distance, so
 * they don't lean on the matrices under test. MakeCamera builds a posed camera with default
 * settings, and Near compares vectors within a tolerance. The screen size is static state that the
 * conversions depend on, so each test sets it before doing anything else.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Rendering;

public class CameraTests
{
    readonly FrameDriver _driver = new();

    /// <summary>
    /// Settings other than the pose stay at their defaults, and some tests count on them, such as
    /// the 60° view on the tall screen.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Quaternion rotation)
    {
        var so = new SceneObject("Camera");
        so.transform.position = position;
        so.transform.rotation = rotation;
        return so.AddComponent<Camera>();
    }

    /// <summary>
    /// The tolerance bounds the length of the whole difference vector, in the units of the vectors
    /// given: for a screen point that mixes pixels in x and y with world units of distance in z.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Perspective_points_match_hand_computed_values_and_the_gl_projection()
    {
        Screen.SetSize(800, 400);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.fieldOfView = 90f;
        // 2 units ahead a 90° view is 2 up and 4 across (aspect 2): (1, 0.5) sits a quarter of the way out
        var world = new Vector3(1, 0.5f, 2);
        // Half the view at distance 2 is 2 high and 4 wide, so both axes give 0.25 from the centre
        // and (0.25 + 1) / 2 = 0.625 in the viewport. Over 800 by 400 pixels that is (500, 250),
        // with y counted upwards; z stays the distance in world units.
        Near(new Vector3(0.625f, 0.625f, 2), cam.WorldToViewportPoint(world));
        Near(new Vector3(500, 250, 2), cam.WorldToScreenPoint(world));
        Near(world, cam.ScreenToWorldPoint(new Vector3(500, 250, 2)));

        // the GL-ready matrix agrees: clip / w in -1..1, near plane at -1, far at +1
        var p = cam.projectionMatrix;
        // Vector4.Transform multiplies a row vector, so the view matrix stands left of the
        // projection. In the other order the projection would be applied first.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.worldToCameraMatrix * p);
        Near(new Vector3(0.25f, 0.25f, 0), new Vector3(clip.X / clip.W, clip.Y / clip.W, 0));
        // The camera sits unturned at the origin and looks along +z, so points on its axis can go
        // through the projection without the view matrix.
        var atNear = Vector4.Transform(new Vector4(0, 0, cam.nearClipPlane, 1), p);
        var atFar = Vector4.Transform(new Vector4(0, 0, cam.farClipPlane, 1), p);
        Assert.Equal(-1f, atNear.Z / atNear.W, 4);
        Assert.Equal(1f, atFar.Z / atFar.W, 4);

        var ray = cam.ScreenPointToRay(new Vector2(500, 250));
        // A perspective ray starts at the camera itself, not on the near plane. With the camera at
        // the origin, the direction is just the normalized world point.
        Near(Vector3.Zero, ray.origin);
        Near(Vector3.Normalize(world), ray.direction);
    }

    [Fact]
    public void A_turned_camera_on_a_tall_narrow_screen()
    {
        Screen.SetSize(333, 777);
        var cam = MakeCamera(new Vector3(10, 0, 0), Rotation.LookRotation(-Vector3.UnitX));
        // Looking along -x with y up, the camera's right is +z, which is why the 0.5 in z below
        // counts as 0.5 to the right.
        Near(new Vector3(0, 0, 1), cam.transform.right);
        float aspect = 333f / 777f;
        Assert.Equal(aspect, cam.aspect, 5);
        // 4 ahead, 1 up and 0.5 to the right; a 60° view is tan(30°)·4 high and that times the aspect wide
        float h = MathF.Tan(MathF.PI / 6) * 4;
        // With h = 2.309 and an aspect of 0.4286 the view is 0.990 to each side, so x = (0.5 /
        // 0.990 + 1) / 2 = 0.753 and y = (1 / 2.309 + 1) / 2 = 0.717.
        var v = cam.WorldToViewportPoint(new Vector3(6, 1, 0.5f));
        Near(new Vector3((0.5f / (h * aspect) + 1) / 2, (1 / h + 1) / 2, 4), v);
        // Pixel values run into the hundreds, where float rounding is larger, so the tolerance is
        // doubled.
        Near(new Vector3(v.X * 333, v.Y * 777, 4), cam.WorldToScreenPoint(new Vector3(6, 1, 0.5f)), 2e-3f);
        Near(new Vector3(6, 1, 0.5f), cam.ViewportToWorldPoint(v));
        // behind the camera the distance is negative
        Assert.True(cam.WorldToViewportPoint(new Vector3(12, 0, 0)).Z < 0);
    }

    [Fact]
    public void Orthographic_viewport_rect_and_render_target_conversions()
    {
        Screen.SetSize(800, 400);
        var cam = MakeCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        // The orthographic size is half the height: 10 units over 400 pixels give 40 pixels a
        // unit. From the centre (400, 200), the point (5, 2.5) lands at (600, 300), and 10 is its
        // distance from the camera at z = -10.
        Near(new Vector3(600, 300, 10), cam.WorldToScreenPoint(new Vector3(5, 2.5f, 0)));
        Near(new Vector3(5, 2.5f, 0), cam.ScreenToWorldPoint(new Vector3(600, 300, 10)));
        var ray = cam.ScreenPointToRay(new Vector2(600, 300));
        // Unlike the perspective ray, this one starts on the near plane beneath the pixel, and its
        // direction is the same for each pixel.
        Near(new Vector3(5, 2.5f, -10 + cam.nearClipPlane), ray.origin);
        Near(Vector3.UnitZ, ray.direction);
        var o = cam.projectionMatrix;
        // This point is already in camera space, where the distance ahead is 10. The half extents
        // are 10 by 5, so x and y both become 0.5, and w stays 1 because there is no perspective
        // divide.
        var clip = Vector4.Transform(new Vector4(5, 2.5f, 10, 1), o);
        Near(new Vector3(0.5f, 0.5f, 0), new Vector3(clip.X, clip.Y, 0));
        Assert.Equal(1f, clip.W);

        // the right half of the screen: a square view whose centre is x = 600
        cam.orthographic = false;
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(400, 0, 400, 400), cam.pixelRect);
        Assert.Equal(1f, cam.aspect);
        // The origin lies on the camera's axis, so it maps to the centre of the pixel rect: 400 +
        // 200 across and 200 up. Screen points count from the screen's corner, not from the
        // rect's.
        Near(new Vector3(600, 200, 10), cam.WorldToScreenPoint(Vector3.Zero));
        Near(new Vector3(0.5f, 0.5f, 10), cam.ScreenToViewportPoint(new Vector3(600, 200, 10)));

        // into a render texture the pixels are the texture's
        cam.rect = new Rect(0, 0, 1, 1);
        cam.targetTexture = new RenderTexture(64, 32);
        Assert.Equal(new Rect(0, 0, 64, 32), cam.pixelRect);
        Near(new Vector3(32, 16, 10), cam.WorldToScreenPoint(Vector3.Zero));
    }

    [Fact]
    public void Frustum_planes_point_inwards_and_bound_boxes()
    {
        Screen.SetSize(400, 400);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.fieldOfView = 90f;
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 10f;
        // The order of the planes matters to callers: left, right and bottom come first, near is
        // at 4 and far at 5. A point p is inside when normal · p + distance ≥ 0, so near at 1
        // gives distance -1 and far at 10 gives +10.
        var planes = GeometryUtility.CalculateFrustumPlanes(cam);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), planes[0].normal);   // left: x + z ≥ 0
        Near(Vector3.Normalize(new Vector3(-1, 0, 1)), planes[1].normal);  // right
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), planes[2].normal);   // bottom
        Near(Vector3.UnitZ, planes[4].normal);
        Assert.Equal(-1f, planes[4].distance, 4);
        Near(-Vector3.UnitZ, planes[5].normal);
        Assert.Equal(10f, planes[5].distance, 3);

        (Vector3 Centre, bool Seen)[] cases =
        [
            (new(0, 0, 5), true),
            (new(0, 0, -5), false),       // behind
            (new(-7, 0, 5), false),       // wholly left of x = -z
            (new(-5.4f, 0, 5), true),     // straddles the left plane
            (new(0, 0, 10.4f), true),     // straddles the far plane
            (new(0, 0, 11), false),       // beyond it
            (new(0, 0, 0.4f), false),     // before the near plane
        ];
        // The boxes reach 0.5 from their centres. At x = -5.4, z = 5 the centre is outside the
        // left plane, but the corner (-4.9, 5.5) has x + z = 0.6 and keeps the box; at x = -7 the
        // best corner gives -1.
        foreach (var (centre, seen) in cases)
            Assert.True(seen == GeometryUtility.TestPlanesAABB(planes, new Bounds(centre, Vector3.One)), $"box at {centre}: expected seen={seen}");
    }

    [Fact]
    public void Cameras_draw_in_depth_order_with_their_own_settings()
    {
        Screen.SetSize(320, 240);
        var renderer = new FrameRenderer(new RecordingRenderBackend());
        var a = MakeCamera(Vector3.Zero, Quaternion.Identity);
        a.depth = 5;
        a.clearFlags = CameraClearFlags.Depth;
        var b = MakeCamera(Vector3.One, Quaternion.Identity);
        // The lower depth draws first, so b must come before a although it was created later.
        b.depth = -1;
        b.clearFlags = CameraClearFlags.SolidColor;
        b.backgroundColor = Color.red;
        b.rect = new Rect(0, 0, 0.5f, 0.5f);
        var off = MakeCamera(Vector3.Zero, Quaternion.Identity);
        off.enabled = false;
        renderer.Render();
        var cams = renderer.drawList.Cameras.ToArray();
        Assert.Equal(2, cams.Length);
        Assert.Same(b, cams[0].source);
        // Half of 320 by 240 gives the 160 by 120 viewport, in pixels.
        Assert.Equal((CameraClearFlags.SolidColor, Color.red, new Rect(0, 0, 160, 120)), (cams[0].clearFlags, cams[0].clearColor, cams[0].viewport));
        Assert.Same(a, cams[1].source);
        Assert.Equal(CameraClearFlags.Depth, cams[1].clearFlags);
        Assert.Equal(b.worldToCameraMatrix, cams[0].view);
        Assert.Equal(b.projectionMatrix, cams[0].projection);
    }
}
