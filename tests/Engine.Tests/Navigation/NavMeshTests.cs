/*
 * Checks path finding, snapping and agent walking on small flat floors made of unit cells. Grid
 * turns cells into triangles and leaves holes, and L uses it to build a floor with one inner
 * corner. Path and sampling tests query the mesh directly, while agent tests go through Agent,
 * which sets the static NavMesh.active before adding the component. SetDestination and Warp answer
 * at once; walking happens only as _driver ticks.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Navigation;

public sealed class NavMeshTests
{
    /// <summary>
    /// Twenty ticks make one second, so the 200-tick loops below cover ten seconds.
    /// </summary>
    readonly FrameDriver _driver = new(frameSeconds: 0.05f);

    /// <summary>Unit cells over [0, size)² on the ground, leaving out those <paramref name="hole"/> says.</summary>
    static NavMesh Grid(int size, Func<int, int, bool> hole, float y = 0)
    {
        // Cells repeat their corner vertices instead of sharing indices, so a path across cells
        // exists only if the builder joins edges by position.
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int z = 0; z < size; z++)
            for (int x = 0; x < size; x++)
            {
                if (hole(x, z)) continue;
                int i = v.Count;
                v.AddRange([new(x, y, z), new(x + 1, y, z), new(x + 1, y, z + 1), new(x, y, z + 1)]);
                // Both triangles are wound so that the cross product of their edges points to +y:
                // (1,0,1) × (1,0,0) = (0,1,0).
                t.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            }
        return NavMeshBuilder.FromTriangles(v, t);
    }

    /// <summary>A 10×10 floor with its upper right quarter walled off: an L.</summary>
    static NavMesh L() => Grid(10, (x, z) => x >= 5 && z >= 5);

    [Fact]
    public void A_path_round_the_inner_corner_of_an_L_is_the_shortest_one()
    {
        var mesh = L();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(9, 0, 3), new Vector3(3, 0, 9), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Each leg spans 4 by 2, so it measures √20 ≈ 4.47 and the whole path about 8.94.
        float shortest = 2 * MathF.Sqrt(20);   // (9,3) → (5,5) → (3,9)
        Assert.InRange(path.length, shortest - 1e-3f, shortest * 1.01f);
        Assert.Contains(path.corners, c => Vector3.Distance(c, new Vector3(5, 0, 5)) < 1e-3f);
        // straight where nothing is in the way
        Assert.True(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(4, 0, 8), path));
        // Just start and end remain: the line stays at x ≤ 4, clear of the walled quarter, so cell
        // borders must add no corners.
        Assert.Equal(2, path.corners.Length);
    }

    /// <summary>
    /// A null point means either a miss or a hit with two equally good answers; the range tells
    /// them apart. (8, 0, 8) lies 3 from both x = 5 and z = 5.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3?> Nearest => new()
    {
        { new Vector3(3, 5, 3), 10f, new Vector3(3, 0, 3) },
        { new Vector3(12, 0, 2), 10f, new Vector3(10, 0, 2) },
        { new Vector3(8, 0, 8), 10f, null },            // inside the walled quarter: the nearest edge
        { new Vector3(30, 0, 2), 5f, null },             // too far: no hit
    };

    [Theory, MemberData(nameof(Nearest))]
    public void Points_are_snapped_onto_the_mesh(Vector3 p, float max, Vector3? expected)
    {
        bool hit = L().SamplePosition(p, out var h, max);
        // A range below 10 marks the row that must miss: x = 30 is 20 from the floor's edge,
        // beyond its 5.
        if (max < 10) { Assert.False(hit); return; }
        Assert.True(hit);
        if (expected is { } e) Assert.True(Vector3.Distance(e, h.position) < 1e-3f, h.position.ToString());
        else Assert.True(h.position.X <= 5 + 1e-3f || h.position.Z <= 5 + 1e-3f);
    }

    static NavMeshAgent Agent(NavMesh mesh, Vector3 at)
    {
        NavMesh.active = mesh;
        var a = new SceneObject("Walker").AddComponent<NavMeshAgent>();
        a.transform.position = at;
        return a;
    }

    [Fact]
    public void An_agent_walks_round_the_wall_and_stops_within_its_stopping_distance()
    {
        var a = Agent(L(), new Vector3(9, 0, 3));
        a.speed = 4;
        a.stoppingDistance = 0.5f;
        Assert.True(a.SetDestination(new Vector3(3, 0, 9)));
        Assert.True(a.hasPath);
        Assert.False(a.pathPending);
        // The walk takes roughly 8.4 / 4 ≈ 2.1 seconds, so the remaining ticks also check that the
        // agent stays put after arriving.
        for (int i = 0; i < 200; i++)
        {
            _driver.Tick();
            var p = a.transform.position;
            Assert.False(p.X > 5.01f && p.Z > 5.01f, $"frame {i}: walked through the wall at {p}");
        }
        float d = Vector3.Distance(a.transform.position, new Vector3(3, 0, 9));
        // The lower bound catches an agent that ignores the stopping distance and walks up to the
        // target.
        Assert.InRange(d, 0.3f, 0.5f + 1e-3f);
        Assert.Equal(Vector3.Zero, a.velocity);
        Assert.True(a.remainingDistance <= a.stoppingDistance + 1e-3f);
        // it turned to face where it walked last (toward +z, −x)
        var forward = Vector3.Transform(Vector3.UnitZ, a.transform.rotation);
        // The last leg runs from (5,5) to (3,9), a direction of about (−0.45, 0.89) in x and z.
        Assert.True(forward.Z > 0.5f && forward.X < 0, forward.ToString());
    }

    [Fact]
    public void Destinations_off_the_mesh_are_snapped_or_refused_and_islands_give_partial_paths()
    {
        // two rooms with no way between them
        var mesh = Grid(10, (x, z) => x == 5);
        var a = Agent(mesh, new Vector3(1, 0, 1));
        a.destinationSnap = 3;
        Assert.False(a.SetDestination(new Vector3(40, 0, 40)));
        Assert.False(a.hasPath);
        Assert.True(a.SetDestination(new Vector3(2, 0, 11)));        // 1 off the edge: snapped
        Assert.Equal(10f, a.destination.Z, 3);
        Assert.True(a.SetDestination(new Vector3(8, 0, 2)));         // the other room
        // SetDestination returns true for an unreachable room as well, so the status is what
        // reveals that the path ends early.
        Assert.Equal(NavMeshPathStatus.PathPartial, a.pathStatus);
        for (int i = 0; i < 200; i++) _driver.Tick();
        Assert.Equal(5f, a.transform.position.X, 2);                 // as close as this room gets
        // The distance runs to the end of the partial path at x = 5, not to the requested point 3
        // units further on.
        Assert.True(a.remainingDistance < 0.01f);
    }

    [Fact]
    public void Bad_triangles_are_left_out_with_a_warning_and_the_triangulation_is_the_mesh()
    {
        using var log = new TestLog();
        // The first triangle is good, the second uses index 9 of four vertices, and the third
        // touches the NaN vertex.
        var mesh = NavMeshBuilder.FromTriangles(
            [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(float.NaN, 0, 0)],
            [0, 2, 1, 0, 9, 1, 0, 3, 1]);
        Assert.Equal(1, mesh.triangleCount);
        // Two triangles are dropped, yet the log gets a single message.
        Assert.Equal(1, log.Sink.Count("left out"));
        var tri = mesh.CalculateTriangulation();
        // Four vertices went in; the one no kept triangle uses is gone.
        Assert.Equal(3, tri.vertices.Length);
        Assert.Equal(3, tri.indices.Length);
        Assert.False(new NavMesh([], []).SamplePosition(Vector3.Zero, out _, 100));
    }

    [Fact]
    public void Warp_snaps_onto_the_mesh_and_drops_the_path()
    {
        var a = Agent(L(), new Vector3(1, 0, 1));
        // Gives the agent a path first, so that hasPath being false after the warp means
        // something.
        a.SetDestination(new Vector3(9, 0, 1));
        Assert.True(a.Warp(new Vector3(2, 3, 2)));
        Assert.Equal(new Vector3(2, 0, 2), a.transform.position);
        Assert.False(a.hasPath);
        Assert.False(a.Warp(new Vector3(100, 0, 100)));
    }
}
