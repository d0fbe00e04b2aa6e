/*
 * Drives the home scene's camera, background and pointer components through frames of the
 * fixture's driver, reached as D. Each test builds its objects in code, ticks, and compares poses,
 * flags, Lua results or log counts with numbers worked out by hand. Many of those numbers assume a
 * 1280 by 720 screen with its centre at (640, 360). Screen, Input.gyro and Tweens.Default are
 * static state shared between tests, so a test that changes them has to leave them usable for the
 * next.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Home;

/// <summary>The scrolling background, tap picking, the tap effect, camera follow, tilt sway, fitting, ground
/// dragging, the screen conversions and the frustum probe.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeCameraTests : IDisposable
{
    readonly HomeFixture _f = new();
    Vantor.Engine.TestKit.FrameDriver D => _f.Boot.Driver;

    /// <summary>
    /// Runs after each test, including each theory row. The screen size is static and would
    /// otherwise carry over from the field-of-view rows.
    /// </summary>
    public void Dispose()
    {
        Screen.SetSize(1280, 720);
        _f.Dispose();
    }

    /// <summary>
    /// The root is inactive while its layers and MapMove are added, and the test activates it once
    /// the set is complete. The child names matter, since the tiles are later looked up by those
    /// names plus a number.
    /// </summary>
    static SceneObject Background()
    {
        var root = new SceneObject("bg");
        root.SetActive(false);
        foreach (var n in new[] { "bgback", "bgmiddle", "bgbot", "bgforward", "bgempty", "runeff" })
            new SceneObject(n).transform.SetParent(root.transform, false);
        root.AddComponent<MapMove>();
        return root;
    }

    [Fact]
    public void The_background_moves_its_layers_at_their_rates_and_stops_after_exactly_the_distance()
    {
        var root = Background();
        root.SetActive(true);
        var mm = root.GetComponent<MapMove>()!;
        Assert.Equal(["bgback1", "bgback2", "bgback3"], mm.m_backList.Select(o => o.name).ToArray());
        // Four layers (back, middle, bot and forward) of three tiles each make 12. The empty layer
        // and the run effect are not tiled.
        Assert.Equal(12, mm.m_totalList.Count);
        Assert.Equal([-6.4f, 0f, 6.4f], mm.m_botList.Select(o => o.transform.localPosition.X).Order().ToArray());
        // Distance 1 at speed 2: a step of 0.02 seconds moves 0.04, so the distance takes 25
        // steps. The range at the end allows one more for rounding.
        mm.StartMoveForward(1f, 2f);
        Assert.True(mm.m_runEff!.activeSelf);
        var empty = mm.m_bgEmpty!.transform;
        var mid = root.transform.Find("bgmiddle3")!;
        int steps = 0;
        float last = 0;
        // The limit of 100 keeps the test from hanging if the background never moves.
        while (mm.m_curMoveDis < 1f && steps < 100)
        {
            D.TickSeconds(0.02f);
            steps++;
            if (steps == 1) Assert.Equal(-0.04f, empty.localPosition.X, 5);
            last = empty.localPosition.X;
        }
        // Extra frames after the end must add nothing. The empty layer has gone the full 1, while
        // the others end 0.5, 0.2 and 1.3 to the left, according to their rates.
        D.Tick(5);
        Assert.Equal(-1f, empty.localPosition.X, 4);
        Assert.Equal(-0.5f, mid.localPosition.X, 4);
        Assert.Equal(-0.2f, root.transform.Find("bgback3")!.localPosition.X, 4);
        Assert.Equal(-1.3f, root.transform.Find("bgforward3")!.localPosition.X, 4);
        Assert.False(mm.m_runEff.activeSelf);
        Assert.InRange(steps, 25, 26);
    }

    [Fact]
    public void A_tile_below_minus_7_wraps_to_the_right_of_the_rightmost_on_the_next_fixed_step()
    {
        var root = Background();
        root.SetActive(true);
        var mm = root.GetComponent<MapMove>()!;
        var left = mm.m_botList.First(o => o.name == "bgbot1");
        // Just past the limit of -7. Another tile still stands at 6.4, so this one goes one tile
        // width further, to 12.8. Its Y and Z of 1 and 2 return to 0. No move was started, so
        // wrapping does not depend on one.
        left.transform.localPosition = new Vector3(-7.01f, 1, 2);
        D.TickSeconds(0.02f);
        Assert.Equal(new Vector3(6.4f + 6.4f, 0, 0), left.transform.localPosition);
    }

    /// <summary>
    /// The release shifts by dy on both axes, so the limit holds per axis: (10, 10) is about 14
    /// pixels away in a straight line and still counts as a tap. Ten is included, eleven is not.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(-10, true)]
    [InlineData(11, false)]
    [InlineData(-11, false)]
    public void A_press_and_release_up_to_10_pixels_apart_is_a_tap_that_reaches_ModelTouch(int dy, bool tap)
    {
        // Replaces ModelTouch with a recorder, so the length of taps tells how many picks reached
        // Lua.
        _f.Do("taps = {} ModelTouch = { TouchBegin = function(o) taps[#taps + 1] = o.name end }");
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        var tt = cam.AddComponent<TouchType>();
        cam.AddComponent<Camera>();
        tt.mainCamera = cam.GetComponent<Camera>();
        var model = new SceneObject("hero") { layer = 15 };
        model.AddComponent<BoxCollider>().size = new Vector3(4, 4, 1);
        var other = new SceneObject("rock") { layer = 12 };
        other.transform.position = new Vector3(0, 0, -2);
        other.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1); // not on layer 15: not in the way
        var centre = new Vector2(640, 360);
        D.Press(centre);
        D.Tick();
        D.Release(centre + new Vector2(dy, dy));
        D.Tick();
        Assert.Equal(tap ? 1 : 0, _f.Int("#taps"));
        Assert.Equal(!tap, tt.bOut);
        // beyond 500 units nothing is picked
        model.transform.position = new Vector3(0, 0, 600);
        // Click presses and releases at one point, so it qualifies as a tap in every row. The hero
        // is now about 610 units from the camera, and the count must stay as it was.
        D.Click(centre);
        Assert.Equal(tap ? 1 : 0, _f.Int("#taps"));
    }

    [Fact]
    public void The_tap_effect_shows_at_the_pointer_in_canvas_units_and_restarts_its_emitters()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Uses the RectTransform the canvas already has, and adds one only if there is none.
        var crt = canvas.GetComponent<RectTransform>() ?? canvas.AddComponent<RectTransform>();
        var fx = new SceneObject("fx");
        fx.transform.SetParent(canvas.transform, false);
        var rt = fx.AddComponent<RectTransform>();
        var sparks = new SceneObject("sparks");
        sparks.transform.SetParent(fx.transform, false);
        var ps = sparks.AddComponent<ParticleSystem>();
        var tp = new SceneObject("touch").AddComponent<TouchParticle>();
        tp.canvas = crt;
        // Handing over the effect hides it and collects the particle system found below it, so it
        // stays out of sight until the first press.
        tp.SetParticles(fx);
        Assert.False(fx.activeSelf);
        Assert.Single(tp.psList);
        D.Tick();
        D.Press(new Vector2(960, 180));
        D.Tick();
        Assert.True(fx.activeSelf);
        var size = crt.rect.size;
        // The pointer's offset from the centre is (960 - 640, 180 - 360) = (320, -180), then
        // scaled by canvas size over screen size on each axis.
        Assert.Equal(new Vector2(320 * size.X / 1280, -180 * size.Y / 720), rt.anchoredPosition);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void The_camera_follows_the_anchor_tweens_back_once_and_a_second_bind_keeps_the_first_pose()
    {
        var camObj = new SceneObject("Main Camera");
        camObj.transform.position = new Vector3(1, 2, -10);
        var follow = camObj.AddComponent<CameraFollow>();
        // An offset from the followed object: hero at (10, 0, 0) plus (0, 3, -5) puts the camera
        // at (10, 3, -5).
        follow.fCameraPos = new Vector3(0, 3, -5);
        follow.fCameraRotation = new Vector3(20, 0, 0);
        var hero = new SceneObject("hero");
        hero.transform.position = new Vector3(10, 0, 0);
        follow.BindFollow(hero);
        follow.StartFollow(null);
        D.Tick();
        Assert.True(Vector3.Distance(new Vector3(10, 3, -5), camObj.transform.position) < 1e-4f);
        // binding another target while following keeps the pose to go back to
        var boss = new SceneObject("boss");
        boss.transform.position = new Vector3(-10, 0, 0);
        follow.BindFollow(boss);
        D.Tick();
        // The pose to return to is the one from before the first bind. Saving it again here would
        // store the hero's view, and the camera could never get back to its start.
        Assert.Equal(new Vector3(1, 2, -10), follow.prePos);
        Assert.True(Vector3.Distance(new Vector3(-10, 3, -5), camObj.transform.position) < 1e-4f);
        // Taken beforehand because Tweens.Default is shared and may hold other tweens, so only the
        // increase is checked.
        int before = Tweens.Default.ActiveCount;
        follow.SetBFollow(false);
        follow.SetBFollow(false);        // a second off does not start another tween
        Assert.Equal(before + 2, Tweens.Default.ActiveCount);   // one move, one turn
        D.TickSeconds(0.2f);
        D.TickSeconds(0.2f);
        D.Tick();
        Assert.True(Vector3.Distance(new Vector3(1, 2, -10), camObj.transform.position) < 1e-3f);
        // back on: no tween, straight to the anchor
        follow.SetBFollow(true);
        // Switching following off did not unbind the boss, so the camera returns to the boss's
        // anchor.
        D.Tick();
        Assert.True(Vector3.Distance(new Vector3(-10, 3, -5), camObj.transform.position) < 1e-4f);
    }

    [Fact]
    public void Tilt_turns_the_camera_and_the_yaw_stays_within_8_degrees_of_a_start_beyond_180()
    {
        var camObj = new SceneObject("Main Camera");
        // The yaw limits are 8 degrees either side of the signed start, so -18 to -2. Working with
        // the raw 350 would put the upper limit at 358 and mix up the two forms.
        camObj.transform.localEulerAngles = new Vector3(0, 350, 0);   // -10 in signed form
        var gyro = camObj.AddComponent<CameraGyroController>();
        gyro.horiRotateRateScale = 1f;
        D.Tick();
        Assert.Equal(-10f, gyro.initEuler.Y, 3);
        Assert.True(Input.gyro.enabled);
        // no rate: the camera does not move on the first frames
        Assert.Equal(350f, camObj.transform.localEulerAngles.Y, 2);
        Input.gyro.rotationRateUnbiased = new Vector3(0, 100, 0);       // capped at π per frame
        D.Tick();
        Assert.Equal(MathF.PI, gyro.horiRotateRate, 4);
        Assert.Equal(-10f + MathF.PI, Signed(camObj.transform.localEulerAngles.Y), 2);
        // Ten more frames at π would add about 31 degrees, so the yaw stops at the upper limit,
        // -10 + 8 = -2.
        D.Tick(10);
        Assert.Equal(-2f, Signed(camObj.transform.localEulerAngles.Y), 2);
        Input.gyro.rotationRateUnbiased = new Vector3(0, -3, 0);
        // Twenty frames at -3 would turn 60 degrees back, so the yaw stops at the lower limit, -10
        // - 8 = -18.
        D.Tick(20);
        Assert.Equal(-18f, Signed(camObj.transform.localEulerAngles.Y), 2);
        // Cleared so that the next turn can come only from the arrow key. Releasing the key must
        // bring the rate back to zero as well.
        Input.gyro.rotationRateUnbiased = Vector3.Zero;
        // on the desktop the arrow keys stand in for the device
        D.KeyDown(KeyCode.RightArrow);
        D.Tick(3);
        Assert.True(Signed(camObj.transform.localEulerAngles.Y) > -18f);
        D.KeyUp(KeyCode.RightArrow);
        D.Tick();
        Assert.Equal(Vector3.Zero, Input.gyro.rotationRateUnbiased);
    }

    /// <summary>
    /// Maps an angle from 0 to 360 into signed form, so 342 becomes -18. Exactly 180 stays 180.
    /// </summary>
    static float Signed(float a) => a > 180 ? a - 360 : a;

    /// <summary>
    /// The height is rescaled to a width of 1024: 1536 * 1024 / 2048 = 768 and 720 * 1024 / 1280 =
    /// 576. Above 472 the view widens in proportion. 2400 by 1080 gives about 461 and 1024 by 472
    /// gives exactly 472, so both keep 60 degrees and a manual height of 0.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 768, 60f * 768 / 472)]
    [InlineData(2400, 1080, 0, 60f)]
    [InlineData(1024, 472, 0, 60f)]
    [InlineData(1280, 720, 576, 60f * 576 / 472)]
    public void Tall_screens_widen_the_field_of_view(int w, int h, int manual, float fov)
    {
        Screen.SetSize(w, h);
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        var adjust = camObj.AddComponent<CameraAdjust>();
        D.Tick();
        Assert.Equal(manual, adjust.manualHeight);
        Assert.Equal(fov, cam.fieldOfView, 3);
    }

    [Fact]
    public void Dragging_over_the_ground_ignores_the_dragged_objects_own_collider_and_keeps_its_height()
    {
        var camObj = new SceneObject("Main Camera");
        camObj.transform.position = new Vector3(0, 10, 0);
        camObj.transform.localRotation = Rotation.Euler(new Vector3(90, 0, 0));   // looking down
        camObj.AddComponent<Camera>();
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 0.2f, 100);
        var piece = new SceneObject("piece");
        piece.transform.position = new Vector3(0, 1, 0);
        // This cube reaches from height 0 to 2 and covers the ground under the camera, so the
        // downward ray meets it first.
        piece.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        var cm = new SceneObject("drag").AddComponent<ControlMove>();
        cm.moveTr = piece.transform;
        D.Tick();
        var e = new PointerEventData(new SceneObject("es").AddComponent<EventSystem>()) { position = new Vector2(640, 360) };
        cm.OnDrag(e);                       // straight down onto the piece itself: the ground is taken
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), piece.transform.position) < 1e-4f);
        // Moves the pointer 260 pixels right of the centre. The piece must follow sideways but
        // stay at height 1 and not drop to the ground's surface at 0.1.
        e.position = new Vector2(900, 360);
        cm.OnDrag(e);
        Assert.True(piece.transform.position.X > 1f);
        Assert.Equal(1f, piece.transform.position.Y, 4);
    }

    [Fact]
    public void Screen_conversions_and_the_frustum_probe_agree_with_the_camera_and_log_once_per_change()
    {
        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        var target = new SceneObject("target");
        target.transform.position = new Vector3(0, 0, 10);
        var msp = target.AddComponent<ModelScreenPoint>();
        var s = msp.GetModelScreenPoint();
        Assert.Equal(640f, s.X, 2);
        Assert.Equal(360f, s.Y, 2);
        // The whole screen point goes back in, including its Z, because X and Y alone do not say
        // how far along the ray the target lies.
        var back = msp.GetScreenToWorldPoint(cam, s);
        Assert.True(Vector3.Distance(back, target.transform.position) < 1e-3f);
        Assert.Equal(s, msp.GetWorldToScreenPoint(cam, target.transform.position));

        var probe = camObj.AddComponent<FrustumPointProbe>();
        probe.watched = target.transform;
        Assert.Equal(6, probe.GetFrustumPlanes().Length);
        // points just inside and outside each side of the view at distance 10
        float hy = MathF.Tan(30f * MathF.PI / 180f) * 10, hx = hy * cam.aspect;
        // Half the height at distance 10 is tan 30° * 10, about 5.77, since 30 is half of the 60
        // degree view, and the width follows from the aspect. Factors of 0.98 and 1.02 test 2%
        // either side of the edge.
        Assert.True(probe.IsPointInFrustum(new Vector3(hx * 0.98f, hy * 0.98f, 10)));
        Assert.False(probe.IsPointInFrustum(new Vector3(hx * 1.02f, 0, 10)));
        Assert.False(probe.IsPointInFrustum(new Vector3(0, -hy * 1.02f, 10)));
        // These two lie on the view axis, so only the near and far planes can reject them.
        Assert.False(probe.IsPointInFrustum(new Vector3(0, 0, 0.1f)));
        Assert.False(probe.IsPointInFrustum(new Vector3(0, 0, 2000)));
        D.Tick(5);
        // Behind the camera, so the target leaves the view. Ten frames pass in total, but each
        // message may appear just once, when the state changes.
        target.transform.position = new Vector3(0, 0, -5);
        D.Tick(5);
        Assert.Equal(1, _f.Boot.Log.Sink.Count("在视锥体内xxxxxxxxxxxxxx"));
        Assert.Equal(1, _f.Boot.Log.Sink.Count("不在视锥体内"));
    }
}
