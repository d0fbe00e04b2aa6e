/*
 * Checks how a MoveNavMeshAgent walks, refuses orders, follows, turns and takes taps on the small
 * mesh that WalkerFixture builds. A test makes a character through the fixture, gives it an order
 * or a role, advances time with Driver.Tick, then reads the transform, the agent and the
 * animator's parameters. One tick is 0.05 s, so 20 ticks make a second and the frame counts below
 * follow from that. The active mesh and the screen size are static engine state, so they must be
 * set before the ticks that read them.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Walkers;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because
/// NavMesh.active and Screen are shared by the whole process.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MoveNavMeshAgentTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test starts with its own
    /// driver and a freshly activated mesh.
    /// </summary>
    readonly WalkerFixture _w = new();

    [Fact]
    public void The_players_character_wanders_to_points_on_the_mesh_and_arrives_each_time()
    {
        using var log = new TestLog();
        // The fixed seed repeats the same wander points from run to run, so a failing frame number
        // can be looked at again.
        var c = _w.Character("hero", new Vector3(5, 0, 5), role: true, seed: 7);
        // points between index entries and scaled up fall off the mesh: they must be carried onto it
        c.randomSc = 1.6f;
        var targets = new List<Vector3>();
        bool wasRunning = false;
        int runs = 0;
        // 20 ticks a second, 60 seconds, ten times over: 12000 frames, or ten simulated minutes.
        for (int f = 0; f < 20 * 60 * 10; f++)
        {
            _w.Driver.Tick();
            // last_destination is sampled after each tick and stored when it differs from the
            // previous entry, so the list grows by one per new target.
            if (targets.Count == 0 || targets[^1] != c.last_destination) targets.Add(c.last_destination);
            bool running = c.ani!.GetBool("Run");
            // Counts the change from standing to running, not the frames spent running.
            if (running && !wasRunning) runs++;
            wasRunning = running;
            Assert.True(_w.OnMesh(c.transform.position), $"frame {f}: off the mesh at {c.transform.position}");
        }
        targets.RemoveAt(0); // the starting zero
        Assert.True(targets.Count >= 3, $"only {targets.Count} wanders in ten minutes");
        Assert.All(targets, t => Assert.True(_w.OnMesh(t), $"wander target {t} is off the mesh"));
        // The newest target may have been chosen just before the loop ended, with its run not yet
        // begun, so one run fewer is accepted.
        Assert.True(runs >= targets.Count - 1, "the character did not run to its targets");
        Assert.True(log.Sink.Count("人物自动行走啦啦啦") >= targets.Count);
        // it is standing or walking to the last one, never stuck in "Run" at a stop
        Assert.Equal(c.IsMoving, c.ani!.GetBool("Run"));
    }

    [Fact]
    public void A_point_on_another_island_is_walked_toward_and_then_counts_as_arrived()
    {
        using var log = new TestLog();
        var c = _w.Character("hero", new Vector3(5, 0, 5), role: true);
        c.isTouchMove = true; // taps move it: no wandering of its own
        // (42, 0, 2) lies on the island, so the order is accepted and the warning tells that no
        // path leads there. A point off the mesh gets false instead.
        Assert.True(c.MovePoint(new Vector3(42, 0, 2), 0));
        Assert.Equal(1, log.Sink.Count("cannot be reached"));
        // Asking for hasPath as well keeps the wait from ending on an agent that stands still
        // because it has no route yet.
        int frames = _w.Driver.TickUntil(() => !c.IsMoving && c.agent!.hasPath, 2000);
        Assert.True(frames > 10);
        // it stands at the east room's far side, as near the island as the mesh goes
        Assert.InRange(c.transform.position.X, 23.5f, 24.01f);
        _w.Driver.Tick(5);
        Assert.False(c.ani!.GetBool("Run"));
        Assert.False(c.isPlayIdleAction && c.IsMoving);
    }

    [Fact]
    public void A_point_off_the_mesh_is_refused_with_one_warning_and_the_character_stands()
    {
        using var log = new TestLog();
        var c = _w.Character("hero", new Vector3(5, 0, 5), role: false);
        Assert.False(c.MovePoint(new Vector3(500, 0, 500), 0));
        // Counts by level rather than by text, so a second warning with other wording would fail
        // the test too.
        Assert.Equal(1, log.Sink.Lines.Count(l => l.Level == LogLevel.Warning));
        // A refused order leaves the agent switched off, so the ticks that follow cannot carry the
        // character away.
        Assert.False(c.agent!.enabled);
        _w.Driver.Tick(10);
        Assert.False(c.IsMoving);
        Assert.Equal(new Vector3(5, 0, 5), c.transform.position);
    }

    [Fact]
    public void A_follower_stops_its_distance_short_of_the_leader()
    {
        var leader = _w.Character("leader", new Vector3(20, 0, 5), role: false);
        var f = _w.Character("follower", new Vector3(2, 0, 2), role: false);
        f.myTargetTr = leader.transform;
        bool moved = false;
        // 400 ticks are 20 seconds; the walk of about 18 units at speed 4 needs around 5, so the
        // follower has long settled when the loop ends.
        for (int i = 0; i < 400; i++)
        {
            _w.Driver.Tick();
            // "Move" drops back to false on arrival, so it is latched here while the walk lasts.
            moved |= f.ani!.GetBool("Move");
        }
        Assert.True(moved, "the follower never reported \"Move\"");
        Assert.False(f.ani!.GetBool("Move"));
        float d = Vector3.Distance(f.transform.position, leader.transform.position);
        // The stopping distance is 2: the upper bound adds the component's arrival tolerance, the
        // lower one allows a slight overshoot while braking.
        Assert.InRange(d, 1.7f, 2.0f + MoveNavMeshAgent.ArrivalTolerance);
        Assert.Equal(2f, f.agent!.stoppingDistance);
    }

    [Fact]
    public void A_follower_without_a_leader_only_updates_Move()
    {
        var f = _w.Character("follower", new Vector3(2, 0, 2), role: false);
        // Set to true beforehand, so that reading false later proves the component wrote the
        // parameter.
        f.ani!.SetBool("Move", true);
        _w.Driver.Tick(30);
        Assert.False(f.ani.GetBool("Move"));
        Assert.False(f.agent!.enabled);
        Assert.Equal(Vector3.Zero, f.curr_destination);
        Assert.Equal(new Vector3(2, 0, 2), f.transform.position);
    }

    [Fact]
    public void A_walking_character_turns_toward_the_next_corner_not_the_destination()
    {
        var c = _w.Character("hero", new Vector3(2, 0, 9), role: false);
        c.agent!.angularSpeed = 0; // only this component turns it
        // Faces +z. From (2, 0, 9) the corridor's near edge is at about (10, 0, 6), a direction of
        // (8, 0, -3), so the character starts roughly 111° turned away.
        c.transform.rotation = Rotation.LookRotation(new Vector3(0, 0, 1));
        // through the corridor: the first corner is the corridor's mouth, well south of the straight line
        c.MovePoint(new Vector3(20, 0, 9), 0);
        float AngleToCorner()
        {
            var to = c.agent.steeringTarget - c.transform.position;
            to.Y = 0;
            var fwd = c.transform.forward;
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN; the clamp prevents that.
            return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z))), -1, 1)) * 180 / MathF.PI;
        }
        float before = AngleToCorner();
        Assert.True(before > 30, $"the set-up should start turned away ({before}°)");
        _w.Driver.Tick();
        float after = AngleToCorner();
        Assert.True(after < before, $"no turn toward the corner: {before}° → {after}°");
        // 21 ticks at speed 4 cover about 4 of the 8.5 units to the corner, so the same corner is
        // still ahead when the angle is read again.
        _w.Driver.Tick(20);
        Assert.True(AngleToCorner() < 3, $"still {AngleToCorner()}° off the corner after a second");
        var corner = c.agent.steeringTarget;
        Assert.True(corner.X <= 10.5f && corner.Z < 9, $"the steering target {corner} is not the corridor's mouth");
    }

    /// <summary>
    /// Two distances count as equal when they round to the same two decimals: 0.501 and 0.499 both
    /// give 0.50, so the second order is dropped, while 0.50 and 0.51 differ and it is applied.
    /// </summary>
    public static TheoryData<float, float, bool> SameOrderCases => new()
    {
        // first stopping distance, second, whether the second is carried out
        { 0.501f, 0.499f, false },
        { 0.5f, 0.51f, true },
        { 0.125f, 0.12f, false }, // 0.12 both ways
        { 0.115f, 0.125f, false }, // 0.115f is a little above 0.115 (→ 0.12); 0.125 is a tie and goes to even (0.12)
        { 0.125f, 0.135f, true },  // 0.12 and 0.14
    };

    [Theory]
    [MemberData(nameof(SameOrderCases))]
    public void The_same_order_again_is_ignored_only_when_the_distances_agree_to_two_decimals(float first, float second, bool applied)
    {
        var c = _w.Character("hero", new Vector3(2, 0, 2), role: false);
        var d = new Vector3(8, 0, 8);
        Assert.True(c.MovePoint(d, first));
        // The repeated order has to arrive while the first walk is under way.
        _w.Driver.Tick(2);
        Assert.True(c.IsMoving);
        c.MovePoint(d, second);
        // The agent's stopping distance shows which of the two orders it holds, since the
        // destination is the same for both.
        Assert.Equal(applied ? second : first, c.agent!.stoppingDistance);
    }

    [Fact]
    public void A_tap_over_the_interface_skips_the_characters_whole_frame()
    {
        Screen.SetSize(800, 600);
        var ground = new SceneObject("Ground") { layer = 8 };
        var box = ground.AddComponent<BoxCollider>();
        // With the centre at y -0.5 and a height of 1 the top face lies at y 0, level with the
        // mesh.
        box.size = new Vector3(60, 1, 20);
        box.center = new Vector3(22, -0.5f, 5);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(5, 20, 5);
        cam.transform.rotation = Rotation.Euler(90, 0, 0);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var panel = new SceneObject("panel");
        var rt = panel.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        // The canvas centre is screen (400, 300), so the panel shifted by -300 is centred on (100,
        // 300), exactly where the first tap lands.
        rt.sizeDelta = new Vector2(200, 200);
        rt.anchoredPosition = new Vector2(-300, 0); // over screen x 0..200
        panel.AddComponent<Image>();

        var c = _w.Character("hero", new Vector3(5, 0, 5), role: false);
        c.isTouchMove = true;
        c.camera_move = cam;
        c.gameObject_Touch = ground;
        _w.Driver.Tick(3);
        // followDelayTime grows in a normal frame, so an unchanged value after the tap shows that
        // the frame's work was skipped.
        float delay = c.followDelayTime;
        _w.Driver.Press(new Vector2(100, 300)); // on the panel
        _w.Driver.Tick();
        Assert.Equal(delay, c.followDelayTime);
        Assert.Equal(Vector3.Zero, c.curr_destination);
        // The button must be released for a frame, or the second tap below would not count as a
        // new press.
        _w.Driver.Release(new Vector2(100, 300));
        _w.Driver.Tick();
        Assert.True(c.followDelayTime > delay);

        // the same tap beside the panel goes to the ground under it
        var expected = cam.ScreenPointToRay(new Vector3(600, 450, 0));
        // The expected point is cast with the ground's layer 8 as the mask; the 100 units of reach
        // exceed the camera's height of 20.
        Assert.True(Physics.Raycast(expected, out var hit, 100, 1 << 8));
        _w.Driver.Press(new Vector2(600, 450));
        _w.Driver.Tick();
        Assert.True(Vector3.Distance(hit.point, c.curr_destination) < 1e-3f, $"{c.curr_destination} is not {hit.point}");
        Assert.True(c.agent!.enabled);
    }

    [Fact]
    public void A_character_without_an_agent_says_so_and_switches_itself_off()
    {
        using var log = new TestLog();
        var so = new SceneObject("lonely");
        var m = so.AddComponent<MoveNavMeshAgent>();
        // No tick has passed yet, so the check for the agent happens while the component is being
        // added.
        Assert.Equal(1, log.Sink.Count("lonely has no NavMeshAgent"));
        Assert.False(m.enabled);
        _w.Driver.Tick(3);
        Assert.False(m.MovePoint(new Vector3(1, 0, 1), 0));
        Assert.False(m.IsMoving);
    }

    [Fact]
    public void Random_locations_rejected_by_the_handler_are_halved_once()
    {
        // Both characters share seed 3 and one position, so they draw the same points and differ
        // just by b's handler.
        var a = _w.Character("a", new Vector3(5, 0, 5), role: false, seed: 3);
        var b = _w.Character("b", new Vector3(5, 0, 5), role: false, seed: 3);
        int asked = 0;
        b.SetOkRandomPointHandler((x, y, z) => { asked++; return false; });
        for (int i = 0; i < 5; i++)
        {
            var pa = a.GetRandomLocation();
            var pb = b.GetRandomLocation();
            Assert.Equal(pa * 0.5f, pb);
        }
        // One question per call: the halved point is returned without being offered to the handler
        // again.
        Assert.Equal(5, asked);
    }

    [Fact]
    public void An_empty_mesh_and_an_empty_choice_are_refused_with_a_warning()
    {
        using var log = new TestLog();
        var c = _w.Character("hero", new Vector3(5, 0, 5), role: false);
        // Replaces the static mesh after the character exists; the next test's fixture sets its
        // own again.
        NavMesh.active = new NavMesh([], []);
        // With no triangle to pick from, the character's own position is the answer.
        Assert.Equal(new Vector3(5, 0, 5), c.GetRandomLocation());
        Assert.Equal(1, log.Sink.Count("no triangles"));
        Assert.Equal(0, c.GetRandomIndex([]));
        Assert.Equal(1, log.Sink.Count("GetRandomIndex of an empty list"));
        // The method hands back the chosen element, not its position in the list: [7] gives 7, not
        // 0.
        Assert.Equal(7, c.GetRandomIndex([7]));
        // a role character on the empty mesh idles instead of failing every frame
        c.isRole = true;
        _w.Driver.Tick(200);
        Assert.False(c.IsMoving);
    }

    [Fact]
    public void Stop_warp_and_the_enemy_area_orders()
    {
        var c = _w.Character("hero", new Vector3(2, 0, 2), role: false);
        c.MovePoint(new Vector3(8, 0, 8), 0);
        _w.Driver.Tick(5);
        Assert.True(c.IsMoving);
        c.StopMove();
        Assert.False(c.agent!.enabled);
        Assert.False(c.IsMoving);
        var at = c.transform.position;
        _w.Driver.Tick(10);
        // Exact equality, since ten frames with the agent off must not shift the character at all.
        Assert.Equal(at, c.transform.position);

        // a warp places it and leaves the agent off
        c.WarpPoint(new Vector3(20, 0, 5));
        Assert.Equal(new Vector3(20, 0, 5), c.transform.position);
        Assert.False(c.agent.enabled);

        // the enemy's area: the nearest point of its bounds, less the stopping distance
        var enemy = new SceneObject("enemy");
        enemy.transform.position = new Vector3(20, 0.5f, 9);
        var box = enemy.AddComponent<BoxCollider>();
        // The bounds become x 19..21, y 0..1, z 8..10, so the point nearest to (20, 0, 5) is (20,
        // 0, 8).
        box.size = new Vector3(2, 1, 2);
        Assert.True(c.MoveToEnemy(box, 0.5f));
        Assert.Equal(new Vector3(20, 0, 8), c.curr_destination);
        _w.Driver.TickUntil(() => !c.IsMoving, 500);
        // Stopping 0.5 short of z 8 gives 7.5, with a little room on both sides for braking and
        // the arrival tolerance.
        Assert.InRange(c.transform.position.Z, 7.4f, 7.56f);
    }
}
