/*
 * Checks which trigger messages are sent, to whom and in which fixed step, for 3D and 2D
 * colliders. Placed objects carry a log component that appends to the journal shared by the whole
 * test, and each entry ends in that component's own step count. A test arranges colliders and
 * bodies, ticks the driver one step per frame and compares the journal, or one object's part of
 * it, with steps worked out from positions and sizes.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Physics;

/// <summary>Notes trigger messages as "object:Event(other)@step", counting its own fixed steps.</summary>
public sealed class TriggerLog : Behaviour
{
    public List<string> journal = [];
    int _step;
    protected internal override void FixedUpdate() => _step++;
    void Note(string e, Behaviour other) => journal.Add($"{sceneObject.name}:{e}({other.sceneObject.name})@{_step}");
    protected internal override void OnTriggerEnter(Collider other) => Note("Enter", other);
    protected internal override void OnTriggerStay(Collider other) => Note("Stay", other);
    protected internal override void OnTriggerExit(Collider other) => Note("Exit", other);
    protected internal override void OnTriggerEnter2D(Collider2D other) => Note("Enter2D", other);
    protected internal override void OnTriggerStay2D(Collider2D other) => Note("Stay2D", other);
    protected internal override void OnTriggerExit2D(Collider2D other) => Note("Exit2D", other);
}

/// <summary>
/// Stands in for a broken handler, to show that one exception does not stop delivery to others.
/// </summary>
public sealed class ThrowingTriggerHandler : Behaviour
{
    protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("handler broke");
}

public class TriggerTests
{
    // one fixed step per frame, exactly
    readonly FrameDriver _driver = new(0.02f, 0.02f);
    /// <summary>
    /// One list for all objects, so the order of messages between them can be checked too.
    /// </summary>
    readonly List<string> _journal = [];

    public TriggerTests() => global::Vantor.Engine.Physics.gravity = new Vector3(0, -9.81f, 0);

    T Place<T>(string name, Vector3 position, bool log = true) where T : Component
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        if (log) so.AddComponent<TriggerLog>().journal = _journal;
        return so.AddComponent<T>();
    }

    /// <summary>
    /// Turns gravity off so that a body follows its given velocity in a straight line and its
    /// position at each step is easy to work out.
    /// </summary>
    Rigidbody Body(Component c, Vector3 velocity, bool kinematic = false)
    {
        var rb = c.sceneObject.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.isKinematic = kinematic;
        rb.velocity = velocity;
        return rb;
    }

    /// <summary>
    /// The colon ends the name, so asking for "Box" would not also return the entries of "Box2".
    /// </summary>
    string[] Of(string name) => [.. _journal.Where(j => j.StartsWith(name + ":"))];

    [Fact]
    public void A_body_crossing_a_trigger_enters_stays_and_exits_once_in_the_right_steps_on_both_sides()
    {
        var gate = Place<BoxCollider>("Gate", Vector3.Zero);
        gate.isTrigger = true;
        // Ball radius 0.5 and gate half width 0.5 overlap while |x| < 1. Step 1 at -1.3 is
        // outside, step 2 at -0.8 enters, steps 3 to 5 stay, and step 6 at 1.2 leaves. Two more
        // ticks would reveal a repeated exit.
        var ball = Place<SphereCollider>("Ball", new Vector3(-1.8f, 0, 0));
        Body(ball, new Vector3(25f, 0, 0)); // 0.5 per step: centre at -1.3, -0.8, -0.3, 0.2, 0.7, 1.2 …
        _driver.Tick(8);
        Assert.Equal(["Gate:Enter(Ball)@2", "Gate:Stay(Ball)@3", "Gate:Stay(Ball)@4", "Gate:Stay(Ball)@5", "Gate:Exit(Ball)@6"], Of("Gate"));
        Assert.Equal(["Ball:Enter(Gate)@2", "Ball:Stay(Gate)@3", "Ball:Stay(Gate)@4", "Ball:Stay(Gate)@5", "Ball:Exit(Gate)@6"], Of("Ball"));
    }

    public static TheoryData<string> NoPairCases => ["no body on either side", "no trigger on either side", "both on one body"];

    [Theory]
    [MemberData(nameof(NoPairCases))]
    public void Overlaps_that_are_not_trigger_pairs_stay_silent(string setup)
    {
        var a = Place<BoxCollider>("A", Vector3.Zero);
        var b = Place<SphereCollider>("B", new Vector3(0.2f, 0, 0));
        // The shapes overlap in each case, and each case takes away one condition: a body on some
        // side, a trigger on some side, or two separate owners.
        switch (setup)
        {
            case "no body on either side": a.isTrigger = true; break;
            case "no trigger on either side": Body(a, Vector3.Zero); Body(b, Vector3.Zero); break;
            case "both on one body":
                a.isTrigger = true;
                Body(a, Vector3.Zero);
                // Passing true keeps the world position, so the shapes still overlap, but B now
                // belongs to the body on A.
                b.transform.SetParent(a.transform, true);
                break;
        }
        _driver.Tick(3);
        Assert.Empty(_journal);
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_kinematic_body_tells_the_child_and_the_body_object()
    {
        var carrier = new SceneObject("Carrier");
        carrier.AddComponent<TriggerLog>().journal = _journal;
        var rb = carrier.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        // The sensor has no body of its own and belongs to the carrier's. With radius 0.5 it
        // reaches x = 0.5, short of the wall's face at 2.5, so the first tick is silent.
        var sensor = Place<SphereCollider>("Sensor", Vector3.Zero);
        sensor.isTrigger = true;
        sensor.transform.SetParent(carrier.transform, false);
        Place<BoxCollider>("Wall", new Vector3(3, 0, 0));
        _driver.Tick();
        Assert.Empty(_journal);
        rb.MovePosition(new Vector3(2.6f, 0, 0)); // applied at the next step; a kinematic body does not fall
        _driver.Tick();
        // At x = 2.6 the sensor reaches 3.1 and overlaps the wall. The order is part of the check:
        // the sensor's object, then the body's object, then the other side, which is told of the
        // sensor and not the carrier.
        Assert.Equal(["Sensor:Enter(Wall)@2", "Carrier:Enter(Wall)@2", "Wall:Enter(Sensor)@2"], _journal);
        Assert.Equal(new Vector3(2.6f, 0, 0), carrier.transform.position);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void When_one_side_goes_away_the_other_gets_one_exit(string how)
    {
        var zone = Place<BoxCollider>("Zone", Vector3.Zero);
        zone.isTrigger = true;
        var walker = Place<CapsuleCollider>("Walker", new Vector3(0.3f, 0, 0));
        Body(walker, Vector3.Zero);
        _driver.Tick(2);
        // The pair has entered and stayed by now. However the walker goes, the next step must send
        // the exit, and the two further ticks would show a second one.
        switch (how)
        {
            case "disable": walker.enabled = false; break;
            case "destroy": EngineObject.DestroyImmediate(walker.sceneObject); break;
            case "deactivate": walker.sceneObject.SetActive(false); break;
        }
        _driver.Tick(3);
        Assert.Equal(["Zone:Enter(Walker)@1", "Zone:Stay(Walker)@2", "Zone:Exit(Walker)@3"], Of("Zone"));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_side_still_hears()
    {
        using var log = new TestLog();
        var zone = Place<SphereCollider>("Zone", Vector3.Zero);
        zone.isTrigger = true;
        // Zone now has two handlers, the log and the throwing one. The error entry must name the
        // handler's type, the method and the object.
        zone.sceneObject.AddComponent<ThrowingTriggerHandler>();
        var other = Place<SphereCollider>("Other", new Vector3(0.5f, 0, 0));
        Body(other, Vector3.Zero);
        _driver.Tick();
        Assert.True(log.Sink.Contains("ThrowingTriggerHandler.OnTriggerEnter on 'Zone'", LogLevel.Error));
        Assert.Contains("Other:Enter(Zone)@1", _journal);
    }

    [Fact]
    public void Two_dimensional_triggers_pair_circles_and_boxes_with_moving_bodies()
    {
        var box = Place<BoxCollider2D>("Box2", Vector3.Zero);
        box.size = new Vector2(1, 1);
        box.isTrigger = true;
        // The shapes overlap while |x| < 0.5 + 0.25 = 0.75, as y = 0.2 is within the box's height.
        // Step 2 at -0.6 enters, steps 3 and 4 stay, and step 5 at 0.9 leaves. The coin's z of 5
        // must not prevent the pairing.
        var coin = Place<CircleCollider2D>("Coin", new Vector3(-1.6f, 0.2f, 5f));
        coin.radius = 0.25f;
        var rb = coin.sceneObject.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.velocity = new Vector2(25f, 0); // x: -1.1, -0.6, -0.1, 0.4, 0.9 …
        _driver.Tick(6);
        Assert.Equal(["Box2:Enter2D(Coin)@2", "Box2:Stay2D(Coin)@3", "Box2:Stay2D(Coin)@4", "Box2:Exit2D(Coin)@5"], Of("Box2"));
        Assert.Equal(5f, coin.transform.position.Z); // 2D bodies leave z alone
    }
}
