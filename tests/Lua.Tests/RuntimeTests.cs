/*
 * Drives frame events, coroutines and value types in Lua by calling the binder's frame phases by
 * hand. A test registers handlers or routines through BoundState.Run, steps the binder with chosen
 * times, and then checks the outcome either in Lua with eq, ok and fails or from C#. Waits are
 * measured by the times passed to those calls, so the results do not depend on a real clock. Where
 * errors are expected, a TestLog is created before the state, and the assertions search it.
 */
using Vantor.Engine;
using Vantor.Engine.TestKit;

namespace Vantor.Lua.Tests;

public class RuntimeTests
{
    [Fact]
    public void Frame_events_carry_times_and_self()
    {
        using var s = new BoundState();
        s.Run("""
            log = {}
            local obj = { name = "o" }
            function obj:tick(dt, udt) log[#log + 1] = self.name .. ":" .. dt .. "/" .. udt end
            UpdateBeat:Add(obj.tick, obj)
            LateUpdateBeat:Add(function() log[#log + 1] = "late" end)
            FixedUpdateBeat:Add(function(fdt) log[#log + 1] = "fixed " .. fdt end)
            """);
        // The phases run in the order called here, not in the order their handlers were added, and
        // the log records that.
        s.Binder.FixedUpdate(0.02f);
        s.Binder.Update(0.5f, 0.25f);
        s.Binder.LateUpdate();
        // 0.02f has no exact binary form, so after widening to double Lua prints
        // 0.019999999552965. The values 0.5 and 0.25 are exact and print as written.
        s.Run("""
            eq(#log, 3, "three calls")
            eq(log[1], "fixed 0.019999999552965", "fixed step")
            eq(log[2], "o:0.5/0.25", "update with self and both times")
            eq(log[3], "late", "late")
            eq(Time.deltaTime, 0.5, "Time.deltaTime") eq(Time.frameCount, 1, "frame count")
            """);
    }

    [Fact]
    public void Handlers_added_and_removed_while_the_event_runs()
    {
        using var s = new BoundState();
        s.Run("""
            calls = {}
            local function c() calls[#calls + 1] = "c" end
            local function b() calls[#calls + 1] = "b" end
            local function a()
              calls[#calls + 1] = "a"
              UpdateBeat:Remove(b)      -- not yet run this time: must not run
              UpdateBeat:Add(c)         -- added during the raise: runs from the next raise
              UpdateBeat:Remove(a)      -- removing itself
            end
            UpdateBeat:Add(a) UpdateBeat:Add(b)
            """);
        // Only a runs: it removes b before b's turn, c has to wait for the next raise, and
        // removing itself does not upset the loop.
        s.Binder.Update(0.1f, 0.1f);
        s.Run("eq(table.concat(calls, ','), 'a', 'first raise')");
        s.Binder.Update(0.1f, 0.1f);
        // The same function is registered twice with different tables, so removal has to match
        // both function and self. Taking out the self1 pair leaves the self2 one in place.
        s.Run("""
            eq(table.concat(calls, ','), 'a,c', 'second raise')
            eq(UpdateBeat:Count(), 1, 'one handler left')
            local self1, self2 = {}, {}
            local function m(self) calls[#calls + 1] = self == self1 and "s1" or "s2" end
            UpdateBeat:Add(m, self1) UpdateBeat:Add(m, self2)
            ok(UpdateBeat:Remove(m, self1), "remove by (func, self) pair")
            """);
        s.Binder.Update(0.1f, 0.1f);
        s.Run("eq(table.concat(calls, ','), 'a,c,c,s2', 'pairs')");
    }

    [Fact]
    public void An_erroring_handler_is_logged_and_the_others_still_run()
    {
        using var log = new TestLog();
        using var s = new BoundState();
        // The chunk name and the line inside the script make up the expected prefix "h.lua:2:".
        s.Run("""
            n = 0
            UpdateBeat:Add(function() error("handler broke") end)
            UpdateBeat:Add(function() n = n + 1 end)
            """, "@h.lua");
        s.Binder.Update(0.1f, 0.1f);
        s.Binder.Update(0.1f, 0.1f);
        // Two updates must give a count of 2, which shows that the failing handler, though first
        // in line, did not stop the second one in either raise. Lua numbers arrive as double.
        Assert.Equal(2.0, s.Lua.GetGlobal("n"));
        Assert.True(log.Sink.Contains("h.lua:2: handler broke", LogLevel.Error));
    }

    [Fact]
    public void Routines_wait_on_frames_seconds_end_of_frame_conditions_and_operations()
    {
        using var s = new BoundState();
        // The routine traces a word after each wait, so the trace shows which wait it has passed.
        // The stopped routine would add "must not run" if it were ever resumed.
        s.Run("""
            trace = {}
            local function t(x) trace[#trace + 1] = x end
            op = { isDone = false }
            flag = false
            co = StartCoroutine(function(a)
              t("start " .. a)
              Yield()            t("frame")
              WaitForFrames(2)   t("two frames")
              WaitForSeconds(0.25) t("seconds")
              WaitForEndOfFrame() t("end of frame")
              WaitUntil(function() return flag end) t("until")
              Yield(op)          t("op")
              WaitForFixedUpdate() t("fixed")
            end, "x")
            stopped = StartCoroutine(function() WaitForSeconds(0.1) t("must not run") end)
            StopCoroutine(stopped)
            """);
        // The fixed step comes before Update and the end of frame comes last, and the counts below
        // depend on that order.
        void Frame()
        {
            s.Binder.FixedUpdate(0.02f);
            s.Binder.Update(0.1f, 0.1f);
            s.Binder.LateUpdate();
            s.Binder.EndOfFrame();
        }
        string Trace() => (string)s.Run("return table.concat(trace, ',')")[0]!;

        // StartCoroutine runs the body at once, up to its first wait.
        Assert.Equal("start x", Trace());
        Frame();
        Assert.Equal("start x,frame", Trace());
        Frame(); Frame();
        Assert.Equal("start x,frame,two frames", Trace());
        // Two frames add up to 0.2 s, still short of 0.25.
        Frame(); Frame();
        Assert.Equal("start x,frame,two frames", Trace());
        Frame(); // 0.3 s: seconds done, then the end of the same frame
        Assert.Equal("start x,frame,two frames,seconds,end of frame", Trace());
        // The condition is still false, so extra frames change nothing.
        Frame(); Frame();
        Assert.EndsWith("end of frame", Trace());
        s.Run("flag = true");
        Frame();
        Assert.EndsWith("until", Trace());
        // The routine now waits on op, and another frame does not release it while isDone is
        // false.
        Frame();
        Assert.EndsWith("until", Trace());
        s.Run("op.isDone = true");
        Frame();
        Assert.EndsWith("op", Trace());
        // The operation was noticed after that frame's fixed step had already run, so the final
        // wait ends in the next frame's fixed step.
        Frame();
        Assert.Equal("start x,frame,two frames,seconds,end of frame,until,op,fixed", Trace());
        // Neither the finished routine nor the stopped one is still counted.
        Assert.Equal(0, s.Binder.RoutineCount);
    }

    [Fact]
    public void Waiting_outside_a_routine_is_an_error_and_a_failing_routine_is_logged()
    {
        using var log = new TestLog();
        using var s = new BoundState();
        // The first line waits from the main chunk, where there is no routine to suspend, so it
        // raises. The second fails only after being resumed by the update below.
        s.Run("""
            fails(function() WaitForSeconds(1) end, "inside a routine")
            StartCoroutine(function() Yield() error("routine broke") end)
            """, "@r.lua");
        s.Binder.Update(0.1f, 0.1f);
        Assert.True(log.Sink.Contains("r.lua:2: routine broke", LogLevel.Error));
        Assert.Equal(0, s.Binder.RoutineCount);
    }

    [Fact]
    public void Error_objects_whose_tostring_raises_end_the_routine_and_the_handler_with_a_log_line()
    {
        using var log = new TestLog();
        using var s = new BoundState();
        s.Run("""
            local bad = setmetatable({}, { __tostring = function() error("tostring broke") end })
            StartCoroutine(function() error(bad) end)                 -- fails at once, inside StartCoroutine
            StartCoroutine(function() Yield() error(bad) end)         -- fails when resumed
            UpdateBeat:Add(function() error(bad) end)
            """, "@r.lua");
        // The first routine failed before its first wait and was dropped, without the error
        // leaving StartCoroutine, so just the yielding one is left.
        Assert.Equal(1, s.Binder.RoutineCount);
        s.Binder.Update(0.1f, 0.1f);
        Assert.Equal(0, s.Binder.RoutineCount);
        // One line comes from the immediate failure and one from the resumed routine. As
        // converting the error object raises too, a fixed text takes the place of its message.
        Assert.Equal(2, log.Sink.Count("routine failed: (error object is not a string)"));
        Assert.True(log.Sink.Contains("event UpdateBeat: (error object is not a string)", LogLevel.Error));
    }

    [Fact]
    public void Value_type_helpers_in_pure_Lua()
    {
        using var s = new BoundState();
        // The vector (3, 0, 4) has length 5, so its normalized x is 3/5 = 0.6, while v.x must
        // still be 3. Lerp with 2 is clamped to 1 and gives the end point. Color arithmetic
        // includes alpha and does not clamp it, so red plus green has alpha 2. Rotations are
        // compared within a tolerance because their trigonometry rounds.
        s.Run("""
            local v = Vector3.New(3, 0, 4)
            eq(v.magnitude, 5, "magnitude")
            local n = v.normalized
            ok(math.abs(n.x - 0.6) < 1e-9 and v.x == 3, "normalized copies")
            eq(Vector3.Distance(Vector3.zero, Vector3.New(0, 0, 2)), 2, "distance")
            eq(Vector3.Lerp(Vector3.zero, Vector3.one, 2), Vector3.one, "lerp clamps")
            eq(Vector3.Angle(Vector3.right, Vector3.up), 90, "angle")
            eq(tostring(Vector3.New(1, 2, 3)), "(1.00, 2.00, 3.00)", "tostring")
            eq(Vector2.New(1, 1) * 2, Vector2.New(2, 2), "vector2 mul")
            eq(Color.red + Color.green, Color.New(1, 1, 0, 2), "color add")
            eq(Color.white * 0.5, Color.New(0.5, 0.5, 0.5, 0.5), "color scale")
            local q = Quaternion.AngleAxis(90, Vector3.up)
            local e = Quaternion.Euler(0, 90, 0)
            ok(Quaternion.Angle(q, e) < 1e-4, "angle-axis equals euler")
            local r = Quaternion.Euler(30, 40, 50).eulerAngles
            ok(math.abs(r.x - 30) < 1e-3 and math.abs(r.y - 40) < 1e-3 and math.abs(r.z - 50) < 1e-3, "euler round trip")
            local i = Quaternion.Inverse(q) * q
            ok(Quaternion.Angle(i, Quaternion.identity) < 1e-4, "inverse")
            ok(Rect.New(0, 0, 2, 2):Contains(Vector2.New(1, 1)), "rect contains")
            """);
    }
}
