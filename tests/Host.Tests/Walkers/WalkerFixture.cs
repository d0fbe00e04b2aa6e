/*
 * Builds the ground and the characters that the walker tests run on. The constructor creates the
 * frame driver and makes the mesh the active one, so it has to run before a character is ordered
 * about. Walkable decides which cells exist and TwoRooms turns them into triangles; TwoRooms and
 * Controller are static, so the Lua tests use them without the fixture's driver.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Host.Tests.Walkers;

/// <summary>
/// Two 10×10 rooms on the ground (x 0..10 and 14..24, z 0..10) joined by a corridor (x 10..14, z 4..6), made of unit
/// cells, plus a 4×4 island far off (x 40..44); characters with an agent and an animator that has "Run", "Move"
/// and "Action".
/// </summary>
public sealed class WalkerFixture
{
    public readonly FrameDriver Driver;
    public readonly NavMesh Mesh;

    public WalkerFixture(float frameSeconds = 0.05f)
    {
        Driver = new FrameDriver(frameSeconds);
        Mesh = TwoRooms();
        NavMesh.active = Mesh;
    }

    /// <summary>
    /// A cell is named by its lower corner, so x 9 covers 9..10. Cell (10, 3) is wall and (10, 4)
    /// is corridor.
    /// </summary>
    public static bool Walkable(int x, int z) =>
        (x is >= 0 and < 10 && z is >= 0 and < 10) || (x is >= 10 and < 14 && z is >= 4 and < 6) || (x is >= 14 and < 24 && z is >= 0 and < 10)
        || (x is >= 40 and < 44 && z is >= 0 and < 4);

    public static NavMesh TwoRooms()
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // The loops bound the whole map: a cell added to Walkable beyond x 43 or z 9 would not be
        // visited.
        for (int z = 0; z < 10; z++)
            for (int x = 0; x < 44; x++)
            {
                if (!Walkable(x, z)) continue;
                int i = v.Count;
                // Each cell brings its own four corners, so neighbours share positions but no
                // indices, and the builder has to join them by position.
                v.AddRange([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
                // Two triangles split along the diagonal from i to i + 2, wound so that both
                // normals point up (+y).
                t.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            }
        return NavMeshBuilder.FromTriangles(v, t);
    }

    /// <summary>
    /// The radius of 1 just finds the nearest mesh point; the tolerance decides. A point 0.5
    /// outside is found but refused.
    /// </summary>
    public bool OnMesh(Vector3 p) => Mesh.SamplePosition(p, out var hit, 1f) && hit.distance < 1e-3f;

    public static AnimatorController Controller()
    {
        var c = new AnimatorController();
        c.AddParameter("Run", AnimatorControllerParameterType.Bool);
        c.AddParameter("Move", AnimatorControllerParameterType.Bool);
        c.AddParameter("Action", AnimatorControllerParameterType.Int);
        c.layers[0].AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        return c;
    }

    public MoveNavMeshAgent Character(string name, Vector3 at, bool role, int seed = 1)
    {
        var so = new SceneObject(name);
        so.transform.position = at;
        var agent = so.AddComponent<NavMeshAgent>();
        agent.speed = 4;
        // Speed 4 is reached in 0.1 s, two frames, so starting up barely affects timings.
        agent.acceleration = 40;
        var model = new SceneObject(name + "_model");
        model.transform.SetParent(so.transform, false);
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        // The agent must already be on the object, because the component looks for it while being
        // added and switches itself off without one.
        var move = so.AddComponent<MoveNavMeshAgent>();
        move.SetRandomSeed(seed);
        move.isRole = role;
        move.AddAnimObject(model, "Run", false);
        return move;
    }
}
