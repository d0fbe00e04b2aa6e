/*
 * Checks the Lua binding against a ticking engine loop: how destroyed objects look to Lua, and in
 * what order frame events and coroutines run. Each test creates a FrameDriver, then a state from
 * Bound, and alternates Lua scripts with frames.Tick(). Lua globals such as go, tr and order carry
 * results from one script to the next.
 */
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Lua.Binding;

namespace Vantor.Lua.Tests;

/// <summary>
/// xUnit matches this name with the Collection attribute below; if the two strings differ, the
/// class loses the no-parallel setting.
/// </summary>
[CollectionDefinition("engine loop", DisableParallelization = true)]
public class EngineLoopCollection;

// The engine loop is process-wide: these tests run one at a time.
[Collection("engine loop")]
public class EngineWiringTests
{
    static BoundState Bound()
    {
        var s = new BoundState();
        s.Binder.Register(typeof(SceneObject));
        s.Binder.Register(typeof(Transform));
        s.Binder.Register(typeof(EngineObject));
        s.Binder.Register(typeof(AsyncOperation));
        return s;
    }

    [Fact]
    public void Destroyed_scene_objects_are_nil_and_calls_into_them_are_errors()
    {
        var frames = new FrameDriver();
        using var s = Bound();
        s.Run("""
            go = Vantor.Engine.SceneObject.New("box")
            eq(go.name, "box", "scene object from Lua")
            ok(not IsNull(go), "alive")
            tr = go.transform
            ok(tr ~= nil, "transform")
            fails(function() Vantor.Engine.Transform.New() end, "attempt to call")
            Vantor.Engine.EngineObject.Destroy(go)
            """);
        // The null checks wait for a full tick after Destroy, so the test demands nothing about go
        // within the frame that destroys it.
        frames.Tick();
        s.Run("""
            ok(IsNull(go), "destroyed object is null")
            ok(IsNull(tr), "its transform too")
            fails(function() return go.name end, "has been destroyed")
            fails(function() go:SetActive(true) end, "has been destroyed")
            """);
    }

    [Fact]
    public void The_frame_driver_raises_the_events_and_resumes_routines_in_frame_order()
    {
        // A frame of 0.1 s holds two fixed steps of 0.05 s, hence the two "fixed" entries before
        // the single update.
        var frames = new FrameDriver(frameSeconds: 0.1f, fixedSeconds: 0.05f);
        using var s = Bound();
        var host = new SceneObject("LuaHost");
        var driver = host.AddComponent<LuaFrameDriver>();
        driver.Binder = s.Binder;
        var done = new TaskCompletionSource();
        var op = new TaskOperation(done.Task);
        s.Lua.SetGlobal("op", op);
        s.Run("""
            order = {}
            UpdateBeat:Add(function(dt, udt) order[#order + 1] = "update " .. string.format("%.1f", dt) end)
            LateUpdateBeat:Add(function() order[#order + 1] = "late" end)
            FixedUpdateBeat:Add(function(fdt) order[#order + 1] = "fixed " .. string.format("%.2f", fdt) end)
            StartCoroutine(function()
              WaitForEndOfFrame() order[#order + 1] = "end of frame"
              Yield(op) order[#order + 1] = "op done"
            end)
            """);
        frames.Tick();
        var first = (string)s.Run("local r = table.concat(order, ',') order = {} return r")[0]!;
        Assert.Equal("fixed 0.05,fixed 0.05,update 0.1,late,end of frame", first);
        frames.Tick();
        done.SetResult();
        // Polling for up to 5000 ms tolerates a late completion, and fails instead of hanging if
        // isDone never turns true.
        Assert.True(SpinWait.SpinUntil(() => op.isDone, 5000));
        frames.Tick();
        Assert.Contains("op done", (string)s.Run("return table.concat(order, ',')")[0]!);
        // The coroutine has run to its end, so the binder must no longer count it.
        Assert.Equal(0, s.Binder.RoutineCount);
    }
}
