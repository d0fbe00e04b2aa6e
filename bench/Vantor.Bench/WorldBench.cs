/*
 * Measures world rendering in two ways: full frames through the desktop backend, and only the
 * culling and submitting for one camera. The frame benchmarks share one scene that holds the same
 * hex field twice, as separate renderers and as a merged mesh, and setup enables just one of the
 * two. The culling benchmark builds its own grid and calls the world renderer directly, with no
 * window or backend. Both setups run the measured work a few times first, so first-use costs stay
 * out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.Raylib;

namespace Vantor.Bench;

/// <summary>
/// Builds both forms of the field with every renderer enabled, so a caller must switch one form off
/// or the field is drawn twice.
/// </summary>
static class WorldBenchScene
{
    /// <summary>A 25 × 25 field of hex prisms (12,500 triangles) under a camera looking down at it, and a light.</summary>
    public static (Camera Camera, List<MeshRenderer> Separate, MeshRenderer Merged) Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, 18, -16);
        // The direction is the camera position negated, so the view is aimed at the origin, the
        // centre of the field.
        cam.transform.rotation = Rotation.LookRotation(new Vector3(0, -18, 16));
        var camera = cam.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        var sun = new SceneObject("Sun");
        sun.transform.rotation = Rotation.Euler(50, -30, 0);
        sun.AddComponent<Light>();
        var hex = MeshPrimitives.HexPrism(0.5f, 0.3f);
        var material = new Material(Material.LitShader) { color = new Color(0.9f, 0.8f, 0.5f, 1) };
        var placements = new Matrix4x4[625];
        var separate = new List<MeshRenderer>();
        for (int i = 0; i < 625; i++)
        {
            // Column is i % 25 and row is i / 25, centred on 12, with odd rows shifted by half the
            // 0.9 spacing. So i = 312 lands at the origin and i = 26 at (-9.45, 0, -8.58).
            var p = new Vector3((i % 25 - 12) * 0.9f + (i / 25 % 2) * 0.45f, 0, (i / 25 - 12) * 0.78f);
            placements[i] = Matrix4x4.CreateTranslation(p);
            var so = new SceneObject("hex" + i);
            so.transform.position = p;
            so.AddComponent<MeshFilter>().sharedMesh = hex;
            var r = so.AddComponent<MeshRenderer>();
            r.sharedMaterial = material;
            separate.Add(r);
        }
        var merged = new SceneObject("merged");
        // The placements are baked into the vertices, so this object stays at the origin and still
        // covers the same ground as the separate ones.
        merged.AddComponent<MeshFilter>().sharedMesh = MeshPrimitives.Merge(hex, placements);
        var m = merged.AddComponent<MeshRenderer>();
        m.sharedMaterial = material;
        return (camera, separate, m);
    }
}

/// <summary>
/// One frame through the desktop backend (window under Xvfb): 625 separate hex-prism renderers sharing a mesh
/// and a material against one renderer of a merged mesh with the same 12,500 triangles. Needs DISPLAY.
/// </summary>
[MemoryDiagnoser]
public class WorldGpuBench
{
    RaylibWindow _window = null!;
    RaylibRenderer _backend = null!;
    FrameRenderer _renderer = null!;

    /// <summary>
    /// The window comes first because raylib needs its graphics context before any GPU work;
    /// Cleanup therefore disposes the backend before the window.
    /// </summary>
    void Setup(bool merged)
    {
        _window = new RaylibWindow(1280, 720, "world bench", resizable: false);
        _ = new EngineLoop();
        Screen.SetSize(1280, 720);
        _backend = new RaylibRenderer();
        _renderer = new FrameRenderer(_backend);
        var (_, separate, one) = WorldBenchScene.Build();
        foreach (var r in separate) r.enabled = !merged;
        one.enabled = merged;
        for (int i = 0; i < 5; i++) _renderer.Render();
    }

    [GlobalSetup(Target = nameof(SeparateRenderers))]
    public void SetupSeparate() => Setup(false);

    [GlobalSetup(Target = nameof(MergedMesh))]
    public void SetupMerged() => Setup(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _backend.Dispose();
        _window.Dispose();
    }

    [Benchmark]
    public void SeparateRenderers() => _renderer.Render();

    [Benchmark(Baseline = true)]
    public void MergedMesh() => _renderer.Render();
}

/// <summary>The CPU side of one camera: cull and submit 10,000 mesh renderers (about a third in view).</summary>
[MemoryDiagnoser]
public class WorldCullBench
{
    readonly DrawList _list = new();
    readonly WorldRenderer _world = new();
    Camera _camera = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new EngineLoop();
        Screen.SetSize(1280, 720);
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, 10, -30);
        _camera = cam.AddComponent<Camera>();
        var mesh = MeshPrimitives.Cube(0.8f);
        // Renderers take these in turn, so neighbours in the grid differ in material and every
        // third one has a different render queue.
        var materials = new[] { new Material(Material.LitShader), new Material(Material.LitShader), new Material(Material.LitShader) { renderQueue = 3000 } };
        for (int i = 0; i < 10_000; i++)
        {
            var so = new SceneObject("r" + i);
            // A 100 by 100 grid with x from -50 to 49 and z from -20 to 79; the nearest row is 10
            // units from the camera along z.
            so.transform.position = new Vector3(i % 100 - 50, 0, i / 100 - 20);
            so.AddComponent<MeshFilter>().sharedMesh = mesh;
            so.AddComponent<MeshRenderer>().sharedMaterial = materials[i % 3];
        }
        for (int i = 0; i < 3; i++) CullAndSubmit();
    }

    [Benchmark]
    public int CullAndSubmit()
    {
        // Cleared first so that each call submits into an empty list instead of adding to the last
        // call's commands.
        _list.Clear();
        _world.RenderCamera(_list, _camera);
        return _world.lastSubmitted;
    }
}
