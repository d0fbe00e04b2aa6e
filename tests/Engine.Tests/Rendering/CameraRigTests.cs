/*
 * Checks how a camera takes its pose and lens from virtual shots, both when the active shot
 * changes and when a shot follows a moving target. Each test puts a Camera and a CameraBrain on
 * one scene object, makes shots through Shot, then steps time with the frame driver and reads the
 * results off the camera. Frames have a fixed length, so the expected blend and damping values
 * follow from the number of ticks.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests.Rendering;

public sealed class CameraRigTests
{
    readonly FrameDriver _driver = new(frameSeconds: 0.1f);

    static VirtualCamera Shot(string name, int priority, Vector3 at, Transform? lookAt = null)
    {
        var v = new SceneObject(name).AddComponent<VirtualCamera>();
        v.transform.position = at;
        v.Priority = priority;
        v.followOffset = Vector3.Zero;
        v.LookAt = lookAt;
        return v;
    }

    [Fact]
    public void The_brain_shows_the_highest_shot_and_blends_to_a_new_one_over_its_blend_time()
    {
        var target = new SceneObject("Target").transform;
        var a = Shot("A", 10, new Vector3(0, 0, -10), target);
        a.m_Lens.FieldOfView = 40;
        var camObj = new SceneObject("Main");
        var cam = camObj.AddComponent<Camera>();
        var brain = camObj.AddComponent<CameraBrain>();
        brain.defaultBlend = 1f;
        // With no earlier shot to blend from, the first tick takes A's position and lens at once,
        // although defaultBlend is 1 s.
        _driver.Tick();
        Assert.Equal(a, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(0, 0, -10), camObj.transform.position);
        Assert.Equal(40f, cam.fieldOfView, 3);
        var forward = Vector3.Transform(Vector3.UnitZ, camObj.transform.rotation);
        Assert.True(Vector3.Distance(forward, Vector3.UnitZ) < 1e-3f, "it looks at the target");

        var b = Shot("B", 20, new Vector3(10, 0, -10), target);
        b.m_Lens.FieldOfView = 80;
        _driver.Tick();                         // the switch; 0.1 s into a 1 s blend
        Assert.Equal(b, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending);
        _driver.Tick(4);                        // half way: smoothstep(0.5) = 0.5
        Assert.Equal(5f, camObj.transform.position.X, 2);
        Assert.Equal(60f, cam.fieldOfView, 1);
        // Eleven ticks since B appeared make 1.1 s, just past the 1 s blend, so the camera rests
        // on B.
        _driver.Tick(6);
        Assert.False(brain.IsBlending);
        Assert.Equal(10f, camObj.transform.position.X, 3);
        b.enabled = false;                      // back to A
        _driver.Tick();
        Assert.Equal(a, brain.ActiveVirtualCamera);
    }

    [Fact]
    public void A_damped_follow_closes_the_distance_exponentially()
    {
        var hero = new SceneObject("Hero").transform;
        var v = Shot("Follow", 10, Vector3.Zero);
        v.Follow = hero;
        v.followOffset = new Vector3(0, 5, -5);
        v.damping = new Vector3(0.5f, 0, 0);
        var camObj = new SceneObject("Main");
        camObj.AddComponent<Camera>();
        camObj.AddComponent<CameraBrain>();
        // The first tick puts the camera straight at hero plus offset, without damping, so the
        // next step starts from X = 0.
        _driver.Tick();
        Assert.Equal(new Vector3(0, 5, -5), camObj.transform.position);
        hero.position = new Vector3(10, 0, 0);
        _driver.Tick();
        // Damping is a time constant: after 0.1 s at 0.5 s, the share closed is 1 - e^-0.2 =
        // 0.181, so X is about 1.81 of 10.
        float expected = 10 * (1 - MathF.Exp(-0.1f / 0.5f));
        Assert.Equal(expected, camObj.transform.position.X, 3);
        Assert.Equal(5f, camObj.transform.position.Y, 3);      // undamped axes follow at once
        // After 6.1 s in all, the gap is 10 · e^-12.2, far below the two decimals compared.
        _driver.Tick(60);
        Assert.Equal(10f, camObj.transform.position.X, 2);
    }
}
