/*
 * Tests the path from scene renderers to mesh batches in a frame: culling, draw order, materials
 * and property blocks, lights, static batching, allocation and mesh uploads. Put creates a mesh
 * object, and the constructor's camera looks at it from the origin along +z. Rendering fills a
 * draw list, which the tests inspect directly or through Drawn, which turns batches back into
 * object names. The recording backend stands at the end of this path and counts mesh uploads.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.Rendering;

public class WorldRendererTests
{
    readonly FrameDriver _driver = new();
    readonly FrameRenderer _renderer;
    readonly Camera _camera;
    /// <summary>
    /// Shared by the tests and used by Put when no mesh is given, so a test that changes a mesh
    /// must make its own.
    /// </summary>
    static readonly Mesh Cube = MeshPrimitives.Cube();

    /// <summary>
    /// The camera keeps its default pose at the origin, so an object's z is also its distance
    /// ahead, and a negative z is behind.
    /// </summary>
    public WorldRendererTests()
    {
        Screen.SetSize(640, 480);
        _renderer = new FrameRenderer(new RecordingRenderBackend());
        _camera = new SceneObject("Main Camera").AddComponent<Camera>();
    }

    /// <summary>
    /// Without a material the renderer's own is left untouched, so it draws with the default lit
    /// one.
    /// </summary>
    static MeshRenderer Put(string name, Vector3 position, Material? material = null, int layer = 0, Mesh? mesh = null)
    {
        var so = new SceneObject(name) { layer = layer };
        so.transform.position = position;
        so.AddComponent<MeshFilter>().sharedMesh = mesh ?? Cube;
        var r = so.AddComponent<MeshRenderer>();
        if (material is not null) r.sharedMaterial = material;
        return r;
    }

    /// <summary>The names of the objects whose meshes the frame drew, in draw order.</summary>
    string[] Drawn()
    {
        _renderer.Render();
        var list = _renderer.drawList;
        var names = new List<string>();
        // A batch doesn't carry its object's name, so the owner is found by its mesh instance and
        // world matrix together. Two objects sharing both would each be listed for each batch;
        // tests that use Drawn must give objects either different places or different meshes. An
        // object drawn in several sub-meshes appears once for each.
        foreach (var b in list.Batches)
        {
            if (b.kind != DrawKind.Mesh) continue;
            foreach (var r in Renderer.Enabled)
                if (r is MeshRenderer mr && ReferenceEquals(mr.drawnMesh, b.mesh) && mr.transform.localToWorldMatrix == b.transform) names.Add(mr.name);
        }
        return [.. names];
    }

    [Fact]
    public void Culling_keeps_only_renderers_on_seen_layers_inside_the_view()
    {
        Put("ahead", new Vector3(0, 0, 5));
        Put("behind", new Vector3(0, 0, -5));
        Put("far left", new Vector3(-50, 0, 5));
        Put("beyond far", new Vector3(0, 0, 2000));
        Put("hidden layer", new Vector3(1, 0, 5), layer: 8);
        var off = Put("disabled", new Vector3(-1, 0, 5));
        off.enabled = false;
        var inactive = Put("inactive", new Vector3(0, 1, 5));
        inactive.sceneObject.SetActive(false);
        // Takes only layer 8 out of the mask; the other objects are on layer 0. "beyond far"
        // relies on the default far plane lying nearer than 2000.
        _camera.cullingMask = ~(1 << 8);
        Assert.Equal(["ahead"], Drawn());
        // isVisible reflects the frame just rendered by Drawn, so it has to be read before the
        // mask changes.
        Assert.True(Renderer.Enabled.Single(r => r.name == "ahead").isVisible);
        Assert.False(Renderer.Enabled.Single(r => r.name == "behind").isVisible);

        _camera.cullingMask = 1 << 8;
        Assert.Equal(["hidden layer"], Drawn());
        // a box straddling the edge of the view is kept
        _camera.cullingMask = -1;
        // The cube spans z from 0 to 1, so it begins at the camera and crosses the near plane.
        // Culling has to keep a box that is only partly inside.
        var edge = Put("edge", new Vector3(0, 0, 0.5f));
        Assert.Contains("edge", Drawn());
        edge.sceneObject.SetActive(false);
        inactive.sceneObject.SetActive(true);
        // Names are sorted before comparing, because this test is about which objects are drawn,
        // not in which order.
        Assert.Equal(["ahead", "hidden layer", "inactive"], Drawn().Order());
    }

    [Fact]
    public void Opaque_front_to_back_transparent_back_to_front_and_render_queues_first()
    {
        var opaque = new Material(Material.LitShader);
        var glass = new Material(Material.LitShader) { renderQueue = 3000 };
        var later = new Material(Material.LitShader) { renderQueue = 3100 };
        var cutout = new Material(Material.LitShader) { renderQueue = 2450 };
        Put("glass near", new Vector3(0, 0, 3), glass);
        Put("opaque mid", new Vector3(0, 0, 6), opaque);
        Put("late near", new Vector3(0.5f, 0, 2), later);
        Put("glass far", new Vector3(0, 0, 9), glass);
        Put("cutout near", new Vector3(0, 0, 2), cutout);
        Put("opaque far", new Vector3(0, 0, 12), opaque);
        Put("opaque near", new Vector3(0, 0, 4), opaque);
        Put("glass mid", new Vector3(0.3f, 0, 6), glass);
        // The queue decides first: "cutout near" at distance 2 still follows "opaque far" at 12.
        // Opaque objects then go 4, 6, 12 and glass at queue 3000 goes 9, 6, 3. "late near" comes
        // last because of its queue, 3100.
        Assert.Equal(["opaque near", "opaque mid", "opaque far", "cutout near", "glass far", "glass mid", "glass near", "late near"], Drawn());

        // within a transparent queue the sorting order comes before the distance
        var front = Renderer.Enabled.Single(r => r.name == "glass far");
        // The others keep order 0, so 1 moves the farthest glass behind them in the list, against
        // back to front.
        front.sortingOrder = 1;
        Assert.Equal(["glass mid", "glass near", "glass far"], Drawn().Where(n => n.StartsWith("glass")));
    }

    [Fact]
    public void A_property_block_changes_only_its_own_renderer()
    {
        var shared = new Material(Material.LitShader) { color = Color.white };
        var a = Put("a", new Vector3(0, 0, 4), shared);
        var b = Put("b", new Vector3(0, 0, 6), shared);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.red);
        block.SetFloat("_Cutoff", 0.25f);
        a.SetPropertyBlock(block);
        block.SetColor("_Color", Color.blue); // the renderer keeps what it was given

        _renderer.Render();
        // Both are opaque with the same material, and a is nearer (4 against 6), so index 0 is a
        // and index 1 is b.
        var meshes = _renderer.drawList.Batches.ToArray().Where(x => x.kind == DrawKind.Mesh).ToArray();
        Assert.Equal(2, meshes.Length);
        Assert.Same(shared, meshes[0].state.material);
        Assert.Same(shared, meshes[1].state.material);
        Assert.Equal(Color.red, meshes[0].properties!.GetColor("_Color"));
        Assert.Equal(0.25f, meshes[0].properties!.GetFloat("_Cutoff"));
        Assert.Null(meshes[1].properties);
        Assert.False(b.HasPropertyBlock());
        // The overrides travel with the batch and leave the shared material as it was; otherwise b
        // would turn red too.
        Assert.Equal(Color.white, shared.color);
        Assert.False(shared.HasProperty("_Cutoff"));

        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(Color.red, read.GetColor("_Color"));
        // Reading from a renderer without a block empties the target, so the red read from a just
        // before doesn't linger.
        b.GetPropertyBlock(read);
        Assert.True(read.isEmpty);
        // Null takes the overrides away again.
        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock());
    }

    [Fact]
    public void Meshes_with_bad_indices_or_positions_are_refused_with_one_warning_each()
    {
        using var log = new TestLog();
        // Three vertices allow indices 0 to 2, so index 5 points past the end.
        var broken = new Mesh { name = "broken", vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 5] };
        var nan = new Mesh { name = "nan", vertices = [Vector3.Zero, new(float.NaN, 0, 0), Vector3.UnitY], triangles = [0, 1, 2] };
        var good = new Mesh { name = "good", vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] };
        // The three stand in the same place; Drawn can still tell them apart because each has its
        // own mesh.
        Put("broken", new Vector3(0, 0, 5), mesh: broken);
        Put("nan", new Vector3(0, 0, 5), mesh: nan);
        Put("good", new Vector3(0, 0, 5), mesh: good);
        // Three frames, so that a warning repeated each frame would show up in the counts below.
        for (int i = 0; i < 3; i++) Assert.Equal(["good"], Drawn());
        Assert.Equal(1, log.Sink.Count("mesh 'broken' is not drawn: index 5"));
        Assert.Equal(1, log.Sink.Count("mesh 'nan' is not drawn: vertex 1"));
        // mended, it draws
        broken.triangles = [0, 1, 2];
        // Assigning a new triangle array makes the mesh be checked again, so a refusal isn't
        // final. The two meshes are equally far away, hence the sorting.
        Assert.Equal(["broken", "good"], Drawn().Order());
    }

    [Fact]
    public void Sub_meshes_draw_with_their_own_materials_and_all_with_the_default_when_there_are_none()
    {
        var two = new Mesh { name = "two", vertices = Cube.vertices, normals = Cube.normals };
        // The cube's 36 indices are cut in half, 18 for each sub-mesh, while both halves use the
        // same vertices.
        two.SetTriangles([Cube.triangles[..18], Cube.triangles[18..]]);
        var red = new Material(Material.LitShader) { color = Color.red };
        var r = Put("parts", new Vector3(0, 0, 5), mesh: two);
        _renderer.Render();
        var parts = _renderer.drawList.Batches.ToArray().Where(x => x.kind == DrawKind.Mesh).ToArray();
        // With no materials assigned, both sub-meshes fall back to the default lit material. Once
        // there is a list, its length decides how many are drawn.
        Assert.All(parts, m => Assert.Same(Material.defaultLit, m.state.material));
        Assert.Equal([0, 1], parts.Select(x => x.subMesh).Order());
        // with one material the second sub-mesh has none and is not drawn; with two both are
        r.sharedMaterials = [red];
        _renderer.Render();
        var m = Assert.Single(_renderer.drawList.Batches.ToArray(), x => x.kind == DrawKind.Mesh);
        Assert.Equal((0, red), (m.subMesh, m.state.material));
        r.sharedMaterials = [red, red];
        _renderer.Render();
        Assert.Equal([0, 1], _renderer.drawList.Batches.ToArray().Where(x => x.kind == DrawKind.Mesh).Select(x => x.subMesh).Order());
    }

    [Fact]
    public void Lights_reach_the_camera_pass_and_camera_canvases_draw_right_after_their_camera()
    {
        var sun = new SceneObject("Sun");
        sun.transform.rotation = Rotation.LookRotation(Vector3.Normalize(new Vector3(0, -1, 1)));
        // The type is left at its default, directional, and such a light's vector is the direction
        // it shines in: the object's forward.
        sun.AddComponent<Light>().intensity = 2f;
        var bulb = new SceneObject("Bulb");
        bulb.transform.position = new Vector3(1, 2, 3);
        var point = bulb.AddComponent<Light>();
        point.type = LightType.Point;
        point.range = 4f;
        point.color = Color.red;
        RenderSettings.ambientLight = new Color(0.5f, 0.25f, 0, 1);
        Put("cube", new Vector3(0, 0, 5));

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = _camera;
        // An empty canvas would give no batch to check, so both canvases get an image.
        UiFixtureAdd(canvas);
        var overlay = new SceneObject("Overlay").AddComponent<Canvas>();
        UiFixtureAdd(overlay);

        _renderer.Render();
        var list = _renderer.drawList;
        var cam = Assert.Single(list.Cameras.ToArray());
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), cam.ambient);
        // Lights of the frame lie in one list, and each camera names its range by start and count.
        var lights = list.Lights.Slice(cam.lightStart, cam.lightCount).ToArray();
        Assert.Equal(2, lights.Length);
        var dir = lights.Single(l => l.directional);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), dir.vector) < 1e-4f);
        // Intensity is multiplied into the colour: the default light colour times 2. The bulb
        // keeps intensity 1, so its colour is plain red, and its vector is a position instead of a
        // direction.
        Assert.Equal(new Vector3(1f, 0.957f, 0.839f) * 2f, dir.color);
        var p = lights.Single(l => !l.directional);
        Assert.Equal((new Vector3(1, 2, 3), 4f, new Vector3(1, 0, 0)), (p.vector, p.range, p.color));

        var stages = list.Batches.ToArray().Select(b => b.stage).ToArray();
        // The cube is in the camera's world stage, the camera's canvas one stage later and the
        // overlay in the screen stage, one batch each in that order.
        Assert.Equal([DrawList.WorldStage(0), DrawList.WorldStage(0) + 1, DrawList.ScreenStage], stages);
    }

    /// <summary>
    /// Adds a single 50 by 50 image, so the canvas makes one batch. The parent is set without
    /// keeping the world position, which leaves the image at its local place within the canvas.
    /// </summary>
    static void UiFixtureAdd(Canvas canvas)
    {
        var so = new SceneObject("Image");
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(50, 50);
        so.AddComponent<Image>();
    }
    [Fact]
    public void Static_batching_draws_one_mesh_per_material_that_moves_with_its_root()
    {
        var a = new Material(Material.LitShader) { name = "a" };
        var b = new Material(Material.LitShader) { name = "b" };
        var root = new SceneObject("Town");
        root.transform.position = new Vector3(0, 0, 10);
        for (int i = 0; i < 6; i++)
        {
            // The materials alternate, so a and b get three houses each.
            var r = Put("house" + i, new Vector3(i - 3, 0, 10), i % 2 == 0 ? a : b);
            // Keeps the world position: a house at z = 10 gets local z = 0 under the root, which
            // is also at 10.
            r.transform.SetParent(root.transform, true);
        }
        var own = Put("own colour", new Vector3(0, 2, 10), a);
        own.transform.SetParent(root.transform, true);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.red);
        // Has to be set before combining, because a renderer with its own overrides is kept out of
        // the merged mesh.
        own.SetPropertyBlock(block);

        var batch = StaticBatching.Combine(root);
        Assert.NotNull(batch);
        _renderer.Render();
        var meshes = _renderer.drawList.Batches.ToArray().Where(x => x.kind == DrawKind.Mesh).ToArray();
        // two sub-meshes of the batch, plus the renderer with its own overrides
        Assert.Equal(3, meshes.Length);
        var merged = batch!.GetComponent<MeshFilter>()!.sharedMesh!;
        // Six cubes of 24 vertices, not seven: the one with its own colour isn't in there. Each
        // material's sub-mesh has three cubes of 36 indices.
        Assert.Equal(6 * 24, merged.vertexCount);
        Assert.Equal([3 * 36, 3 * 36], merged.subMeshes.Select(d => d.indexCount));
        // Both sub-meshes share one transform and thus one distance, so they are sorted by name
        // instead of relying on their draw order.
        Assert.Equal([a, b], meshes.Where(m => m.mesh == merged).Select(m => m.state.material).Order(Comparer<Material?>.Create((x, y) => string.CompareOrdinal(x!.name, y!.name))));
        // Leaves out the batch's own object and the renderer with overrides, which aren't merged
        // houses.
        Assert.All(root.GetComponentsInChildren<MeshRenderer>().Where(r => r.sceneObject != batch && r != own), r => Assert.True(r.isPartOfStaticBatch));
        // the batch sits in the root's space: house 0 is at x = -3 of the root
        Assert.Contains(merged.vertices, v => Vector3.Distance(v, new Vector3(-3.5f, -0.5f, -0.5f)) < 1e-4f);
        // Only the root moves. The merged vertices are in the root's space, so the batch follows
        // through its matrix, without combining again.
        root.transform.position = new Vector3(0, 0, 50);
        _renderer.Render();
        var moved = _renderer.drawList.Batches.ToArray().First(m => m.mesh == merged);
        Assert.Equal(50f, moved.transform.Translation.Z, 4);
    }

    [Fact]
    public void Steady_frames_cull_and_submit_without_allocating()
    {
        var shared = new Material(Material.LitShader);
        // A grid of 25 by 20 cubes, x from -12 to 12, y from -10 to 9 and 20 to 26 units away,
        // which all fits in the view. The cube behind the camera is the only one to cull.
        for (int i = 0; i < 500; i++) Put("r" + i, new Vector3(i % 25 - 12, i / 25 - 10, 20 + i % 7), shared);
        Put("behind", new Vector3(0, 0, -20), shared);
        // The first frames may allocate while lists grow to the size of the scene, so they run
        // before the count begins.
        for (int i = 0; i < 5; i++) _renderer.Render();
        // Counts only this thread's allocations, so work on other threads doesn't disturb the
        // exact zero expected below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) _renderer.Render();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // These counters describe the last frame only, hence 500 and 1 and not twenty times as
        // many.
        Assert.Equal(500, _renderer.world.lastSubmitted);
        Assert.Equal(1, _renderer.world.lastCulled);
    }

    [Fact]
    public void A_mesh_is_uploaded_when_first_drawn_and_again_only_after_it_changed()
    {
        var backend = (RecordingRenderBackend)_renderer.backend;
        // A cube of its own, since the test changes it and the shared one is used by other tests.
        var mesh = MeshPrimitives.Cube();
        Put("a", new Vector3(0, 0, 5), mesh: mesh);
        Put("b", new Vector3(1, 0, 5), mesh: mesh);
        Assert.False(mesh.isUploaded);
        _renderer.Render();
        // Two renderers draw the same mesh, but the upload belongs to the mesh, so there is just
        // one.
        Assert.Equal(1, backend.MeshUploads);
        Assert.True(mesh.isUploaded);
        _renderer.Render();
        Assert.Equal(1, backend.MeshUploads);
        // Assigning an array property marks the mesh as changed. The upload waits for the next
        // render, and the second render after it adds none.
        mesh.colors = [.. Enumerable.Repeat(new Color32(255, 0, 0, 255), mesh.vertexCount)];
        Assert.False(mesh.isUploaded);
        _renderer.Render();
        _renderer.Render();
        Assert.Equal(2, backend.MeshUploads);
        // writing into an array in place needs MarkChanged
        mesh.vertices[0] = Vector3.Zero;
        _renderer.Render();
        Assert.Equal(2, backend.MeshUploads);
        mesh.MarkChanged();
        _renderer.Render();
        Assert.Equal(3, backend.MeshUploads);
    }
}
