using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Tools.ModelGen;

namespace Vantor.Bench;

/// <summary>
/// Loading a 65,536-triangle model (a textured UV sphere, 33k vertices with normals and uvs) from .glb bytes:
/// SharpGLTF's parse alone, and the whole import into a template (meshes converted to the engine's axes,
/// checked, objects, materials).
/// </summary>
[MemoryDiagnoser]
public class ModelsBench
{
    byte[] _glb = [];

    [GlobalSetup]
    public void Setup()
    {
        _ = new FrameDriver();
        Log.Enabled = false;
        var g = new GltfWriter();
        var sphere = Shapes.Sphere(1f, 128, 256); // 2 · 128 · 256 = 65,536 triangles
        sphere.Material = g.AddMaterial("Stone", new Vector4(0.7f, 0.7f, 0.7f, 1));
        g.AddSceneRoot(g.AddNode("Sphere", g.AddMesh("Sphere", [sphere])));
        _glb = g.ToGlb();
        if (sphere.TriangleCount != 65_536) throw new InvalidOperationException("the model is not 65,536 triangles");
    }

    [GlobalCleanup]
    public void Cleanup() => Log.Enabled = true;

    [Benchmark(Baseline = true)]
    public object ParseOnly() => GltfImporter.Parse(_glb, "Sphere.glb", _ => null);

    [Benchmark]
    public int Import()
    {
        var root = GltfImporter.Import(_glb, "Sphere.glb", _ => null);
        var n = root.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh!.triangles.Length;
        EngineObject.DestroyImmediate(root);
        return n;
    }
}

/// <summary>
/// A frame of one fixed step with 50 moving bodies with sphere colliders among 200 trigger boxes (a grid),
/// bodies integrated, every trigger pair found and told (enter/stay/exit).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    FrameDriver _driver = null!;

    [GlobalSetup]
    public void Setup()
    {
        _driver = new FrameDriver(0.02f, 0.02f);
        Log.Enabled = false;
        for (int i = 0; i < 200; i++)
        {
            var so = new SceneObject("Zone" + i);
            so.transform.position = new Vector3(i % 20 * 2f, 0, i / 20 * 2f);
            so.AddComponent<BoxCollider>().isTrigger = true;
        }
        var rnd = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            var so = new SceneObject("Body" + i);
            so.transform.position = new Vector3(rnd.NextSingle() * 40, 0, rnd.NextSingle() * 20);
            so.AddComponent<SphereCollider>().radius = 0.4f;
            var rb = so.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.velocity = new Vector3(rnd.NextSingle() - 0.5f, 0, rnd.NextSingle() - 0.5f) * 2f;
        }
        _driver.Tick(10);
    }

    [GlobalCleanup]
    public void Cleanup() => Log.Enabled = true;

    [Benchmark]
    public void FixedStep() => _driver.Tick();
}
