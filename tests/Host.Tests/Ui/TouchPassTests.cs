/*
 * Sends injected pointer input through the event system and checks which object finally reacts.
 * TouchPassTests places transparent layers over a button and a table, then reads _clicks and the
 * table's offset to see whether a tap, drag or wheel step came through. SceneTouchTests places a
 * model in front of a camera and covers taps on it, press ends, and the positions reported by drag
 * and touch views. Both build their scene in the constructor and run a frame after adding objects,
 * before pointers are used. Creation order matters in the first class, because later objects lie
 * in front.
 */
using System.Numerics;
using Lui;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Ui;

/// <summary>
/// Layers over a button (at 500..700 × 100..200) and a vertical table (at 100..300 × 100..400, cells of 50 with a
/// button each), through the event system with injected pointers.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TouchPassTests : IDisposable
{
    readonly ListFixture _f = new();
    readonly LTableView _table;
    readonly Button _button;
    /// <summary>
    /// Collects "button" and "row" plus index in the order of the clicks, so a test can check both
    /// the target and the number of clicks.
    /// </summary>
    readonly List<string> _clicks = [];
    static readonly Vector2 ButtonAt = new(600, 150);

    public TouchPassTests()
    {
        _table = _f.View<LTableView>("Table", new Vector2(100, 100), new Vector2(200, 300), new Vector2(200, 50));
        _table.direction = ScrollDirection.VERTICAL;
        _table.cellsSize = new Vector2(200, 50);
        _table.cellsCount = 100;
        // The button is added to the template before reloadData, because the cell handler expects
        // to find one on each cell it receives.
        _table.transform.Find("container/cell_tpl")!.sceneObject.AddComponent<Button>();
        _table.SetCellHandle((i, cell) =>
        {
            var b = cell.node!.GetComponent<Button>()!;
            // Cells are recycled, so listeners from an earlier row have to go first. Otherwise the
            // object that served row 0 and now shows row 7 would record both on one click.
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(() => _clicks.Add("row" + i));
        });
        _table.reloadData(false);
        var rt = ListFixture.Rect("Button", _f.Canvas.transform, new Vector2(500, 100), new Vector2(200, 100));
        rt.sceneObject.AddComponent<Image>();
        _button = rt.sceneObject.AddComponent<Button>();
        _button.onClick.AddListener(() => _clicks.Add("button"));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>A full-screen layer in front of everything so far, with a clear raycast-target image.</summary>
    SceneObject Layer<T>(string name) where T : Component
    {
        var rt = ListFixture.Rect(name, _f.Canvas.transform, Vector2.Zero, new Vector2(800, 600));
        // The color has zero alpha, yet the image still receives raycasts; without it the layer
        // would not be hit at all.
        rt.sceneObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        rt.sceneObject.AddComponent<T>();
        // Runs one frame with the new layer in place before the test sends pointers to it.
        _f.Driver.Tick();
        return rt.sceneObject;
    }

    [Fact]
    public void A_tap_on_a_pass_through_layer_clicks_the_button_beneath()
    {
        Layer<UITouchPass>("Guide");
        _f.Driver.Click(ButtonAt);
        // Row 0 covers 350 to 400 on the screen, so 375 is its middle.
        _f.Driver.Click(new Vector2(200, 375));        // the table's first row
        Assert.Equal(["button", "row0"], _clicks);
    }

    [Fact]
    public void A_drag_starting_on_the_layer_scrolls_the_list_beneath_and_its_release_clicks_nothing()
    {
        var layer = Layer<UITouchPass>("Guide");
        _f.Driver.Drag(new Vector2(200, 150), new Vector2(200, 350), steps: 8);
        // The pointer moves 200 pixels in steps of 25. The lower bound of 150 allows for the part
        // that is used up before the drag starts.
        Assert.InRange(_table.getContentOffset().Y, -4700 + 150, -4700 + 200);
        Assert.Empty(_clicks);
        // After the release the layer must have dropped its receiver and the table must have seen
        // the end of the drag; otherwise the next drag would meet stale state.
        Assert.Null(layer.GetComponent<UITouchPass>()!.DragReceiver);
        Assert.False(_table._isDraging);
        // the wheel reaches the list too
        _f.Driver.MoveMouse(new Vector2(200, 200));
        float y = _table.getContentOffset().Y;
        Input.QueueScroll(new Vector2(0, -1));
        _f.Driver.Tick();
        Assert.Equal(y + 50, _table.getContentOffset().Y, 3);
    }

    /// <summary>
    /// The wall is created before the layer and after the button, which puts it between them.
    /// Passing through means reaching the next object below, not searching on for something
    /// clickable.
    /// </summary>
    [Fact]
    public void A_solid_image_between_the_layer_and_the_button_blocks_the_tap()
    {
        var wall = ListFixture.Rect("Wall", _f.Canvas.transform, new Vector2(450, 50), new Vector2(300, 200));
        wall.sceneObject.AddComponent<Image>();
        Layer<UITouchPass>("Guide");
        _f.Driver.Click(ButtonAt);
        Assert.Empty(_clicks);
    }

    /// <summary>
    /// The lower layer would be the next hit beneath the upper one, so forwarding has to look past
    /// it. One entry in _clicks also shows that the drag caused no click of its own.
    /// </summary>
    [Fact]
    public void Of_two_stacked_pass_through_layers_the_upper_skips_the_lower_and_reaches_the_button()
    {
        Layer<UITouchPass>("Lower");
        Layer<UITouchPass>("Upper");
        _f.Driver.Click(ButtonAt);
        _f.Driver.Drag(new Vector2(200, 150), new Vector2(200, 250), steps: 5);
        Assert.Equal(["button"], _clicks);
        Assert.True(_table.getContentOffset().Y > -4700 + 50);
    }

    /// <summary>
    /// Two forwarders could hand a click back and forth. Two clicks that give exactly two entries
    /// and no error rule out both duplicates and endless passing, and the second click shows that
    /// the first left nothing blocked.
    /// </summary>
    [Fact]
    public void Stacked_click_forwarders_pass_a_click_down_once_without_sending_it_round()
    {
        Layer<PenetratePointerClickTouches>("Lower");
        Layer<PenetratePointerClickTouches>("Upper");
        _f.Driver.Click(ButtonAt);
        _f.Driver.Click(ButtonAt);
        Assert.Equal(["button", "button"], _clicks);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_swallowing_layer_passes_taps_and_drags_to_what_lies_beneath()
    {
        Layer<SwallowTouches>("Swallow");
        _f.Driver.Click(ButtonAt);
        _f.Driver.Drag(new Vector2(200, 150), new Vector2(200, 250), steps: 5);
        Assert.Equal(["button"], _clicks);
        Assert.True(_table.getContentOffset().Y > -4700 + 50);
        // The flag is cleared by the end of the drag, so this shows that the release was passed on
        // as well as the movement.
        Assert.False(_table._isDraging);
    }
}

/// <summary>3D taps, the press-end listener, the touch view's release point and world-to-screen points.</summary>
[Collection(EngineCollection.Name)]
public sealed class SceneTouchTests : IDisposable
{
    readonly ListFixture _f = new();
    readonly Camera _camera;
    readonly RaycastManage _taps;
    readonly List<string> _hits = [];
    static readonly Vector2 Centre = new(400, 300);

    /// <summary>
    /// The model lies on the camera's axis, so the screen centre hits it. It is on layer 3, and the
    /// mask 1 &lt;&lt; 3 selects exactly that layer.
    /// </summary>
    public SceneTouchTests()
    {
        var cam = new SceneObject("Main Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        _camera = cam.AddComponent<Camera>();
        var box = new SceneObject("model") { layer = 3 };
        box.transform.position = new Vector3(0, 0, 20);
        box.AddComponent<BoxCollider>().size = new Vector3(20, 20, 1);
        _taps = cam.AddComponent<RaycastManage>();
        _taps.layerMask = 1 << 3;
        _taps.onTouchEndHandler = o => _hits.Add(o.name);
        _f.Driver.Tick();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The limit applies to each axis by itself and includes 10: the pair (10, 10) is about 14
    /// pixels away and still a tap, while 11 along one axis is not. The -10 row shows that the sign
    /// does not matter.
    /// </summary>
    [Theory]
    [InlineData(10, 0, true)]
    [InlineData(0, -10, true)]
    [InlineData(10, 10, true)]
    [InlineData(11, 0, false)]
    [InlineData(0, 11, false)]
    public void A_press_and_release_up_to_10_pixels_apart_is_a_tap_on_the_model(float dx, float dy, bool tap)
    {
        _f.Driver.Press(Centre);
        _f.Driver.Tick();
        _f.Driver.Release(Centre + new Vector2(dx, dy));
        _f.Driver.Tick();
        Assert.Equal(tap ? ["model"] : [], _hits);
    }

    /// <summary>
    /// Starts with an ordinary tap, so the single entry in _hits afterwards comes from that and the
    /// press on the panel adds none.
    /// </summary>
    [Fact]
    public void A_press_on_the_UI_ended_over_the_model_is_no_tap_and_a_layer_that_is_always_there_can_be_ignored()
    {
        var panel = ListFixture.Rect("Panel", _f.Canvas.transform, new Vector2(0, 0), new Vector2(100, 100));
        panel.sceneObject.AddComponent<Image>();
        _f.Driver.Click(Centre);                          // an ordinary tap first
        _f.Driver.Press(new Vector2(50, 50));             // on the panel
        _f.Driver.Tick();
        _f.Driver.Release(Centre);
        _f.Driver.Tick();
        Assert.Equal(["model"], _hits);
        // The log text is compared exactly, so changing its wording or the number of dashes breaks
        // this test.
        Assert.Contains(_f.Log.Sink.Lines, l => l.Message == "results.Count----------------1");

        var backdrop = ListFixture.Rect("Backdrop", _f.Canvas.transform, Vector2.Zero, new Vector2(800, 600));
        backdrop.sceneObject.AddComponent<Image>();
        _f.Driver.Tick();
        _f.Driver.Click(Centre);
        Assert.Single(_hits);                             // the backdrop counts as UI
        // With the flag set, the same click at the same place reaches the model although the
        // backdrop still covers the screen.
        _taps.raycastIgnoreUI = 1;
        _f.Driver.Click(Centre);
        Assert.Equal(["model", "model"], _hits);
    }

    /// <summary>
    /// The first click happens while isCheck is off and must not be counted later. After that a
    /// mouse release and a canceled touch each add one, so a cancel ends a press just as a release
    /// does.
    /// </summary>
    [Fact]
    public void The_press_end_listener_reports_every_end_of_a_press_while_it_checks()
    {
        var l = new SceneObject("listener").AddComponent<LotGBSelectListener>();
        int ends = 0;
        l.onTouchFinishEnd = () => ends++;
        _f.Driver.Click(Centre);
        Assert.Equal(0, ends);
        l.isCheck = true;
        _f.Driver.Press(Centre);
        _f.Driver.Tick();
        Assert.True(l.IsPressed());
        _f.Driver.Release(Centre);
        _f.Driver.Tick();
        Assert.Equal((1, false), (ends, l.IsPressed()));
        _f.Driver.Touch(0, TouchPhase.Began, Centre);
        _f.Driver.Tick();
        Assert.True(l.IsPressed());
        _f.Driver.Touch(0, TouchPhase.Canceled, Centre);
        _f.Driver.Tick();
        Assert.Equal(2, ends);
        Assert.Contains(_f.Log.Sink.Lines, x => x.Message == "Canceled");
    }

    /// <summary>
    /// The begin position is 120, not the press point 100, because the drag starts with the first
    /// step of 20 pixels, and that step is also reported as a drag.
    /// </summary>
    [Fact]
    public void A_drag_view_forwards_the_screen_positions_of_a_drag()
    {
        var rt = ListFixture.Rect("Drag", _f.Canvas.transform, Vector2.Zero, new Vector2(800, 600));
        rt.sceneObject.AddComponent<Image>();
        var drag = rt.sceneObject.AddComponent<LDragView>();
        var got = new List<string>();
        drag.onBeginDrag = p => got.Add($"begin {p.X},{p.Y}");
        drag.onDrag = p => got.Add($"drag {p.X},{p.Y}");
        // Records the position before throwing, so the test sees that the handler ran and that its
        // exception ended up in the log with the view and handler named.
        drag.onEndDrag = p => { got.Add($"end {p.X},{p.Y}"); throw new InvalidOperationException("script fault"); };
        _f.Driver.Tick();
        _f.Driver.Drag(new Vector2(100, 100), new Vector2(100, 160), steps: 3);
        Assert.Equal(["begin 100,120", "drag 100,120", "drag 100,140", "drag 100,160", "end 100,160"], got);
        Assert.Contains(_f.Errors, e => e.Contains("LDragView 'Canvas/Drag' onEndDrag") && e.Contains("script fault"));
    }

    [Fact]
    public void A_touch_view_reports_clicks_and_moves_at_the_world_point_on_its_own_plane()
    {
        var rt = ListFixture.Rect("Touch", _f.Canvas.transform, Vector2.Zero, new Vector2(800, 600));
        rt.sceneObject.AddComponent<Image>();
        var touch = rt.sceneObject.AddComponent<LTouchView>();
        var got = new List<string>();
        touch.onClickHandler = p => got.Add($"click {p.X:F2},{p.Y:F2}");
        touch.onMoveEndHandler = p => got.Add($"end {p.X:F2},{p.Y:F2}");
        touch.onMoveHandler = d => got.Add($"move {d.X:F0},{d.Y:F0}");
        _f.Driver.Tick();

        // A point off the centre is needed: at the centre the world x would be 0, the same as the
        // camera's own, and the two could not be told apart.
        var at = new Vector2(600, 450);
        _f.Driver.Click(at);
        // the object lies 10 units in front of the camera: the point there, not the camera's own position
        var expected = _camera.ScreenToWorldPoint(new Vector3(at, 10));
        Assert.True(MathF.Abs(expected.X) > 1);
        Assert.Equal($"click {expected.X:F2},{expected.Y:F2}", got.Single());
        // Projects the world point back and expects the starting pixel, which checks
        // GetWorldToScreenPoint as the inverse of ScreenToWorldPoint.
        var back = UIGetScreenPoint.GetWorldToScreenPoint(_camera, expected);
        Assert.Equal(at, new Vector2(back.X, back.Y));

        got.Clear();
        _f.Driver.Drag(new Vector2(400, 300), new Vector2(440, 300), steps: 2);
        var end = _camera.ScreenToWorldPoint(new Vector3(440, 300, 10));
        // Zero moves are filtered out because frames without pointer movement may report them. No
        // "click" is in the expected list, so a drag must not count as one.
        Assert.Equal(["move 20,0", "move 20,0", $"end {end.X:F2},{end.Y:F2}"], got.Where(g => !g.StartsWith("move 0", StringComparison.Ordinal)));

        // switched off mid-press, the next release is not a click of the old press
        got.Clear();
        _f.Driver.Press(Centre);
        _f.Driver.Tick();
        // No frame runs between switching off and on, so the press has to be forgotten at the
        // moment of disabling.
        touch.enabled = false;
        touch.enabled = true;
        _f.Driver.Release(Centre);
        _f.Driver.Tick();
        Assert.Empty(got);
    }
}
