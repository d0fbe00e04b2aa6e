/*
 * Exercises the projectile components frame by frame and compares flight times, end positions and
 * reported events with values worked out by hand. The constructor starts a Lua state with an empty
 * Main and defines handlers that append entries such as "Bingo:target@57" to a global log. Bound
 * creates a projectile and publishes it to Lua as the global b, Unit makes plain targets, and Log
 * brings the entries back to C#. Tests usually tick until the log grows or the projectile's
 * trigger flag drops, so the returned tick count is the flight time.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Fight;

/// <summary>Projectiles at 60 frames per second with their events recorded by a Lua handler.</summary>
[Collection(EngineCollection.Name)]
public sealed class BulletTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaManager _lua;

    public BulletTests()
    {
        // An empty Main gives the Lua manager an entry script that starts no game code, so the log
        // receives entries only from the handlers below.
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The two event handlers take their arguments in opposite order, event first for record
        // and object first for swept, because the projectile types call back differently. An
        // absent object is written as "nil".
        _lua.DoString("""
            log = {}
            function record(evt, obj) log[#log + 1] = evt .. ":" .. (obj and obj.name or "nil") .. "@" .. Vantor.Engine.Time.frameCount end
            function swept(obj, evt) record(evt, obj) end
            function arrived(v) log[#log + 1] = "arrived" .. v .. "@" .. Vantor.Engine.Time.frameCount end
            """);
    }

    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
    }

    /// <summary>
    /// Joins the Lua table into one string and splits it again. Empty entries are dropped so that
    /// an empty log gives length 0 instead of one blank item; object names in these tests must
    /// therefore contain no comma.
    /// </summary>
    string[] Log() => ((string)_lua.DoString("return table.concat(log, ',')")[0]!).Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Each call overwrites the Lua global b, so a script that uses b addresses the projectile
    /// bound last, whatever the C# variable is called. The position is set before the component is
    /// added, so the component already finds itself in place.
    /// </summary>
    T Bound<T>(string name, Vector3 at) where T : Component
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        var c = go.AddComponent<T>();
        _lua.State!.SetGlobal("b", c);
        return c;
    }

    static SceneObject Unit(string name, Vector3 at)
    {
        var go = new SceneObject(name);
        go.transform.position = at;
        return go;
    }

    /// <summary>
    /// Follows one missile through its phases: it rises beside the attacker, swings between two
    /// points above it, then flies at the target.
    /// </summary>
    [Fact]
    public void Bullet102_appears_orbits_and_hits_with_events_in_order()
    {
        var atker = Unit("atker", new Vector3(0, 0, 0));
        var target = Unit("target", new Vector3(10, 0, 0));
        var b = Bound<Bullet102>("missile", Vector3.Zero);
        _lua.DoString("b:SetCallback(record)");
        b.SetAtker(atker);
        b.DOAppear();
        int appearFrames = _f.Driver.TickUntil(() => Log().Length > 0, 100);
        Assert.Equal("FindPerson:nil", Log()[0].Split('@')[0]);
        // 0.3 s at 60 frames per second is 18 ticks, with two more allowed for starting and
        // reporting.
        Assert.InRange(appearFrames, 18, 20); // 0.3 s
        Assert.Equal(new Vector3(-1.5f, 3f, 0), b.transform.localPosition);

        b.DOIdle();
        _f.Driver.Tick(24); // 0.4 s: at the left point
        Assert.True(Vector3.Distance(b.transform.localPosition, new Vector3(-1, 2, 0)) < 0.05f, b.transform.localPosition.ToString());
        _f.Driver.Tick(24);
        Assert.True(Vector3.Distance(b.transform.localPosition, new Vector3(1, 2, 0)) < 0.05f, b.transform.localPosition.ToString());

        b.SetTarget(target);
        var from = b.transform.position;
        // Flight aims half a unit above the target's origin, hence y = 0.5. Distance over speed
        // gives seconds, and times 60 gives ticks.
        float expected = Vector3.Distance(from, new Vector3(10, 0.5f, 0)) / b.m_flySpeed * 60f;
        b.DOAttack();
        int frames = _f.Driver.TickUntil(() => Log().Length > 1, 200);
        Assert.Equal("Bingo:target", Log()[1].Split('@')[0]);
        Assert.InRange(frames, expected - 1, expected + 1);
        Assert.Equal(new Vector3(10, 0.5f, 0), b.transform.position);
    }

    /// <summary>
    /// Position and facing use different data: the landing point is fixed when the attack starts,
    /// while the rotation keeps following the live target.
    /// </summary>
    [Fact]
    public void An_attack_lands_where_the_target_stood_but_turns_toward_where_it_goes()
    {
        var target = Unit("target", new Vector3(5, 0, 0));
        var b = Bound<Bullet102>("missile", Vector3.Zero);
        _lua.DoString("b:SetCallback(record)");
        b.SetTarget(target);
        b.DOAttack();
        _f.Driver.Tick(5);
        target.transform.position = new Vector3(5, 50, 0); // straight up, far away
        _f.Driver.Tick(2);
        // The target is now about 50 units up and at most 5 across from the missile, a slope of
        // some 84 degrees or more, whereas the fixed path would leave it nearly level.
        Assert.True(b.transform.localEulerAngles.Z is > 80 and < 90, b.transform.localEulerAngles.ToString());
        _f.Driver.TickUntil(() => Log().Length > 0, 100);
        Assert.Equal(new Vector3(5, 0.5f, 0), b.transform.position);
    }

    [Fact]
    public void Destinations_are_taken_in_world_space_when_the_parents_differ()
    {
        var field = Unit("field", new Vector3(10, 2, 0));
        var targetParent = Unit("enemies", new Vector3(-4, 0, 0));
        var target = Unit("target", Vector3.Zero);
        target.transform.SetParent(targetParent.transform, false);
        target.transform.localPosition = new Vector3(1, 1, 0); // world (-3, 1, 0)
        var b = Bound<Bullet102>("missile", Vector3.Zero);
        b.transform.SetParent(field.transform, false);
        b.transform.localPosition = Vector3.Zero; // world (10, 2, 0)
        _lua.DoString("b:SetCallback(record)");
        b.SetTarget(target);
        b.DOAttack();
        // The target's world point is (-4 + 1, 0 + 1), raised by 0.5 to (-3, 1.5). Using local
        // positions would see (1, 1) from the origin, a far shorter flight, and both the time and
        // the end point would be wrong.
        float expected = Vector3.Distance(new Vector3(10, 2, 0), new Vector3(-3, 1.5f, 0)) / b.m_flySpeed * 60f;
        int frames = _f.Driver.TickUntil(() => Log().Length > 0, 300);
        Assert.InRange(frames, expected - 1, expected + 1);
        Assert.True(Vector3.Distance(b.transform.position, new Vector3(-3, 1.5f, 0)) < 1e-4f, b.transform.position.ToString());
    }

    [Fact]
    public void Facing_uses_the_slope_and_a_zero_horizontal_difference_is_about_ninety_degrees()
    {
        // The angle comes from y over x, so opposite directions share it: (1, 1) and (-1, -1) both
        // give 45, and (-1, 1) gives -45. With x = 0 the result must approach 90 with the sign of
        // y and not fail on the division.
        var cases = new (Vector3 point, float angle)[]
        {
            (new Vector3(0, 5, 0), 90f), (new Vector3(0, -5, 0), -90f),
            (new Vector3(1, 1, 0), 45f), (new Vector3(-1, 1, 0), -45f), (new Vector3(-1, -1, 0), 45f),
        };
        var b = Bound<Bullet102>("missile", Vector3.Zero);
        foreach (var (point, angle) in cases)
        {
            b.RotationFace(point);
            float z = b.transform.localEulerAngles.Z;
            // Euler angles may be read back as 0 to 360, so 315 is turned into -45 before
            // comparing.
            if (z > 180) z -= 360;
            Assert.True(MathF.Abs(z - angle) < 0.01f, $"{point}: {z}");
        }
    }

    [Fact]
    public void Destroying_a_Bullet102_kills_its_endless_orbit_and_Bullet502_flies_out()
    {
        var atker = Unit("atker", Vector3.Zero);
        var b = Bound<Bullet102>("missile", Vector3.Zero);
        b.SetAtker(atker);
        b.DOIdle();
        _f.Driver.Tick(3);
        // The orbit sequence is held here because it must be inspected after its owner has been
        // destroyed.
        var seq = b.m_seq!;
        Assert.True(seq.IsActive);
        EngineObject.Destroy(b.sceneObject);
        _f.Driver.Tick(2);
        Assert.False(seq.IsActive);

        var m = Bound<Bullet502>("m502", new Vector3(1, 1, 0));
        Assert.Equal(9f, m.m_flySpeed);
        // In Lua, b is now the Bullet502 created above, not the C# variable b, whose object is
        // gone.
        _lua.DoString("b:SetCallback(record)");
        m.DOAppear();
        _f.Driver.TickUntil(() => Log().Length > 0, 100);
        Assert.Equal(new Vector3(1, 3.5f, 0), m.transform.position);
        m.MoveOut();
        int frames = _f.Driver.TickUntil(() => Log().Length > 1, 200);
        Assert.Equal("Destroy:nil", Log()[1].Split('@')[0]);
        Assert.InRange(frames, 59, 61); // 9 units at 9 per second
        // Moves 9 units along x from 1 to 10 and keeps the height of 3.5 that it reached when
        // appearing.
        Assert.Equal(new Vector3(10, 3.5f, 0), m.transform.position);
    }

    /// <summary>
    /// The speed acts twice on the curve, so the flight lasts 1 / speed² seconds whatever the
    /// distance: 15 ticks at speed 2, 60 at speed 1 and 3.75 at speed 4.
    /// </summary>
    [Fact]
    public void Bezier_arrives_after_one_over_speed_squared_and_waits_without_a_target()
    {
        foreach (var speed in new[] { 2f, 1f, 4f })
        {
            _lua.DoString("log = {}");
            var start = Unit("start", Vector3.Zero);
            var target = Unit("target", new Vector3(6, 0, 0));
            var b = Bound<BulletBezier>("curve", Vector3.Zero);
            _lua.DoString("b:Trigger(Vantor.Engine.SceneObject.Find('start'), Vantor.Engine.SceneObject.Find('target'), " + speed.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", Vector3(3, 4, 0), arrived)");
            Assert.True(b.m_bTrigger);
            int frames = _f.Driver.TickUntil(() => !b.m_bTrigger, 1000);
            float expected = 60f / (speed * speed);
            Assert.InRange(frames, expected - 1, expected + 1);
            Assert.Single(Log());
            Assert.StartsWith("arrived1", Log()[0]);
            Assert.True(Vector3.Distance(b.transform.position, new Vector3(6, 0.5f, 0)) < 1e-3f);
            // The next round reuses the names, and Lua looks its objects up by name, so the old
            // ones must be gone at once.
            EngineObject.DestroyImmediate(start); EngineObject.DestroyImmediate(target); EngineObject.DestroyImmediate(b.sceneObject);
        }

        var t2 = Unit("t2", new Vector3(4, 0, 0));
        var c = Bound<BulletBezier>("curve2", Vector3.Zero);
        int asked = 0;
        c.SetChangeTargetCallback(() => asked++);
        c.Trigger(null, t2, 1f, new Vector3(2, 2, 0), _ => { });
        _f.Driver.Tick(10);
        var where = c.transform.position;
        // With its target gone the projectile must hold its place, stay triggered and ask for a
        // new target on about each tick: 9 or 10 requests in 10 ticks.
        EngineObject.DestroyImmediate(t2);
        _f.Driver.Tick(10);
        Assert.Equal(where, c.transform.position);
        Assert.InRange(asked, 9, 10);
        Assert.True(c.m_bTrigger);
        var t3 = Unit("t3", new Vector3(0, 5, 0));
        // The flight resumes from where it waited and ends half a unit above the new target, at
        // (0, 5.5).
        c.ChangeTarget(t3);
        _f.Driver.TickUntil(() => !c.m_bTrigger, 200);
        Assert.True(Vector3.Distance(c.transform.position, new Vector3(0, 5.5f, 0)) < 1e-3f);
    }

    [Fact]
    public void BulletLine_arrives_at_distance_over_speed_and_never_oscillates()
    {
        // The pairs mix coarse and tiny steps. At speed 30 one tick covers 0.5 units, so a
        // projectile that jumped past its 0.75-unit target and back would exceed the tick limit
        // below.
        var cases = new (float speed, float distance)[] { (6f, 3f), (30f, 0.75f), (1f, 0.5f), (0.1f, 0.45f) };
        foreach (var (speed, distance) in cases)
        {
            _lua.DoString("log = {}");
            // The target sits at y = -0.5 to cancel the half-unit aim offset, which makes the path
            // horizontal and its length exactly the given distance.
            var target = Unit("target", new Vector3(distance, -0.5f, 0));
            var b = Bound<BulletLine>("line", Vector3.Zero);
            _lua.DoString($"b:Trigger(nil, Vantor.Engine.SceneObject.Find('target'), {speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}, arrived)");
            int frames = _f.Driver.TickUntil(() => !b.m_bTrigger, 1000);
            // The flight counts as finished once within ArriveDistance, so that stretch is taken
            // off; a start already inside it costs zero ticks.
            float expected = MathF.Max(0, distance - BulletLine.ArriveDistance) / speed * 60f;
            Assert.True(frames <= MathF.Ceiling(expected) + 1 && frames >= MathF.Floor(expected), $"speed {speed}: {frames} frames, expected {expected}");
            Assert.Single(Log());
            EngineObject.DestroyImmediate(target); EngineObject.DestroyImmediate(b.sceneObject);
        }
        // a target at the projectile itself: no NaN, it arrives at once
        var same = Unit("same", new Vector3(0, -0.5f, 0));
        var l = Bound<BulletLine>("line2", Vector3.Zero);
        // The aim point coincides with the projectile, so the direction has zero length, and
        // normalising it would give NaN.
        l.Trigger(null, same, 5f, _ => { });
        _f.Driver.Tick();
        Assert.False(l.m_bTrigger);
        Assert.False(float.IsNaN(l.transform.position.X));
    }

    [Fact]
    public void Bad_speeds_and_missing_handlers_are_reported_once_and_change_nothing()
    {
        var target = Unit("target", new Vector3(1, 0, 0));
        var line = Bound<BulletLine>("line", Vector3.Zero);
        foreach (var s in new[] { 0f, -2f, float.NaN })
        {
            line.Trigger(null, target, s, _ => { });
            Assert.False(line.m_bTrigger);
        }
        var bez = Bound<BulletBezier>("bez", Vector3.Zero);
        bez.Trigger(null, target, 0f, Vector3.One, _ => { });
        Assert.False(bez.m_bTrigger);
        // Three refused line speeds and one refused curve speed make four. The count is taken
        // before the DOAttack below, which logs a refusal of its own.
        Assert.Equal(4, _f.Log.Sink.Count("refused"));

        var b = Bound<Bullet102>("noHandler", Vector3.Zero);
        b.DOAppear();
        // 30 ticks outlast the 0.3 s rise, so both rises reach the point of calling the missing
        // handler, yet only the first may be logged.
        _f.Driver.Tick(30);
        b.DOAppear();
        _f.Driver.Tick(30);
        Assert.Equal(1, _f.Log.Sink.Count("no Lua handler in m_luaFunc"));
        Assert.True(_f.Log.Sink.Contains("Bullet102 on ", LogLevel.Error));

        b.m_flySpeed = 0;
        b.SetTarget(target);
        b.DOAttack();
        Assert.True(_f.Log.Sink.Contains("DOAttack refused", LogLevel.Warning));
    }

    [Fact]
    public void A_target_destroyed_mid_flight_ends_the_attack_with_a_report()
    {
        var target = Unit("target", new Vector3(5, 0, 0));
        var b = Bound<Bullet102>("missile", Vector3.Zero);
        _lua.DoString("b:SetCallback(record)");
        b.SetTarget(target);
        b.DOAttack();
        _f.Driver.Tick(5);
        EngineObject.Destroy(target);
        _f.Driver.TickUntil(() => Log().Length > 0, 100);
        // The handler still gets its Bingo event, with no object in it, so the Lua side is not
        // left waiting for a hit.
        Assert.Equal("Bingo:nil", Log()[0].Split('@')[0]);
    }

    [Fact]
    public void Huixuan_spins_and_slides_out_and_Wipe_reports_what_it_sweeps()
    {
        var h = Bound<BulletHuixuan>("blade", new Vector3(2, 0, 0));
        _f.Driver.Tick();
        h.LAppear();
        // 600 steps of 0.02 s are 12 seconds, long enough for the blade to come to rest at
        // appearPos.
        for (int i = 0; i < 600; i++) _f.Driver.TickSeconds(0.02f);
        Assert.Equal(h.appearPos, h.transform.position);
        Assert.InRange(h.appearPos.X, 2 - 1.5f + 0.1f, 2 - 1.5f + 0.5f);
        Assert.Equal(2f, h.appearPos.Y);
        // The angle accumulates without wrapping at 360, so a value above 1000 means nearly three
        // full turns or more.
        Assert.True(h.m_curRotZ > 1000f);

        var wipe = Bound<BulletWipe>("wipe", Vector3.Zero);
        wipe.sceneObject.AddComponent<BoxCollider>();
        var other = Unit("enemy", new Vector3(0.5f, 0, 0));
        other.AddComponent<BoxCollider>();
        _f.Driver.TickSeconds(0.02f); // no handler: nothing to report
        // Switched off on purpose: setting the callback has to switch the object back on. The
        // enemy, overlapping all along, is then reported as entering.
        wipe.sceneObject.SetActive(false);
        _lua.DoString("b:SetCallback(swept)");
        Assert.True(wipe.sceneObject.activeSelf);
        _f.Driver.TickSeconds(0.02f);
        other.transform.position = new Vector3(5, 0, 0);
        _f.Driver.TickSeconds(0.02f);
        Assert.Equal(new[] { "TriggerEnter:enemy", "TriggerExit:enemy" }, Log().Select(e => e.Split('@')[0]));
    }
}
