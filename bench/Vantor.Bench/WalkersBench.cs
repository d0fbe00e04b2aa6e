using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantor;
using Vantor.Engine;

namespace Vantor.Bench;

/// <summary>
/// One whole frame of the loop with 20 characters walking long paths on a 20 × 400 floor of unit cells: each has a
/// navigation agent, the walker component (the player's kind: "Run" and the move handler every frame), an animator
/// with the demo's controller (a curve on its marker), the "Action" driver and the random-idle behaviour. A
/// character near its end is put back and sent again, so almost every frame is a walking frame.
/// </summary>
[MemoryDiagnoser]
public class WalkersBench
{
    EngineLoop _loop = null!;
    readonly List<MoveNavMeshAgent> _walkers = [];
    int _moved;

    /// <summary>Without animators the frame shows the walkers' and agents' own cost.</summary>
    [Params(true, false)]
    public bool Animators;

    [GlobalSetup]
    public void Setup()
    {
        Log.Enabled = false;
        _loop = new EngineLoop();
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z < 400; z++)
            for (int x = 0; x < 20; x++)
            {
                int i = v.Count;
                v.AddRange([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
                t.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            }
        NavMesh.active = NavMeshBuilder.FromTriangles(v, t);
        for (int k = 0; k < 20; k++)
        {
            var root = new SceneObject("walker" + k);
            root.transform.position = new Vector3(k + 0.5f, 0, 1);
            var agent = root.AddComponent<NavMeshAgent>();
            agent.speed = 3;
            var model = new SceneObject("model" + k);
            model.transform.SetParent(root.transform, false);
            model.AddComponent<GroundMarker>();
            if (Animators)
            {
                model.AddComponent<Animator>().runtimeAnimatorController = WalkersDemo.WalkerController();
                model.AddComponent<CharacterRanAniBehavior>();
            }
            var move = root.AddComponent<MoveNavMeshAgent>();
            move.isRole = true;
            move.moveHandler = n => _moved += n;
            move.AddAnimObject(model, "Run", false);
            _walkers.Add(move);
        }
        _loop.Tick(1f / 60f);
        foreach (var w in _walkers) Send(w);
        for (int i = 0; i < 10; i++) _loop.Tick(1f / 60f);
    }

    static void Send(MoveNavMeshAgent w)
    {
        var p = w.transform.position;
        w.WarpPoint(new Vector3(p.X, 0, 1));
        w.MovePoint(new Vector3(p.X, 0, 398), 0);
    }

    [Benchmark]
    public void Frame20Walkers()
    {
        _loop.Tick(1f / 60f);
        foreach (var w in _walkers)
            if (w.transform.position.Z > 390) Send(w);
    }
}
