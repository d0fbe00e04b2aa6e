/*
 * Exercises LScrollView's offset limits, dragging, coasting, easing back, edge jumps, item picking
 * and arrows by feeding it movement and reading the offset afterwards. A test builds a view, sets
 * its direction and container size, and then places the content, because the permitted range comes
 * from the container size. Movement arrives either through DragBy and the OnBeginDrag, OnDrag,
 * OnEndDrag sequence, or as injected pointer input. Time passes only through _f.Driver.Tick, one
 * frame of 1/60 s per step, so coasting and easing can be checked frame by frame. Vertical offsets
 * are negative: -700 shows the top of the default content and 0 the bottom.
 */
using System.Numerics;
using Lui;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>The scroll view base: a vertical view 200x300 at (100, 100) over 1000 units of content unless a test says otherwise.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScrollViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no view or handler carries over
    /// between tests. Static state such as LScrollView.INERTANCE_SPEED does carry over and has to
    /// be restored by the test that changes it.
    /// </summary>
    readonly ListFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The vertical range is view height minus content height up to 0, here 300 - 1000 = -700 to 0.
    /// A content of 300 or less leaves 0 as the one valid offset.
    /// </summary>
    LScrollView Vertical(float content = 1000)
    {
        var v = _f.View<LScrollView>("List", new Vector2(100, 100), new Vector2(200, 300), new Vector2(200, 50), "");
        v.direction = ScrollDirection.VERTICAL;
        v.setContainerSize(new Vector2(200, content));
        return v;
    }

    static float Y(LScrollView v) => v.getContentOffset().Y;

    /// <summary>
    /// Compares by distance, so rounding errors below 0.001 units pass. It suits values that come
    /// out of a multiplication, such as the insets.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Creation_pins_pivots_and_anchors_and_the_limits_follow_the_container_size()
    {
        var v = Vertical();
        var c = (RectTransform)v.Container!.transform;
        Assert.Equal((Vector2.Zero, Vector2.Zero, Vector2.Zero), (c.pivot, c.anchorMin, c.anchorMax));
        // The lower limit is the view size minus the content size: 200 - 200 = 0 across and 300 -
        // 1000 = -700 down.
        Assert.Equal(new Vector2(0, -700), v.minOffset);
        Assert.Equal(Vector2.Zero, v.maxOffset);
        // The insets lie 30 percent of the view size outside the limits: 200 * 0.3 = 60 and 300 *
        // 0.3 = 90, which puts the lower pair at 0 - 60 and -700 - 90.
        Near(new Vector2(60, 90), v._maxInset);
        Near(new Vector2(-60, -790), v._minInset);

        // sizes are truncated and never below the view
        v.setContainerSize(new Vector2(120.9f, 450.7f));
        // The height 450.7 is cut to 450, while the width 120.9 is below the view's 200 and is
        // raised to it.
        Assert.Equal(new Vector2(200, 450), v.ContainerSize);
        v.setContainerSize(new Vector2(10, 10));
        Assert.Equal(new Vector2(200, 300), v.ContainerSize);
        // content smaller than the view: everything clamps to 0
        v.setContentOffset(new Vector2(-30, -30));
        Assert.Equal(Vector2.Zero, v.getContentOffset());
    }

    /// <summary>
    /// No frame is ticked in this test, so what it reads is the immediate effect of the drag and
    /// the release, before any easing has run.
    /// </summary>
    [Fact]
    public void A_drag_moves_the_content_and_past_a_limit_only_by_a_fifth_of_the_movement()
    {
        var v = Vertical();
        v.setContentOffset(new Vector2(0, -700));   // the top
        int ended = 0, moved = 0;
        v.onDraggingScrollEndedHandler = () => ended++;
        v.onMoveCompleteHandler = () => moved++;
        // down by 50 would leave the range: 10; then up by 30 and sideways (dropped for a vertical view)
        ListFixture.DragBy(v, new Vector2(200, 300), new Vector2(0, -50));
        // Moving down by 50 from -700 would leave the range, so a fifth of it is applied: -700 -
        // 50 * 0.2 = -710.
        Assert.Equal(-710, Y(v), 3);
        v.setContentOffset(new Vector2(0, -700));
        // The upward 30 stays in range and counts in full, -700 + 30 = -670. The 40 sideways must
        // leave x at 0.
        ListFixture.DragBy(v, new Vector2(200, 300), new Vector2(40, 30));
        Assert.Equal(new Vector2(0, -670), v.getContentOffset());
        // the first release was out of range (an ease back, not yet run), the second in range: at rest at once
        Assert.Equal((1, 0), (ended, moved));
    }

    [Fact]
    public void Released_in_range_without_inertia_the_view_reports_rest_at_once()
    {
        var v = Vertical();
        int ended = 0;
        v.onDraggingScrollEndedHandler = () => ended++;
        v.setContentOffset(new Vector2(0, -400));
        ListFixture.DragBy(v, new Vector2(200, 300), new Vector2(0, 25));
        Assert.Equal(1, ended);
        // Half a second of frames shows that nothing moves later and that the end is not reported
        // a second time: the offset stays at -400 + 25 = -375.
        _f.Driver.Tick(30);
        Assert.Equal((1, -375f), (ended, Y(v)));
    }

    /// <summary>
    /// The drag leaves the view at -680 with a velocity of 20 units a frame, its last movement. The
    /// test repeats the arithmetic beside the view and compares after each frame, so a change in
    /// the order of moving and slowing down shows up at once.
    /// </summary>
    [Fact]
    public void Coasting_multiplies_the_velocity_by_096_each_frame_and_stops_once_it_is_below_1()
    {
        var v = Vertical();
        v.inertanceEnable = true;
        int ended = 0;
        v.onDraggingScrollEndedHandler = () => ended++;
        v.setContentOffset(new Vector2(0, -700));
        ListFixture.DragBy(v, new Vector2(200, 300), new Vector2(0, 20));
        // With inertia on, the release itself must not report the end; that waits until the
        // coasting has stopped.
        Assert.Equal(0, ended);

        float y = -680, speed = 20;
        int frames = 0;
        while (speed >= 1)
        {
            _f.Driver.Tick();
            // The velocity is added before it is reduced, so the first frame moves the full 20 and
            // the second 19.2.
            y += speed;
            speed *= 0.96f;
            frames++;
            Assert.Equal(y, Y(v), 2);
            Assert.Equal(0, ended);
        }
        _f.Driver.Tick();                    // the frame that finds the velocity below 1
        Assert.Equal((1, false), (ended, v._isScrollingUpdate));
        // 20 * 0.96^73 is still just above 1 and 20 * 0.96^74 is about 0.98, hence 74 moving
        // frames. They cover about 476 units and end near -204, so the edge at 0 is not reached
        // and no resistance mixes in.
        Assert.Equal(74, frames);
        _f.Driver.Tick(5);
        Assert.Equal(y, Y(v), 2);
    }

    /// <summary>
    /// The handlers are called one by one so that the last drag step, 8 units, sets the velocity.
    /// Starting at -10, the content is at -2 on release and the first coasting frame crosses the
    /// edge at 0.
    /// </summary>
    [Fact]
    public void Out_of_range_coasting_slows_by_08_and_eases_back_when_it_stops()
    {
        var v = Vertical();
        v.inertanceEnable = true;
        v.setContentOffset(new Vector2(0, -10));
        // fling towards the bottom edge: in range first, then past it with resistance
        v.OnBeginDrag(_f.At(new Vector2(200, 300)));
        v.OnDrag(_f.At(new Vector2(200, 308)));
        v.OnEndDrag(_f.At(new Vector2(200, 308)));
        Assert.Equal(-2, Y(v), 3);
        _f.Driver.Tick();                   // -2 + 8 lands past the edge: resistance from this step on
        Assert.Equal(6, Y(v), 3);
        var steps = new List<float>();
        // The cap of 60 keeps the loop finite if coasting failed to stop. By the factor 0.8, a
        // velocity of 8 falls below 1 after ten reductions, well within the cap.
        for (int i = 0; i < 60 && v._isScrollingUpdate; i++) { _f.Driver.Tick(); steps.Add(Y(v)); }
        Assert.False(v._isScrollingUpdate);
        // Coasting ends with the content past the edge; 20 frames are more than the nine that an
        // ease of 0.15 s takes.
        _f.Driver.Tick(20);
        Assert.Equal(0, Y(v), 3);
        // each step out of range keeps 0.8 of the velocity
        Assert.Equal(6 + 8 * 0.8f, steps[0], 2);
        Assert.Equal(6 + 8 * 0.8f + 8 * 0.8f * 0.8f, steps[1], 2);
        Assert.True(steps.Count > 3);
    }

    /// <summary>
    /// An out-of-range release takes another route than one in range: the ease back reports through
    /// onMoveCompleteHandler, and onDraggingScrollEndedHandler stays silent.
    /// </summary>
    [Fact]
    public void A_release_past_the_top_eases_back_in_015_seconds_on_a_quadratic_curve_and_reports_the_move()
    {
        var v = Vertical();
        int ended = 0, moved = 0;
        v.onDraggingScrollEndedHandler = () => ended++;
        v.onMoveCompleteHandler = () => moved++;
        v.setContentOffset(new Vector2(0, -700));
        ListFixture.DragBy(v, new Vector2(200, 300), new Vector2(0, -200));    // 40 past the top
        // The drag of -200 starts at the limit, so all of it is resisted: -700 - 200 * 0.2 = -740.
        Assert.Equal(-740, Y(v), 3);
        var ys = new List<float>();
        for (int i = 0; i < 20; i++) { _f.Driver.Tick(); ys.Add(Y(v)); }
        Assert.Equal(-700, ys[^1], 3);
        Assert.Equal((0, 1), (ended, moved));
        // the moving frames: the fraction done grows with the square of the time, 1/60 s a frame over 0.15 s
        var fractions = ys.Select(y => (y + 740) / 40).Where(f => f > 1e-4 && f < 1 - 1e-4).ToList();
        // 0.15 s is nine frames. Frames at the very start or end are filtered out, and the range
        // from 7 to 9 allows for rounding at either end.
        Assert.InRange(fractions.Count, 7, 9);
        for (int i = 1; i < fractions.Count; i++)
            Assert.Equal(1 / 60f / 0.15f, MathF.Sqrt(fractions[i]) - MathF.Sqrt(fractions[i - 1]), 3);
    }

    /// <summary>
    /// The view is 200x300 over 1000x1000, so the far ends are 200 - 1000 = -800 for right and 300
    /// - 1000 = -700 for top. The horizontal rows expect y to be 0 although -50 is passed in, so
    /// the cross axis does not keep an offset.
    /// </summary>
    public static TheoryData<ScrollDirection, string, float, float> EdgeJumps => new()
    {
        // direction, operation, expected x, y (the view starts at (-50, -50) for horizontal, (0, -300) for vertical)
        { ScrollDirection.HORIZONTAL, "top", -50, 0 },
        { ScrollDirection.HORIZONTAL, "bottom", -50, 0 },
        { ScrollDirection.HORIZONTAL, "right", -800, 0 },
        { ScrollDirection.HORIZONTAL, "left", 0, 0 },
        { ScrollDirection.VERTICAL, "right", 0, -300 },
        { ScrollDirection.VERTICAL, "left", 0, -300 },
        { ScrollDirection.VERTICAL, "top", 0, -700 },
        { ScrollDirection.VERTICAL, "bottom", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(EdgeJumps))]
    public void Edge_jumps_act_only_for_their_direction(ScrollDirection direction, string op, float x, float y)
    {
        var v = _f.View<LScrollView>("List", new Vector2(100, 100), new Vector2(200, 300), new Vector2(50, 50), "");
        v.direction = direction;
        v.setContainerSize(new Vector2(1000, 1000));
        v.setContentOffset(direction == ScrollDirection.HORIZONTAL ? new Vector2(-50, -50) : new Vector2(0, -300));
        switch (op)
        {
            case "top": v.setContentOffsetToTop(); break;
            case "bottom": v.setContentOffsetToBottom(); break;
            case "right": v.setContentOffsetToRight(); break;
            default: v.setContentOffsetToLeft(); break;
        }
        Assert.Equal(new Vector2(x, y), v.getContentOffset());
    }

    /// <summary>
    /// Each drag step is judged by its own movement until picking starts. From then on sideways
    /// movement no longer scrolls, which is why the offset is checked again after the later steps.
    /// </summary>
    [Fact]
    public void Drag_vertical_picking_on_a_horizontal_list_starts_at_any_step_and_then_reports_screen_points()
    {
        var v = _f.View<LScrollView>("Row", new Vector2(100, 100), new Vector2(300, 100), new Vector2(100, 100), "");
        v.direction = ScrollDirection.HORIZONTAL;
        v.setContainerSize(new Vector2(1000, 100));
        v.pickEnable = true;
        var item = ListFixture.Rect("item", v.Container!.transform, Vector2.Zero, new Vector2(100, 100)).sceneObject;
        item.AddComponent<LPickMark>().scrollView = v;
        // The press goes straight to the mark, which hands its object to the view as curPickObj.
        // This has to happen before the drag, as the pick handlers report that object.
        item.GetComponent<LPickMark>()!.OnPointerDown(_f.At(new Vector2(150, 150)));
        Assert.Same(item, v.curPickObj);

        var begun = new List<(SceneObject?, Vector3)>();
        var during = new List<Vector3>();
        var ended = new List<SceneObject?>();
        v.onPickBeginHandler = (o, p) => begun.Add((o, p));
        v.onPickIngHandler = p => during.Add(p);
        v.onPickEndHandler = o => ended.Add(o);

        v.OnBeginDrag(_f.At(new Vector2(150, 150)));
        v.OnDrag(_f.At(new Vector2(130, 152)));          // mostly sideways: scrolls
        Assert.Equal(-20, v.getContentOffset().X, 3);
        v.OnDrag(_f.At(new Vector2(128, 170)));          // mostly up: picking starts, content stays
        Assert.Equal(-20, v.getContentOffset().X, 3);
        Assert.True(v._isPicking);
        Assert.Equal(item, begun.Single().Item1);
        // The begin point is relative to the view's corner at (100, 100): 128 - 100 = 28 and 170 -
        // 100 = 70. The points that follow are plain screen positions, so a handler must not mix
        // the two.
        Assert.Equal(new Vector3(28, 70, 0), begun.Single().Item2);    // view-local
        v.OnDrag(_f.At(new Vector2(60, 250)));
        Assert.Equal(new Vector3(60, 250, 0), during.Single());        // screen
        Assert.Equal(-20, v.getContentOffset().X, 3);
        v.OnEndDrag(_f.At(new Vector2(60, 250)));
        Assert.Equal(item, ended.Single());
        Assert.Null(v.curPickObj);
        Assert.False(v._isPicking);

        // with no item pressed the end still reports, with no object
        ListFixture.DragBy(v, new Vector2(150, 150), new Vector2(-10, 0));
        Assert.Equal(2, ended.Count);
        Assert.Null(ended[1]);
    }

    /// <summary>
    /// Runs through the event system, because the timing of the press is what matters. The item
    /// therefore needs an Image, so that a raycast can hit it.
    /// </summary>
    [Fact]
    public void A_long_press_of_015_seconds_enables_long_press_picking_and_an_earlier_release_cancels_it()
    {
        var v = _f.View<LScrollView>("Row", new Vector2(100, 100), new Vector2(300, 100), new Vector2(100, 100), "");
        v.direction = ScrollDirection.HORIZONTAL;
        v.setContainerSize(new Vector2(1000, 100));
        v.pickEnable = true;
        v.pickType = PickEnableType.LongPress;
        var item = ListFixture.Rect("item", v.Container!.transform, Vector2.Zero, new Vector2(100, 100)).sceneObject;
        item.AddComponent<Image>();
        item.AddComponent<LPickMark>().scrollView = v;
        _f.Driver.Tick();

        _f.Driver.Press(new Vector2(150, 150));
        _f.Driver.Tick(5);                               // 5/60 s
        _f.Driver.Release(new Vector2(150, 150));
        // 20 frames are about 0.33 s, longer than the 0.15 s limit, so a timer still running after
        // the early release would have set isLongPress by now.
        _f.Driver.Tick(20);
        Assert.False(v.isLongPress);

        int begun = 0;
        v.onPickBeginHandler = (_, _) => begun++;
        _f.Driver.Press(new Vector2(150, 150));
        // 11 frames are about 0.18 s, past the limit without moving the pointer.
        _f.Driver.Tick(11);                              // past 0.15 s
        Assert.True(v.isLongPress);
        Assert.Same(item, v.curPickObj);
        // the first drag step picks; the content does not move
        Input.QueueMouseMove(new Vector2(180, 150));
        _f.Driver.Tick();
        Assert.Equal(1, begun);
        Input.QueueMouseMove(new Vector2(220, 150));
        _f.Driver.Tick();
        // Both moves were sideways, which would scroll a horizontal list; the long press turned
        // them into picking instead.
        Assert.Equal(0, v.getContentOffset().X);
        _f.Driver.Release(new Vector2(220, 150));
        _f.Driver.Tick();
        Assert.False(v.isLongPress);
    }

    [Fact]
    public void A_view_disabled_mid_drag_forgets_the_drag_and_the_next_drag_moves_it()
    {
        var v = Vertical();
        v.setContentOffset(new Vector2(0, -400));
        v.OnBeginDrag(_f.At(new Vector2(200, 300)));
        v.OnDrag(_f.At(new Vector2(200, 320)));
        v.enabled = false;
        Assert.False(v._isDraging);
        v.enabled = true;
        ListFixture.DragBy(v, new Vector2(200, 300), new Vector2(0, 15));
        // The 20 units dragged before the view was disabled are kept: -400 + 20 + 15 = -365.
        Assert.Equal(-365, Y(v), 3);
    }

    /// <summary>
    /// Covers a NaN coordinate, an infinite one and a NaN duration, each through a different
    /// setter. A refused call leaves the offset alone and starts no move, as the three frames show,
    /// and a valid call afterwards still works.
    /// </summary>
    [Fact]
    public void Bad_offsets_from_scripts_are_refused_with_a_warning_naming_the_view()
    {
        var v = Vertical();
        v.setContentOffset(new Vector2(0, -400));
        v.setContentOffset(new Vector2(float.NaN, 0));
        v.setContentOffsetWithoutCheck(new Vector2(0, float.PositiveInfinity));
        v.setContentOffsetInDuration(new Vector2(0, -100), float.NaN);
        _f.Driver.Tick(3);
        Assert.Equal(-400, Y(v));
        Assert.Equal(3, _f.Warnings.Count(w => w.Contains("LScrollView 'Canvas/List'")));
        v.setContentOffset(new Vector2(0, -100));
        Assert.Equal(-100, Y(v));
    }

    [Fact]
    public void The_coasting_factor_is_shared_by_every_view()
    {
        // The factor is static, so it is saved here and put back in finally; otherwise a failed
        // assertion would leave 0.5 behind for later tests.
        float was = LScrollView.INERTANCE_SPEED;
        try
        {
            LScrollView.INERTANCE_SPEED = 0.5f;
            var a = Vertical();
            var b = _f.View<LScrollView>("Other", new Vector2(400, 100), new Vector2(200, 300), new Vector2(200, 50), "");
            b.direction = ScrollDirection.VERTICAL;
            b.setContainerSize(new Vector2(200, 1000));
            foreach (var v in new[] { a, b })
            {
                v.inertanceEnable = true;
                v.setContentOffset(new Vector2(0, -700));
                ListFixture.DragBy(v, new Vector2(200, 300), new Vector2(0, 16));
            }
            // Five frames move the content by 31 units and the rest find it standing: -700 + 16 +
            // 31 = -653 for both views.
            _f.Driver.Tick(10);
            // 16 + 8 + 4 + 2 + 1, then 0.5 < 1 stops it
            Assert.Equal((-684 + 31f, -684 + 31f), (Y(a), Y(b)));
        }
        finally { LScrollView.INERTANCE_SPEED = was; }
    }

    /// <summary>
    /// The arrows are read after a one-unit drag, not right after setContentOffset. Offsets -699
    /// and -2 already count as being at an end, so the arrows allow a small tolerance instead of
    /// demanding the exact limit.
    /// </summary>
    [Fact]
    public void Arrows_show_which_way_more_content_lies()
    {
        var v = Vertical();
        var low = new SceneObject("low");
        var high = new SceneObject("high");
        v.arrowLowObj = low;
        v.arrowMaxObj = high;
        v.setContentOffset(new Vector2(0, -700));
        ListFixture.DragBy(v, new Vector2(200, 300), new Vector2(0, 1));      // near the top
        Assert.Equal((true, false), (low.activeSelf, high.activeSelf));
        v.setContentOffset(new Vector2(0, -300));
        ListFixture.DragBy(v, new Vector2(200, 300), new Vector2(0, 1));
        Assert.Equal((true, true), (low.activeSelf, high.activeSelf));
        v.setContentOffset(new Vector2(0, -3));
        ListFixture.DragBy(v, new Vector2(200, 300), new Vector2(0, 1));      // at the bottom
        Assert.Equal((false, true), (low.activeSelf, high.activeSelf));
    }
}
