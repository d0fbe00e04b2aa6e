/*
 * Drives a ZoomCtrlScrollView with injected touches, keys and hand-made pointer events, and checks
 * the scale and the screen position of its content. View builds the scroll view and runs one
 * frame; the tests then queue input and tick the driver so that the component sees it, or call its
 * pointer handlers directly. OnContent and OnScreen translate between screen points and points
 * fixed to the content, so a test can prove that the spot under the fingers or pointer stayed
 * there although zooming may move the pivot.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>The zooming scroll view, pinched with injected touches and zoomed with Ctrl and the wheel.</summary>
[Collection(EngineCollection.Name)]
public sealed class ZoomScrollTests : IDisposable
{
    readonly ListFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a 600 by 400 view over an 800 by 600 content, which leaves room to scroll. ZoomObj
    /// and maxScale are set while the object is inactive, so they are in place when the component
    /// is first enabled, and the tick completes a frame before any input arrives.
    /// </summary>
    ZoomCtrlScrollView View(float max = 5)
    {
        var view = ListFixture.Rect("Zoom", _f.Canvas.transform, new Vector2(100, 100), new Vector2(600, 400));
        var content = ListFixture.Rect("map", view, new Vector2(-100, -100), new Vector2(800, 600));
        view.sceneObject.SetActive(false);
        var z = view.sceneObject.AddComponent<ZoomCtrlScrollView>();
        z.ZoomObj = content.sceneObject;
        z.maxScale = max;
        view.sceneObject.SetActive(true);
        _f.Driver.Tick();
        return z;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // A point of the content measured from its lower-left corner, which does not move when the pivot does.
    static Vector2 OnContent(RectTransform rt, Vector2 screen) => Flat(rt.InverseTransformPoint(new Vector3(screen, 0))) + rt.pivot * rt.rect.size;

    /// <summary>
    /// The inverse of OnContent. Transform points are measured from the pivot, so pivot × size is
    /// taken off first: with a centred pivot and a size of 800 by 600, the content point (0, 0) is
    /// the local point (-400, -300).
    /// </summary>
    static Vector2 OnScreen(RectTransform rt, Vector2 content) => Flat(rt.TransformPoint(new Vector3(content - rt.pivot * rt.rect.size, 0)));

    [Fact]
    public void Fingers_moving_50_apart_add_half_to_the_scale_about_their_midpoint()
    {
        var z = View();
        // View never assigns content, so this shows that the component took it from ZoomObj.
        Assert.Same(z.ZoomRectTran, z.content);
        var rt = z.ZoomRectTran!;
        var d = _f.Driver;
        d.Touch(1, TouchPhase.Began, new Vector2(300, 300));
        d.Touch(2, TouchPhase.Began, new Vector2(350, 300));
        d.Tick();
        Assert.Equal(Vector3.One, rt.localScale);
        // Has to be taken before the move, while the scale is still 1; afterwards the same content
        // point is projected back and compared with the midpoint.
        var under = OnContent(rt, new Vector2(350, 300));   // the midpoint of the next frame
        d.Touch(2, TouchPhase.Moved, new Vector2(400, 300));
        d.Tick();
        Assert.Equal(new Vector3(1.5f), rt.localScale);
        // the point under the fingers stayed under them
        var back = OnScreen(rt, under);
        Assert.True(Vector2.Distance(new Vector2(350, 300), back) < 0.01f, $"{back} {under} {rt.pivot} {rt.position} {rt.localPosition}");
        // closer by 80: 1.5 - 0.8 is below the lower limit, refused
        d.Touch(2, TouchPhase.Moved, new Vector2(320, 300));
        d.Tick();
        Assert.Equal(new Vector3(1.5f), rt.localScale);
        // A refused step still updates the remembered finger distance. The fingers go from 20 to
        // 70 apart, which is +50 and gives 1.5 + 0.5 = 2. Measured from the last accepted distance
        // of 100 it would be a shrink.
        d.Touch(2, TouchPhase.Moved, new Vector2(370, 300));
        d.Tick();
        Assert.Equal(new Vector3(2f), rt.localScale, new ToleranceComparer());
    }

    /// <summary>
    /// With a limit of 1.2, spreading from 50 to 100 apart would give 1.5. The step is dropped
    /// whole, so the scale stays at 1 and is not clamped to 1.2. The 100 px move before it is made
    /// by a single finger and must not count as a pinch.
    /// </summary>
    [Fact]
    public void A_pinch_past_the_upper_limit_is_refused_and_one_touch_does_not_zoom()
    {
        var z = View(max: 1.2f);
        var rt = z.ZoomRectTran!;
        var d = _f.Driver;
        d.Touch(1, TouchPhase.Began, new Vector2(300, 300));
        d.Tick();
        d.Touch(1, TouchPhase.Moved, new Vector2(400, 300));
        d.Tick();
        Assert.Equal(Vector3.One, rt.localScale);
        d.Touch(2, TouchPhase.Began, new Vector2(450, 300));
        d.Tick();
        d.Touch(2, TouchPhase.Moved, new Vector2(500, 300));
        d.Tick();
        Assert.Equal(Vector3.One, rt.localScale);
        d.Touch(2, TouchPhase.Moved, new Vector2(410, 300));   // 10 closer than the start: -0.4, refused too
        d.Tick();
        Assert.Equal(Vector3.One, rt.localScale);
    }

    [Fact]
    public void The_wheel_with_Ctrl_zooms_about_the_pointer_and_without_it_scrolls()
    {
        var z = View();
        var rt = z.ZoomRectTran!;
        var d = _f.Driver;
        var at = new Vector2(320, 260);
        // The key state is read per frame, so a tick is needed before the wheel events here, and
        // again after the key is released.
        d.KeyDown(KeyCode.LeftControl);
        d.Tick();
        var under = OnContent(rt, at);
        // A wheel notch is worth 0.1, so three of them give 1.3, with the content point under the
        // pointer kept in place.
        for (int i = 0; i < 3; i++) z.OnScroll(new PointerEventData(_f.Events) { position = at, scrollDelta = new Vector2(0, 1) });
        Assert.Equal(1.3f, rt.localScale.X, 4);
        Assert.True(Vector2.Distance(at, OnScreen(rt, under)) < 0.01f);
        // Sixty notches are worth 6, more than the whole range, so the scale runs into the upper
        // limit of 5 that View sets by default, and on the way back into the lower limit of 1.
        for (int i = 0; i < 60; i++) z.OnScroll(new PointerEventData(_f.Events) { position = at, scrollDelta = new Vector2(0, 1) });
        Assert.Equal(5f, rt.localScale.X, 4);
        for (int i = 0; i < 60; i++) z.OnScroll(new PointerEventData(_f.Events) { position = at, scrollDelta = new Vector2(0, -1) });
        Assert.Equal(1f, rt.localScale.X, 4);
        d.KeyUp(KeyCode.LeftControl);
        d.Tick();
        // Without Ctrl the same handler must leave the scale alone; the check covers the scale,
        // not how far the content scrolled.
        z.OnScroll(new PointerEventData(_f.Events) { position = at, scrollDelta = new Vector2(0, -2) });
        Assert.Equal(1f, rt.localScale.X, 4);
    }

    [Fact]
    public void Lifting_one_finger_of_a_pinch_restarts_the_drag_instead_of_jumping()
    {
        var z = View();
        var rt = z.ZoomRectTran!;
        var es = EventSystem.current!;
        var d = _f.Driver;
        d.Touch(1, TouchPhase.Began, new Vector2(300, 300));
        d.Touch(2, TouchPhase.Began, new Vector2(400, 300));
        d.Tick();
        Vector2 Corner() => OnScreen(rt, Vector2.Zero);    // the content's lower-left corner on the screen
        var start = Corner();
        // While two fingers are down neither the begin nor the drag may move the content, although
        // the event positions lie 100 px apart.
        z.OnBeginDrag(new PointerEventData(es) { position = new Vector2(300, 300) });   // two touches: not begun
        z.OnDrag(new PointerEventData(es) { position = new Vector2(200, 300) });
        Assert.Equal(2, z.touchNum);
        Assert.True(Vector2.Distance(start, Corner()) < 0.01f);
        d.Touch(2, TouchPhase.Ended, new Vector2(400, 300));
        d.Tick(2);
        // the first one-finger step only restarts the drag where the finger is now
        z.OnDrag(new PointerEventData(es) { position = new Vector2(200, 300) });
        Assert.Equal(1, z.touchNum);
        Assert.True(Vector2.Distance(start, Corner()) < 0.01f, $"{Corner()}");
        // From here the drag is ordinary: (200, 300) to (180, 290) moves the content by (-20,
        // -10).
        z.OnDrag(new PointerEventData(es) { position = new Vector2(180, 290) });
        Assert.True(Vector2.Distance(start + new Vector2(-20, -10), Corner()) < 0.01f, $"{Corner()}");
    }

    /// <summary>
    /// Compares by distance, because a scale built up from several steps need not be exact. The
    /// constant hash keeps the contract that equal values have equal hashes, which a hash of the
    /// components could not do for nearly equal vectors.
    /// </summary>
    sealed class ToleranceComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
