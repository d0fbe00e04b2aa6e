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
[MemoryDiagnoser]
public class EngineSceneLoadBench
{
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
        _ = new EngineLoop();
        TypeRegistry.Register(typeof(BenchMover).Assembly);
        _json = BuildScene(100, 10);
        SceneManager.source = new MemorySource(_json);
        SceneManager.LoadScene("Bench");
    }

    /// <summary>Parse and build the detached trees only.</summary>
    [Benchmark]
    public int Parse1000Objects() => ContentLoader.ParseScene(_json, "Bench.scene").Count;

    /// <summary>A single load: the previous copy is destroyed, the new one built, attached and awoken.</summary>
    [Benchmark]
    public Scene? LoadScene1000Objects() => SceneManager.LoadScene("Bench");
}

/// <summary>Cloning a 100-object template (10 children of 10 objects, one behaviour each with internal references).</summary>
[MemoryDiagnoser]
public class EngineCloneBench
{
    SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _ = new EngineLoop();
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

    /// <summary>Instantiate (build, copy data, remap references, place, Awake/OnEnable) and destroy the copy again.</summary>
    [Benchmark]
    public void Clone100Objects()
    {
        var copy = EngineObject.Instantiate(_template);
        EngineObject.DestroyImmediate(copy);
    }
}
