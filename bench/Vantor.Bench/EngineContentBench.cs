using System.Text;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;

namespace Vantor.Bench;

public sealed class BenchMover : Behaviour
{
    public float speed;
    public string label = "";
    public System.Numerics.Vector3 offset;
    public Color tint;
    public BenchMover? next;
    public List<int> steps = [];
}

/// <summary>A 1,000-object scene read from JSON (100 roots of 10 objects, one behaviour each with a reference).</summary>
/// <remarks>
/// Each timed operation is followed by one frame of the loop, as in the game, so the Start calls the new
/// behaviours queue run and do not pile up from one operation to the next. The frame is part of the figure.
/// </remarks>
[MemoryDiagnoser]
public class EngineSceneLoadBench
{
    EngineLoop _loop = null!;
    sealed class MemorySource(byte[] json) : ISceneSource
    {
        public IReadOnlyList<SceneObject>? Load(string nameOrPath, out string name, out string path)
        {
            name = nameOrPath;
            path = nameOrPath;
            return ContentLoader.ParseScene(json, "Bench.scene");
        }
    }

    byte[] _json = [];

    public static byte[] BuildScene(int roots, int perRoot)
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (var r = 0; r < roots; r++)
        {
            if (r > 0) sb.Append(",\n");
            sb.Append($"{{ \"name\": \"R{r}\", \"transform\": {{ \"position\": [{r}, 0, 0], \"rotation\": [0, {r % 360}, 0] }},");
            sb.Append(Component($"R{r}/C1"));
            sb.Append(", \"children\": [");
            for (var c = 1; c < perRoot; c++)
            {
                if (c > 1) sb.Append(',');
                var next = c + 1 < perRoot ? $"R{r}/C{c + 1}" : $"R{r}";
                sb.Append($"{{ \"name\": \"C{c}\", \"layer\": 5, \"transform\": {{ \"position\": [0, {c}, 0], \"scale\": [1, 1, 1] }}, {Component(next)} }}");
            }
            sb.Append("] }");
        }
        sb.Append("\n] }");
        return Encoding.UTF8.GetBytes(sb.ToString());

        static string Component(string next) =>
            $"\"components\": [ {{ \"type\": \"BenchMover\", \"fields\": {{ \"speed\": 2.5, \"label\": \"mover\", \"offset\": [1, 2, 3], \"tint\": \"#FF8800\", \"next\": \"{next}\", \"steps\": [1, 2, 3] }} }} ]";
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _loop = new EngineLoop();
        TypeRegistry.Register(typeof(BenchMover).Assembly);
        _json = BuildScene(100, 10);
        SceneManager.source = new MemorySource(_json);
        SceneManager.LoadScene("Bench");
        _loop.Tick(1f / 60f);
    }

    /// <summary>Parse and build the detached trees only.</summary>
    [Benchmark]
    public int Parse1000Objects() => ContentLoader.ParseScene(_json, "Bench.scene").Count;

    /// <summary>A single load (the previous copy destroyed, the new one built, attached and awoken) and the frame that starts it.</summary>
    [Benchmark]
    public Scene? LoadScene1000Objects()
    {
        var scene = SceneManager.LoadScene("Bench");
        _loop.Tick(1f / 60f);
        return scene;
    }
}

/// <summary>Cloning a 100-object template (10 children of 10 objects, one behaviour each with internal references).</summary>
/// <remarks>Each clone is followed by one frame of the loop, so its queued Start calls run as in the game.</remarks>
[MemoryDiagnoser]
public class EngineCloneBench
{
    SceneObject _template = null!;
    EngineLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _loop = new EngineLoop();
        TypeRegistry.Register(typeof(BenchMover).Assembly);
        var json = EngineSceneLoadBench.BuildScene(1, 10);
        // one root of 10 objects, each of the 10 given 9 more children: 100 objects
        _template = ContentLoader.ParseScene(json, "Bench.tpl")[0];
        foreach (var c in _template.GetComponentsInChildren<Transform>(true).ToArray())
        {
            for (var i = 0; i < 9; i++)
            {
                var leaf = SceneObject.CreateDetached("L" + i);
                leaf.transform.SetParent(c, false);
                var m = leaf.AddComponent<BenchMover>();
                m.next = c.GetComponent<BenchMover>();
                m.steps = [1, 2];
            }
        }
        var count = _template.GetComponentsInChildren<Transform>(true).Length;
        if (count != 100) throw new InvalidOperationException($"template has {count} objects");
    }

    /// <summary>Instantiate (build, copy data, remap references, place, Awake/OnEnable), destroy the copy again, and one frame.</summary>
    [Benchmark]
    public void Clone100Objects()
    {
        var copy = EngineObject.Instantiate(_template);
        EngineObject.DestroyImmediate(copy);
        _loop.Tick(1f / 60f);
    }

    /// <summary>The frame alone (an empty scene), to subtract from the figure above.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _loop.Tick(1f / 60f);
}
