using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.Raylib;

namespace Vantor.Bench;

/// <summary>
/// The animation and navigation costs: one animator step (a 7-joint figure walking with its controller's
/// transitions checked), a frame of 100 figures animated and skinned on the CPU, and a path query across a
/// navigation mesh of about 5,000 triangles with walls to go round.
/// </summary>
[MemoryDiagnoser]
public class AnimationBench
{
    EngineLoop _loop = null!;
    Animator _one = null!;
    NavMesh _mesh = null!;
    readonly NavMeshPath _path = new();
    SkinnedMeshRenderer[] _skins = [];
    readonly Mesh _baked = new();

    static AnimationClip Swing(string name, string path, float degrees)
    {
        var c = new AnimationClip(name, 1, loop: true);
        c.curves.Add(new TransformCurve
        {
            path = path,
            rotation = [new(0, Quaternion.Identity), new(0.5f, Rotation.Euler(degrees, 0, 0)), new(1, Quaternion.Identity)],
            position = [new(0, Vector3.Zero), new(0.5f, new Vector3(0, 0.05f, 0)), new(1, Vector3.Zero)],
        });
        return c;
    }

    /// <summary>Idle and walk (legs swinging) with transitions on the speed.</summary>
    internal static AnimatorController Controller()
    {
        var c = new AnimatorController();
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        c.AddParameter("Attack", AnimatorControllerParameterType.Trigger);
        var idle = c.layers[0].AddState("Idle", Swing("idle", "Hips/Spine/ArmL", 5));
        var walk = c.layers[0].AddState("Walk", Swing("walk", "Hips/LegL", 30));
        walk.motion!.curves.Add(Swing("w2", "Hips/LegR", -30).curves[0]);
        var t = idle.AddTransition(walk);
        t.conditions.Add(new AnimatorCondition { parameter = "Speed", mode = AnimatorConditionMode.Greater, threshold = 0.1f });
        var back = walk.AddTransition(idle);
        back.conditions.Add(new AnimatorCondition { parameter = "Speed", mode = AnimatorConditionMode.Less, threshold = 0.1f });
        return c;
    }

    internal static (SceneObject Root, Animator Animator, SkinnedMeshRenderer Skin) Figure(AnimatorController controller)
    {
        var root = new SceneObject("Figure");
        var joints = new List<Transform>();
        foreach (var name in new[] { "Hips", "Spine", "Head", "ArmL", "ArmR", "LegL", "LegR" })
        {
            var j = new SceneObject(name).transform;
            j.SetParent(name is "Hips" ? root.transform : name is "Spine" or "LegL" or "LegR" ? joints[0] : joints[1], false);
            joints.Add(j);
        }
        // a box of 24 vertices per joint, each weighted to its joint
        var mesh = MeshPrimitives.Cube();
        var parts = Enumerable.Range(0, joints.Count).Select(_ => mesh).ToList();
        var merged = new Mesh
        {
            vertices = [.. parts.SelectMany(m => m.vertices)],
            normals = [.. parts.SelectMany(m => m.normals)],
            triangles = [.. parts.SelectMany((m, i) => m.triangles.Select(t => t + i * m.vertexCount))],
            boneWeights = [.. parts.SelectMany((m, i) => m.vertices.Select(_ => new BoneWeight { boneIndex0 = i, weight0 = 1 }))],
            bindposes = [.. joints.Select(_ => Matrix4x4.Identity)],
        };
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = merged;
        skin.bones = [.. joints];
        var a = root.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        a.SetFloat("Speed", 1);
        return (root, a, skin);
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _loop = new EngineLoop();
        var c = Controller();
        _skins = new SkinnedMeshRenderer[100];
        for (int i = 0; i < 100; i++)
        {
            var f = Figure(c);
            _skins[i] = f.Skin;
            if (i == 0) _one = f.Animator;
        }
        Screen.SetSize(1280, 720);
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, 1, -6);
        _camera = cam.AddComponent<Camera>();
        for (int i = 0; i < 30; i++) _loop.Tick(1f / 60f);

        // a 50 × 50 floor of two triangles a cell with walls cut out: 5,000 triangles less the walls
        var v = new List<Vector3>();
        var tris = new List<int>();
        for (int z = 0; z < 50; z++)
            for (int x = 0; x < 50; x++)
            {
                if ((x == 15 && z < 40) || (x == 35 && z > 10)) continue;
                int i = v.Count;
                v.AddRange([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
                tris.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            }
        _mesh = NavMeshBuilder.FromTriangles(v, tris);
        // the same floor with a few crates instead of the walls: the common case of an open home map
        v.Clear();
        tris.Clear();
        for (int z = 0; z < 50; z++)
            for (int x = 0; x < 50; x++)
            {
                if ((x % 12 == 6 && z % 12 == 6) || (x % 12 == 7 && z % 12 == 6)) continue;
                int i = v.Count;
                v.AddRange([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
                tris.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            }
        _open = NavMeshBuilder.FromTriangles(v, tris);
    }

    NavMesh _open = null!;

    /// <summary>Across an open floor of about 5,000 triangles with crates.</summary>
    [Benchmark]
    public bool PathAcrossOpen5000Triangles() => _open.CalculatePath(new Vector3(2, 0, 2), new Vector3(48, 0, 48), _path);

    [Benchmark]
    public void OneAnimatorStep() => _one.Update(1f / 60f);

    readonly DrawList _skinning = new() { skinBones = 64 };
    readonly WorldRenderer _world = new();
    Camera _camera = null!;

    /// <summary>
    /// A frame of 100 figures for a backend that skins in its shader: the animators' steps, then the camera pass
    /// (pose bounds, culling, the draws with their bone palettes) as the desktop backend is handed it.
    /// </summary>
    [Benchmark]
    public int HundredFiguresAnimatedAndSubmittedForShaderSkinning()
    {
        _loop.Tick(1f / 60f);
        _skinning.Clear();
        _world.RenderCamera(_skinning, _camera);
        return _world.lastSubmitted;
    }

    /// <summary>A frame of 100 figures: their animators' steps plus the CPU skinning of each body.</summary>
    [Benchmark]
    public void HundredSkinnedFigures()
    {
        _loop.Tick(1f / 60f);
        foreach (var s in _skins) s.BakeMesh(_baked);
    }

    /// <summary>Across about 5,000 triangles with two long walls to go round (the search visits most of the mesh).</summary>
    [Benchmark]
    public bool PathAcross5000Triangles() => _mesh.CalculatePath(new Vector3(2, 0, 2), new Vector3(48, 0, 48), _path);
}

/// <summary>
/// A frame of 100 figures animated and drawn through the desktop backend (window under Xvfb; needs DISPLAY): the
/// animators' steps, culling, submission and the GL calls, with the skins bent by the skinning shader against the
/// same figures baked on the CPU and uploaded every frame.
/// </summary>
[MemoryDiagnoser]
public class AnimationGpuBench
{
    RaylibWindow _window = null!;
    RaylibRenderer _backend = null!;
    EngineLoop _loop = null!;

    [Params(true, false)]
    public bool GpuSkinning;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _window = new RaylibWindow(1280, 720, "animation bench", resizable: false);
        _loop = new EngineLoop();
        Screen.SetSize(1280, 720);
        _backend = new RaylibRenderer { GpuSkinning = GpuSkinning };
        new FrameRenderer(_backend).Attach(_loop);
        var c = AnimationBench.Controller();
        var material = new Material(Material.LitShader) { color = new Color(0.8f, 0.6f, 0.4f, 1f) };
        for (int i = 0; i < 100; i++)
        {
            var f = AnimationBench.Figure(c);
            f.Root.transform.position = new Vector3((i % 10 - 4.5f) * 2.5f, 0, (i / 10) * 2.5f);
            f.Root.transform.localScale = new Vector3(0.5f);
            f.Skin.sharedMaterial = material;
        }
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, 12, -14);
        cam.transform.rotation = Rotation.LookRotation(new Vector3(0, 0, 11) - cam.transform.position);
        cam.AddComponent<Camera>();
        var sun = new SceneObject("Sun");
        sun.transform.rotation = Rotation.Euler(50, 30, 0);
        sun.AddComponent<Light>().type = LightType.Directional;
        for (int i = 0; i < 30; i++) _loop.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _backend.Dispose();
        _window.Dispose();
    }

    [Benchmark]
    public void HundredSkinnedFiguresDrawn() => _loop.Tick(1f / 60f);
}
