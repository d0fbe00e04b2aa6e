/*
 * Covers the things other than lit meshes that a camera draws in the world (text, sprites, lines
 * and particles) and the drag-driven orbit of the camera itself. The constructor sets up a square
 * screen and a camera 10 units in front of the origin; a test adds its objects, renders through
 * WorldBatches and reads positions, colours and index counts back from the draw list. A quad takes
 * four vertices and six indices, which is where the expected counts come from. Only the orbit test
 * needs frames to be ticked, because it depends on input and updates.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.Tests.UI;

namespace Vantor.Engine.Tests.Rendering;

public class WorldDrawablesTests
{
    readonly FrameDriver _driver = new();
    readonly FrameRenderer _renderer;
    readonly Camera _camera;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. The camera looks
    /// along +z from z = -10, which puts objects at z = 0 in view, 10 units ahead.
    /// </summary>
    public WorldDrawablesTests()
    {
        Screen.SetSize(400, 400);
        _renderer = new FrameRenderer(new RecordingRenderBackend());
        var so = new SceneObject("Main Camera");
        so.transform.position = new Vector3(0, 0, -10);
        _camera = so.AddComponent<Camera>();
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each call renders a new frame, so vertices and indices read from the draw list afterwards
    /// belong to that frame. Batches outside any camera pass carry camera -1 and are left out.
    /// </summary>
    DrawBatch[] WorldBatches()
    {
        _renderer.Render();
        return [.. _renderer.drawList.Batches.ToArray().Where(b => b.camera >= 0)];
    }

    [Fact]
    public void Text_mesh_lays_out_links_and_finds_the_one_under_a_screen_point()
    {
        var font = new Font(new BoxFace());
        var so = new SceneObject("Label");
        var t = so.AddComponent<TextMesh>();
        t.font = font;
        t.fontSize = 20;         // Latin cells 10 px wide, 16 up and 4 down from the baseline
        t.characterSize = 2f;    // 20 px = 2 units: 0.1 unit per pixel
        t.text = "ab<link=\"shop\"><color=#FF0000>cd</color></link>e";

        var info = t.textInfo;
        Assert.Equal(5, info.characterCount);
        var link = Assert.Single(info.linkInfo);
        // Tags take no character slots: the text counts as "abcde", so the link starts at index 2
        // and is 2 long.
        Assert.Equal(("shop", "cd", 2, 2), (link.GetLinkID(), link.GetLinkText(), link.linkTextfirstCharacterIndex, link.linkTextLength));
        // centred: 50 px wide from -25, baseline 6 px below the middle
        Assert.Equal(new Vector2(-0.5f, -1f), info.characterInfo[2].bottomLeft);
        // The c is the third cell, from -5 to 5 px, and reaches from -6 - 4 = -10 to -6 + 16 = 10
        // px; at 0.1 unit a pixel its corners are (-0.5, -1) and (0.5, 1).
        Assert.Equal(new Vector2(0.5f, 1f), info.characterInfo[2].topRight);
        Assert.Equal(new Color32(255, 0, 0, 255), info.characterInfo[3].color);
        Assert.Equal(new Color32(255, 255, 255, 255), info.characterInfo[4].color);

        // Goes from the world to the screen and lets the lookup go back, so the test can name
        // points in the text's own units.
        int At(float x) => TextMeshUtility.FindIntersectingLink(t, _camera.WorldToScreenPoint(new Vector3(x, 0, 0)), _camera);
        // The link covers x from -0.5 to 1.5: 0 hits the c and 0.8 the d, while 1.8 falls on the e
        // and -1.2 on the b. A miss gives -1, as 0 is a valid link index.
        Assert.Equal(0, At(0f));
        Assert.Equal(0, At(0.8f));
        Assert.Equal(-1, At(1.8f));
        Assert.Equal(-1, At(-1.2f));
        // moved and turned, the link moves with the text
        so.transform.position = new Vector3(3, 0, 0);
        // Moved by 3, the link covers 2.5 to 4.5, so 0 now misses.
        Assert.Equal(-1, At(0f));
        Assert.Equal(0, At(3.2f));

        // drawn in the camera pass: five glyphs on the font's atlas
        var b = Assert.Single(WorldBatches());
        Assert.Same(font.texture, b.state.texture);
        Assert.Equal(5 * 6, b.indexCount);
        Assert.Equal(DrawList.WorldStage(0), b.stage);
    }

    [Fact]
    public void Sprite_renderer_sizes_by_pixels_per_unit_and_flips()
    {
        var tex = new Texture2D(64, 32);
        // At 32 pixels a unit, 64 by 32 pixels become 2 by 1 units around the centred pivot.
        var sprite = new Sprite(tex, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 32f);
        var so = new SceneObject("Sprite");
        so.transform.position = new Vector3(1, 2, 3);
        var r = so.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = new Color(1, 0, 0, 0.5f);
        r.flipX = true;
        var b = Assert.Single(WorldBatches());
        Assert.Same(tex, b.state.texture);
        var v = _renderer.drawList.Vertices;
        var idx = _renderer.drawList.BatchIndices;
        // Vertices are reached through the batch's indices, since a batch's first vertex need not
        // be the list's first.
        var first = v[idx[b.indexStart]];
        // The first corner is the lower left: (1, 2, 3) minus the half size (1, 0.5). Flipping
        // leaves the position alone and swaps the texture coordinate, so u is 1 here instead of 0.
        Near(new Vector3(0, 1.5f, 3), first.position);
        Assert.Equal(new Vector2(1, 0), first.uv0);
        // Alpha 0.5 · 255 = 127.5 rounds up to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), first.color);
        Near(new Vector3(1, 2, 3), r.bounds.center);
        Near(new Vector3(1, 0.5f, 0), r.bounds.extents);
    }

    [Fact]
    public void Line_renderer_faces_the_camera_with_its_width_and_colour_ramps()
    {
        var so = new SceneObject("Line");
        var line = so.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)]);
        line.startWidth = 0.2f;
        line.endWidth = 0.6f;
        line.startColor = Color.black;
        line.endColor = Color.white;
        var b = Assert.Single(WorldBatches());
        // Three points make two segments, each one quad.
        Assert.Equal(2 * 6, b.indexCount);
        var v = _renderer.drawList.Vertices.ToArray();
        int start = _renderer.drawList.BatchIndices[b.indexStart];
        // The first segment's corners lie next to each other in the list: 0 and 3 at its start, 1
        // and 2 at its end.
        var quad = Enumerable.Range(0, 4).Select(k => v[start + k]).ToArray();
        // seen along +z the strip spreads along y: half the width at each end
        Assert.Equal(0.2f, MathF.Abs(quad[3].position.Y - quad[0].position.Y), 4);
        // The middle point is halfway along, so its width is (0.2 + 0.6) / 2 = 0.4 and its grey
        // about 127.5, hence the tolerance of 1 on the colour.
        Assert.Equal(0.4f, MathF.Abs(quad[2].position.Y - quad[1].position.Y), 4);
        Assert.Equal(0, quad[0].color.r);
        Assert.Equal(128, quad[1].color.r, 1f);
        Assert.All(quad, q => Assert.Equal(0f, q.position.Z, 4));

        // Closing the loop adds a third segment from the last point back to the first.
        line.loop = true;
        Assert.Equal(3 * 6, Assert.Single(WorldBatches()).indexCount);
        // The points now count from the object, so their centre moves with it to y = 5.
        line.useWorldSpace = false;
        so.transform.position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, 0), line.bounds.center);
    }

    [Fact]
    public void Particles_join_the_camera_pass_as_billboards_at_their_queue()
    {
        var fx = new SceneObject("Fx");
        fx.transform.position = new Vector3(0, 0, 5);
        var ps = fx.AddComponent<ParticleSystem>();
        // Without emission over time or speed, and with a point as shape, there are exactly the
        // two particles emitted by hand, both at the object's position.
        ps.emission.rateOverTime = 0;
        ps.main.startSpeed = 0;
        ps.main.startSize = 2;
        ps.shape.shapeType = ParticleSystemShapeType.Point;
        var pr = fx.AddComponent<ParticleSystemRenderer>();
        pr.sharedMaterial = new Material("Particles/Additive") { renderQueue = 3100 };
        var glass = new SceneObject("Glass");
        glass.transform.position = new Vector3(0, 0, 1);
        glass.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.Quad();
        glass.AddComponent<MeshRenderer>().sharedMaterial = new Material(Material.LitShader) { renderQueue = 3000 };
        ps.Emit(2);

        var batches = WorldBatches();
        // By distance alone the particles at z = 5 would precede the glass at z = 1. Queue 3100
        // against 3000 overrides that, so the mesh batch is first.
        Assert.Equal([DrawKind.Mesh, DrawKind.Canvas], batches.Select(b => b.kind));
        // the nearer glass comes first: the particles' queue is later
        var v = _renderer.drawList.Vertices;
        var p0 = v[_renderer.drawList.BatchIndices[batches[1].indexStart]];
        // A particle of size 2 reaches 1 to each side of its centre, so its lower left corner is
        // (-1, -1) at the object's z.
        Near(new Vector3(-1, -1, 5), p0.position);
        Assert.Equal(2 * 6, batches[1].indexCount);
        // without the camera the particles stay screen drawables
        _camera.enabled = false;
        _renderer.Render();
        Assert.All(_renderer.drawList.Batches.ToArray(), b => Assert.Equal(-1, b.camera));
        // Two quads of four vertices are left.
        Assert.Equal(8, _renderer.drawList.Vertices.Length);
    }

    [Fact]
    public void Camera_orbit_turns_by_drag_keeps_looking_at_its_target_and_zooms_by_wheel()
    {
        var orbit = _camera.sceneObject.AddComponent<CameraOrbit>();
        orbit.target = new Vector3(1, 0, 2);
        orbit.distance = 10;
        orbit.pitch = 30;
        orbit.yaw = 0;
        _driver.Tick();
        // Pitch 30° at distance 10 lifts the camera by 10 · sin 30° = 5 and sets it back by 10 ·
        // cos 30° = 8.66, both measured from the target.
        Near(new Vector3(1, 5, 2 - 10 * MathF.Cos(MathF.PI / 6)), _camera.transform.position, 1e-3f);
        Near(Vector3.Normalize(orbit.target - _camera.transform.position), _camera.transform.forward, 1e-4f);

        // 100 pixels to the right at 0.3° a pixel: 30° around
        _driver.Drag(new Vector2(200, 200), new Vector2(300, 200), steps: 4);
        _driver.Tick();
        Assert.Equal(30f, orbit.yaw, 2);
        Near(Vector3.Normalize(orbit.target - _camera.transform.position), _camera.transform.forward, 1e-4f);
        Assert.Equal(10f, Vector3.Distance(orbit.target, _camera.transform.position), 3);
        // dragging up lowers the view, within its limits
        _driver.Drag(new Vector2(300, 200), new Vector2(300, 1000), steps: 4);
        _driver.Tick();
        // The drag of 800 pixels would turn far past the limit, so the pitch must stop exactly at
        // minPitch.
        Assert.Equal(orbit.minPitch, orbit.pitch, 3);
        Input.QueueScroll(new Vector2(0, 2));
        _driver.Tick();
        // Each of the two wheel steps multiplies the distance by 0.9: 10, 9, 8.1.
        Assert.Equal(10f * 0.81f, orbit.distance, 3);
    }
}
