/*
 * Tests two script-facing runtimes, the virtual camera brain and the 2D skeleton animation, by
 * stepping frames and comparing state at chosen moments. Scripts leave their objects in Lua
 * globals, the driver ticks, and Eval or the C# object reads the outcome. Frame counts are chosen
 * against blend and animation lengths at 60 frames a second, so changing a duration, a time scale
 * or a tick count means working the others out again.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Skeleton2D;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.LuaHost;

/// <summary>The camera rig (virtual cameras and the brain) and the 2D skeleton runtime as scripts use them.</summary>
[Collection(EngineCollection.Name)]
public sealed class RigAndSkeletonLuaTests : IDisposable
{
    readonly BootFixture _f = new();
    readonly LuaManager _lua;

    /// <summary>
    /// Attack lasts 0.5 s and fires hit at its middle, while idle lasts 1 s. The short defaultMix
    /// of 0.1 lets a replaced animation finish mixing out within a few frames.
    /// </summary>
    const string Skeleton = """
        { "defaultMix": 0.1,
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10 } ],
          "slots": [ { "name": "hand", "bone": "arm" } ],
          "animations": {
            "idle": { "duration": 1, "bones": { "arm": { "rotate": [[0, 0], [0.5, 10], [1, 0]] } } },
            "attack": { "duration": 0.5, "bones": { "arm": { "rotate": [[0, 0], [0.25, 90], [0.5, 0]] } },
                        "events": [ { "time": 0.25, "name": "hit", "int": 7 } ] } } }
        """;

    public RigAndSkeletonLuaTests()
    {
        _f.WriteContent("Assets/AssetBundle/LuaBytes/Lua/Main.lua.bytes", "function Main() end");
        _f.WriteContent("Assets/Skeletons/Fighter.skeleton", Skeleton);
        _f.InitAssets();
        new SceneObject("GameManager");
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
    }

    public void Dispose()
    {
        _lua.Close();
        _f.Dispose();
    }

    /// <summary>
    /// Prefixes "return", so expr must be an expression; statements have to be wrapped in a
    /// function that is called at once. Only the first result is kept.
    /// </summary>
    object? Eval(string expr) => _lua.DoString("return " + expr)[0];

    [Fact]
    public void Scripts_set_priorities_follow_and_look_at_and_the_brain_blends_to_the_new_shot()
    {
        // SO and camGo are local and end with this chunk, while target, cam, brain, near and far
        // are globals that later chunks change. Near starts as the live shot because its priority
        // 20 beats 10.
        _lua.DoString("""
            local SO = Vantor.Engine.SceneObject
            target = SO.New("Hero")
            target.transform.position = Vector3.New(10, 0, 0)
            local camGo = SO.New("Main Camera")
            cam = camGo:AddComponent(typeof(Vantor.Engine.Camera))
            brain = camGo:AddComponent(typeof(Vantor.Engine.CameraBrain))
            brain.defaultBlend = 1
            near = SO.New("近景"):AddComponent(typeof(Vantor.Engine.VirtualCamera))
            near.Priority = 20
            near.Follow = target.transform
            near.LookAt = target.transform
            near.followOffset = Vector3.New(0, 1, -4)
            far = SO.New("远景"):AddComponent(typeof(Vantor.Engine.VirtualCamera))
            far.Priority = 10
            far.transform.position = Vector3.New(0, 20, -20)
            far.LookAt = target.transform
            Vantor.Util.SetVCameraFOV(far, 30)
            """);
        var cam = Camera.main!;
        _f.Driver.Tick(2);
        Assert.Equal("近景", Eval("brain.ActiveVirtualCamera.name"));
        // The follow position is the target plus the offset: (10, 0, 0) + (0, 1, -4).
        Assert.Equal(new Vector3(10, 1, -4), cam.transform.position);
        // it looks at the target
        var forward = Vector3.Transform(Vector3.UnitZ, cam.transform.rotation);
        // Seen from the camera, the target lies at (0, -1, 4). A dot product above 0.999 allows an
        // error of about 2.5 degrees.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(new Vector3(0, -1, 4))) > 0.999f);
        // the target moves: the shot follows
        _lua.DoString("target.transform.position = Vector3.New(12, 0, 0)");
        _f.Driver.Tick();
        Assert.Equal(12, cam.transform.position.X, 3);

        // raising the far shot's priority starts a one-second blend
        _lua.DoString("far.Priority = 30");
        // Priority 30 now beats 20, and this first frame already names the far shot as active
        // although the camera is still on its way.
        _f.Driver.Tick();
        Assert.Equal(true, Eval("brain.IsBlending"));
        Assert.Equal("远景", Eval("brain.ActiveVirtualCamera.name"));
        _f.Driver.Tick(29);             // half-way: smooth in and out gives the middle at the middle
        var mid = cam.transform.position;
        // The middle between Y 1 and 20 is 10.5, and between Z -4 and -20 it is -12; the ranges
        // are wide enough for a frame of drift but exclude both ends.
        Assert.InRange(mid.Y, 5, 16);
        Assert.InRange(mid.Z, -16, -8);
        Assert.InRange(cam.fieldOfView, 31, 59);
        // Seventy frames have now passed since the priority change, more than the sixty the blend
        // needs.
        _f.Driver.Tick(40);
        Assert.Equal(false, Eval("brain.IsBlending"));
        Assert.Equal(new Vector3(0, 20, -20), cam.transform.position);
        Assert.Equal(30, cam.fieldOfView, 3);
        // a disabled shot leaves; the brain goes back to the one that remains
        _lua.DoString("far.enabled = false");
        // Eighty frames again outlast the one-second blend. The shot returns to X 12, not 10,
        // because the target has moved meanwhile.
        _f.Driver.Tick(80);
        Assert.Equal("近景", Eval("brain.ActiveVirtualCamera.name"));
        Assert.Equal(new Vector3(12, 1, -4), cam.transform.position);
    }

    [Fact]
    public void Scripts_play_set_queue_and_clear_animations_and_hear_events_and_completions()
    {
        _lua.DoString("""
            local go = Vantor.Engine.SceneObject.New("Fighter")
            anim = go:AddComponent(typeof(Vantor.Engine.Skeleton2D.SkeletonAnimation))
            anim.skeletonDataAsset = "Assets/Skeletons/Fighter.skeleton"
            anim.initialAnimation = "idle"
            log = {}
            """);
        // The asset and the initial animation are set before this first frame, after which idle
        // must be playing.
        _f.Driver.Tick();
        var anim = (SkeletonAnimation)_lua.DoString("return anim")[0]!;
        Assert.Equal("idle", Eval("anim.AnimationName"));
        // The handlers belong to single track entries, and all append to one log, so the order of
        // its lines shows the order of the callbacks. A delay of 0 queues idle to follow attack.
        _lua.DoString("""
            local state = anim.AnimationState
            local attack = state:SetAnimation(0, "attack", false)
            attack.Event = function(entry, ev) log[#log + 1] = ev.name .. ":" .. ev.intValue end
            attack.Complete = function(entry) log[#log + 1] = "done:" .. entry.AnimationName end
            attack.End = function(entry) log[#log + 1] = "end:" .. entry.AnimationName end
            local idle = state:AddAnimation(0, "idle", true, 0)
            idle.Start = function(entry) log[#log + 1] = "start:" .. entry.AnimationName end
            state.TimeScale = 2
            """);
        // at twice the speed the half-second attack hits after 0.125 s and ends after 0.25 s; then the queued idle plays
        _f.Driver.Tick(9);
        // Nine frames are 0.15 s, or 0.3 s of animation at double speed: past the hit at 0.25 but
        // short of the end at 0.5.
        Assert.Equal("hit:7", Eval("log[1]"));
        Assert.Equal(1.0, Eval("#log"));
        _f.Driver.Tick(8);
        // Seventeen frames give about 0.57 s of animation, so attack has completed and idle has
        // started, in that order.
        Assert.Equal("done:attack", Eval("log[2]"));
        Assert.Equal("start:idle", Eval("log[3]"));
        Assert.Equal("idle", Eval("anim.AnimationState:GetCurrent(0).AnimationName"));
        _f.Driver.Tick(10);
        Assert.Equal("end:attack", Eval("log[4]"));       // after the mix into idle
        Assert.NotNull(anim.FindBoneTransform("arm"));

        // a handler that raises is logged; the animation goes on
        _lua.DoString("""
            local e = anim.AnimationState:SetAnimation(0, "attack", true)
            e.Complete = function() error("连击失败") end
            e.timeScale = 0.5
            anim.AnimationState.TimeScale = 1
            """);
        // At half speed one pass of attack takes 1 s, or 60 frames, so 70 frames take the loop
        // past the raising Complete handler.
        _f.Driver.Tick(70);
        Assert.Contains(_f.Log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("连击失败"));
        // A looping entry counts as complete after its first pass, yet stays current on the track.
        Assert.Equal(true, Eval("anim.AnimationState:GetCurrent(0).IsComplete"));
        Assert.Equal("attack", Eval("anim.AnimationName"));
        _lua.DoString("anim.AnimationState:ClearTrack(0)");
        Assert.Null(Eval("anim.AnimationState:GetCurrent(0)"));
        _lua.DoString("anim.AnimationName = 'idle'");
        // Setting AnimationName fills track 0 again after ClearTrack has emptied it.
        Assert.Equal("idle", anim.AnimationState!.GetCurrent(0)!.animation.name);
        // an unknown animation is a warning and nil
        Assert.Null(Eval("anim.AnimationState:SetAnimation(1, 'fly', true)"));
        // A negative track index raises an error, unlike the unknown name above.
        Assert.ThrowsAny<Exception>(() => _lua.DoString("anim.AnimationState:SetAnimation(-1, 'idle', true)"));

        // another skeleton asset, loaded again from Lua: the old bones go, the new ones come
        _f.WriteContent("Assets/Skeletons/Other.skeleton", """
            { "bones": [ { "name": "root" }, { "name": "tail", "parent": "root" } ], "animations": { "wag": { "duration": 1 } } }
            """);
        Assert.Equal(true, Eval("(function() anim.skeletonDataAsset = 'Assets/Skeletons/Other.skeleton'; anim.initialAnimation = 'wag'; return anim:Initialize(true) end)()"));
        _f.Driver.Tick();
        Assert.Null(anim.FindBoneTransform("arm"));
        Assert.NotNull(anim.FindBoneTransform("tail"));
        // Both skeletons have a bone named root, so a count of exactly one shows that the old
        // bones were removed and not just joined by new ones.
        Assert.Equal(1, Enumerable.Range(0, anim.transform.childCount).Count(i => anim.transform.GetChild(i).name == "root"));
        Assert.Equal("wag", Eval("anim.AnimationName"));
        // Loading a missing asset returns false and must leave the present skeleton in place,
        // which the tail bone shows.
        Assert.Equal(false, Eval("(function() anim.skeletonDataAsset = 'Assets/Skeletons/None.skeleton'; return anim:Initialize(true) end)()"));
        Assert.NotNull(anim.FindBoneTransform("tail"));
    }
}
