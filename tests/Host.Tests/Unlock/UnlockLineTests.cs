/*
 * Exercises two pattern-lock inputs, GraphicUnLockManager, which draws line quads on the canvas,
 * and LineRendererUnlockManager, which feeds a LineRenderer, and then the outline of a camera view
 * helper. The constructor sets up screen, renderer, canvas and event system; Graphic or Polyline
 * adds the dots and a manager whose callbacks fill _selected and _finished. Path or queued input
 * then drives the pointer frame by frame, and the tests read the callbacks, the manager's state
 * and the recorded draw list. Dots are reported by their index in the order of registration.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;

namespace Vantor.Host.Tests.Unlock;

/// <summary>
/// The pattern input over a real canvas, event system and frame loop: a 3×3 grid of dots on an 800×600 overlay
/// canvas, 100 px apart around the centre, driven by injected mouse and touch input.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UnlockLineTests
{
    readonly FrameDriver _d = new();
    readonly FrameRenderer _renderer;
    readonly Canvas _canvas;
    /// <summary>
    /// Kept in creation order, which is also the order in which Graphic and Polyline register the
    /// dots, so a position in this list matches the reported index.
    /// </summary>
    readonly List<Image> _dots = [];
    /// <summary>
    /// Indices in the order the manager reported them. It is not cleared between patterns, so a
    /// second pattern is appended to the first.
    /// </summary>
    readonly List<int> _selected = [];
    /// <summary>
    /// Counts the finish callback, so a double report shows up as 2 where a flag would hide it.
    /// </summary>
    int _finished;

    public UnlockLineTests()
    {
        // The size is set before the canvas is made, since the dot positions assume a centre of
        // (400, 300).
        Screen.SetSize(800, 600);
        _renderer = new FrameRenderer(new RecordingRenderBackend());
        // Attached to the driver's loop, so a tick also renders and leaves that frame's commands
        // in the renderer's drawList.
        _renderer.Attach(_d.Loop);
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _canvas.sceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// Columns run left to right and rows top to bottom, while y grows upwards. Dot 0 is at (300,
    /// 400), dot 4 at (400, 300) and dot 8 at (500, 200).
    /// </summary>
    static Vector2 DotAt(int i) => new(400 + (i % 3 - 1) * 100, 300 + (1 - i / 3) * 100);

    Image Dot(string name, Vector2 screen)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(_canvas.transform, false);
        rt.sizeDelta = new Vector2(40, 40);
        // The default anchors are at the parent's centre, so the screen point is turned into an
        // offset from (400, 300). A dot reaches 20 px to either side, which leaves a gap of 60 px
        // between grid neighbours.
        rt.anchoredPosition = screen - new Vector2(400, 300);
        var img = so.AddComponent<Image>();
        _dots.Add(img);
        return img;
    }

    /// <summary>
    /// Registers the dots before InitEnterEvent, because that call wires the pointer-enter events
    /// of the points known at that time. Lines are enabled and the callbacks set last, before any
    /// input is sent.
    /// </summary>
    GraphicUnLockManager Graphic(int dots = 9)
    {
        for (int i = 0; i < dots; i++) Dot("dot" + i, DotAt(i));
        var m = new SceneObject("lines").AddComponent<GraphicUnLockManager>();
        foreach (var dot in _dots) m.AddSelectablePoints((RectTransform)dot.transform);
        m.InitEnterEvent();
        m.isDrawLine = true;
        m.onSelectPointHandler = _selected.Add;
        m.onInputFinishEnd = () => _finished++;
        return m;
    }

    /// <summary>
    /// Presses at the first point and drags through the rest, leaving the button down so that the
    /// caller decides when to release. The caller must set _lastMouse to the first point
    /// beforehand, as the press does not do it and the first halfway step is computed from it.
    /// </summary>
    void Path(params Vector2[] points)
    {
        _d.Press(points[0]);
        _d.Tick();
        foreach (var p in points.Skip(1))
        {
            // two steps per hop so the pointer also passes between the dots
            _d.MoveMouse(Vector2.Lerp(_lastMouse, p, 0.5f));
            _d.Tick();
            _d.MoveMouse(p);
            _d.Tick();
            _lastMouse = p;
        }
    }
    /// <summary>
    /// The point where the last hop ended, used as the start of the next halfway step.
    /// </summary>
    Vector2 _lastMouse;

    [Fact]
    public void A_dot_crossed_twice_is_selected_once_and_the_release_is_told_once()
    {
        var m = Graphic();
        _lastMouse = DotAt(0);
        Path(DotAt(0), DotAt(1), DotAt(0), DotAt(4), DotAt(1), DotAt(8));
        // The second visits to dots 0 and 1 add nothing. The hop from dot 1 to dot 8 passes
        // through (450, 300), in the gap between dots 4 and 5, so it selects nothing by accident.
        Assert.Equal([0, 1, 4, 8], _selected);
        Assert.Equal(4, m._lstSelectPoints.Count);
        Assert.True(m.IsPressed());
        Assert.Equal(0, _finished);

        _d.Release(DotAt(8));
        _d.Tick();
        // the release frame asks several times (the check, the draw pass, here) and is told once
        Assert.False(m.IsPressed());
        Assert.False(m.IsPressed());
        Assert.Equal(1, _finished);
        // The pattern is emptied on release, so a receiver that needs it has to gather it from the
        // select callback.
        Assert.Empty(m._lstSelectPoints);
        _d.Tick(3);
        Assert.Equal(1, _finished);

        // a new press starts a new pattern: the same dots can be selected again
        _lastMouse = DotAt(8);
        Path(DotAt(8), DotAt(7));
        Assert.Equal([0, 1, 4, 8, 8, 7], _selected);
    }

    /// <summary>
    /// isDrawLine turns off both callbacks: no dot is reported, and the release does not count as a
    /// finished pattern, although IsPressed still follows the button.
    /// </summary>
    [Fact]
    public void Without_drawing_enabled_no_dot_is_selected_but_presses_are_tracked()
    {
        var m = Graphic();
        m.isDrawLine = false;
        _lastMouse = DotAt(0);
        Path(DotAt(0), DotAt(1));
        Assert.Empty(_selected);
        Assert.True(m.IsPressed());
        _d.Release(DotAt(1));
        _d.Tick();
        Assert.False(m.IsPressed());
        Assert.Equal(0, _finished);
    }

    [Fact]
    public void A_wired_dot_that_is_no_longer_registered_reports_minus_one()
    {
        var m = Graphic(2);
        // Clearing empties the registered list but leaves the enter events wired. Only dot 1 is
        // registered again, so it now has index 0, while dot 0 still reacts and is looked up
        // without success, which gives -1.
        m.OnClearSelectablePoints();
        m.AddSelectablePoints((RectTransform)_dots[1].transform);
        _lastMouse = DotAt(0);
        Path(DotAt(0), DotAt(1));
        Assert.Equal([-1, 0], _selected);
    }

    /// <summary>
    /// While the finger is down, IsPressed and the press position come from the touch. The mouse
    /// release in the middle must neither end the press nor count as a finish; that happens once,
    /// when the touch ends.
    /// </summary>
    [Fact]
    public void Touch_decides_over_the_mouse_while_a_finger_is_down()
    {
        var m = Graphic();
        Input.QueueTouch(0, TouchPhase.Began, DotAt(3));
        _d.Tick();
        Assert.True(m.IsPressed());
        Assert.Equal(DotAt(3), m._vtPressPos);
        // the mouse goes down and up elsewhere: the finger still holds the press
        _d.Press(new Vector2(10, 10));
        Input.QueueTouch(0, TouchPhase.Moved, DotAt(4));
        _d.Tick();
        Assert.True(m.IsPressed());
        Assert.Equal(DotAt(4), m._vtPressPos);
        _d.Release(new Vector2(10, 10));
        Input.QueueTouch(0, TouchPhase.Stationary, DotAt(4));
        _d.Tick();
        Assert.True(m.IsPressed());
        Assert.Equal(0, _finished);
        Input.QueueTouch(0, TouchPhase.Ended, DotAt(4));
        _d.Tick();
        Assert.False(m.IsPressed());
        Assert.Equal(1, _finished);
    }

    static void Near(Rect expected, Rect actual) =>
        Assert.True(MathF.Abs(expected.xMin - actual.xMin) < 1e-3f && MathF.Abs(expected.yMin - actual.yMin) < 1e-3f &&
            MathF.Abs(expected.xMax - actual.xMax) < 1e-3f && MathF.Abs(expected.yMax - actual.yMax) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Collects the bounds of the quads drawn on canvases with the given sort key, in drawing
    /// order, taking four vertices as one quad. The result is an axis-aligned box, so it equals the
    /// drawn quad only for horizontal and vertical lines, as used in these tests. A non-finite
    /// vertex fails the test here, since it could otherwise vanish in the min and max.
    /// </summary>
    static List<Rect> LineQuads(DrawList list, int sortKey)
    {
        var quads = new List<Rect>();
        foreach (var c in list.Commands)
        {
            if (c.kind != DrawKind.Canvas || c.state.sortKey != sortKey) continue;
            var v = list.Vertices.Slice(c.vertexStart, c.vertexCount);
            for (int q = 0; q + 3 < v.Length; q += 4)
            {
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (int k = 0; k < 4; k++)
                {
                    var p = v[q + k].position;
                    Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), "a line vertex is not a number");
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
                quads.Add(Rect.MinMaxRect(x0, y0, x1, y1));
            }
        }
        return quads;
    }

    [Fact]
    public void A_line_straight_down_is_drawn_at_minus_90_degrees_50_long_and_10_thick()
    {
        // The dots are 50 px apart and reach 20 px each way, so the halfway step at (100, 75)
        // falls into the 10 px gap between them.
        Dot("a", new Vector2(100, 100));
        Dot("b", new Vector2(100, 50));
        var m = new SceneObject("lines").AddComponent<GraphicUnLockManager>();
        m.AddSelectablePoints((RectTransform)_dots[0].transform);
        m.AddSelectablePoints((RectTransform)_dots[1].transform);
        m.InitEnterEvent();
        m.isDrawLine = true;
        m._matLineColor = new Material("unlit/Color") { color = new Color(1, 0, 0, 1) };
        _lastMouse = new Vector2(100, 100);
        Path(new Vector2(100, 100), new Vector2(100, 50));
        Assert.Equal(2, m._lstSelectPoints.Count);

        var quads = LineQuads(_renderer.drawList, m.sortingOrder);
        // the dot line, then the rubber band from the pointer (on dot b) to dot b: zero long, angle kept
        Assert.Equal(2, quads.Count);
        // A thickness of 10 puts the sides 5 px either side of x = 100. The empty band behind it
        // is 0 high but still 10 wide, which shows that the angle stayed at -90 instead of falling
        // back to 0.
        Near(Rect.MinMaxRect(95, 50, 105, 100), quads[0]);
        Assert.Equal(0, quads[1].height, 3);
        Assert.Equal(10, quads[1].width, 3);
        Assert.Equal(-90f, m._fDegree, 3);
        Assert.Equal(0f, m._fDistance);
        var line = _renderer.drawList.Commands.ToArray().First(c => c.state.sortKey == m.sortingOrder);
        var colour = _renderer.drawList.Vertices[line.vertexStart].color;
        Assert.Equal(new Color32(255, 0, 0, 255), colour);

        // the rubber band follows the pointer: 60 px to the right of dot b
        _d.MoveMouse(new Vector2(160, 50));
        _d.Tick();
        quads = LineQuads(_renderer.drawList, m.sortingOrder);
        Near(Rect.MinMaxRect(100, 45, 160, 55), quads[1]);
        // The band is drawn after the dot line, so _fDegree now holds the band's angle. It runs
        // from the pointer at x = 160 back to dot b at x = 100, to the left, hence 180 and not 0.
        Assert.Equal(180f, m._fDegree, 3);
    }

    /// <summary>
    /// The angle has to cover all four quadrants. From (100, 100) to (70, 60) the step is (-30,
    /// -40), so the length is 50 and the angle -126.87; a plain arctangent of the slope would give
    /// 53.13. DrawLine is called directly, without a frame.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 150, 100, 0, 50)]
    [InlineData(100, 100, 100, 150, 90, 50)]
    [InlineData(100, 100, 70, 60, -126.8699, 50)]
    [InlineData(0, 0, -3, 4, 126.8699, 5)]
    public void Line_angles_follow_the_segment(float ax, float ay, float bx, float by, float degrees, float length)
    {
        var m = new SceneObject("lines").AddComponent<GraphicUnLockManager>();
        m.DrawLine(new Vector2(ax, ay), new Vector2(bx, by));
        Assert.Equal(degrees, m._fDegree, 3);
        Assert.Equal(length, m._fDistance, 3);
        // the far corners of the quad lie h either side of b
        var far = Vector3.Transform(m._vertexPos[2], m._matrixTrans);
        var farOther = Vector3.Transform(m._vertexPos[3], m._matrixTrans);
        var mid = (far + farOther) / 2;
        Assert.Equal(bx, mid.X, 3);
        Assert.Equal(by, mid.Y, 3);
        Assert.Equal(10f, Vector3.Distance(far, farOther), 3);
    }

    /// <summary>
    /// The rubber band needs a selected dot to end at. The press at (20, 20) and the move to (60,
    /// 30) are far from the grid, so the press is tracked but nothing is drawn.
    /// </summary>
    [Fact]
    public void A_press_without_a_selected_dot_draws_no_line()
    {
        var m = Graphic();
        _d.Press(new Vector2(20, 20));
        _d.Tick();
        _d.MoveMouse(new Vector2(60, 30));
        _d.Tick();
        Assert.True(m.IsPressed());
        Assert.Empty(LineQuads(_renderer.drawList, m.sortingOrder));
    }

    // ---- the polyline form -------------------------------------------------------------------------

    (LineRendererUnlockManager m, SceneObject template) Polyline()
    {
        // Builds the same grid for the polyline manager. InitLineRenderer is left to the caller,
        // because one test needs to run frames before any polyline exists.
        for (int i = 0; i < 9; i++) Dot("dot" + i, DotAt(i));
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        var template = new SceneObject("LineTemplate");
        // The template's depth decides where the points lie: 10 units in front of a camera that
        // stays at the origin.
        template.transform.position = new Vector3(0, 0, 10);
        template.AddComponent<LineRenderer>();
        var m = new SceneObject("lines3d").AddComponent<LineRendererUnlockManager>();
        m.LineRendererTemplate = template;
        m.mainCamera = cam;
        foreach (var dot in _dots) m.AddSelectablePoints(dot.transform);
        m.InitEnterEvent();
        m.isDrawLine = true;
        m.onSelectPointHandler = _selected.Add;
        m.onInputFinishEnd = () => _finished++;
        return (m, template);
    }

    [Fact]
    public void The_polyline_follows_the_selection_and_the_finger_then_keeps_the_dots()
    {
        var (m, _) = Polyline();
        m.InitLineRenderer();
        var first = m.newObj;
        // A second call must keep the existing copy. The root object check confirms that no stray
        // copy of the template was left in the scene.
        m.InitLineRenderer();
        Assert.Same(first, m.newObj);
        Assert.Single(SceneManager.GetActiveScene().GetRootObjects(), o => o.name.StartsWith("LineTemplate") && o != m.LineRendererTemplate);

        // a press on no dot: one point, at the finger, on the template's plane
        _d.Press(new Vector2(250, 150));
        _d.Tick();
        Assert.Empty(_selected);
        Assert.Equal(1, m.lineRenderer!.positionCount);
        Assert.True(Vector3.Distance(m.mainCamera!.ScreenToWorldPoint(new Vector3(250, 150, 10)), m.lineRenderer.GetPosition(0)) < 1e-3f);
        Assert.Equal(10f, m.mainCamera.WorldToScreenPoint(m.lineRenderer.GetPosition(0)).Z, 3);
        _d.Release(new Vector2(250, 150));
        _d.Tick();
        // Without a selected dot the finger was the sole point, so the release leaves an empty
        // line. It still counts as a finished input, which is why _finished is 2 at the end of the
        // test.
        Assert.Equal(0, m.lineRenderer.positionCount);

        _lastMouse = DotAt(0);
        // The straight hop from dot 0 to dot 8 has its halfway step exactly on dot 4. That dot is
        // already selected, so the result does not change.
        Path(DotAt(0), DotAt(4), DotAt(0), DotAt(8));
        Assert.Equal([0, 4, 8], _selected);
        // Three selected dots plus the finger make four points. The release drops the finger's
        // point and keeps the three dots.
        Assert.Equal(4, m.lineRenderer.positionCount);
        // dot 4 sits at the screen centre: straight ahead at the drawing depth
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), m.lineRenderer.GetPosition(1)) < 1e-3f);
        _d.Release(DotAt(8));
        _d.Tick(3);
        Assert.Equal(2, _finished);
        Assert.Equal(3, m.lineRenderer.positionCount);
        Assert.Equal(m._lstSelectLineRenderPoints[2], m.lineRenderer.GetPosition(2));
    }

    [Fact]
    public void After_ClearLines_the_frames_do_nothing_until_a_new_polyline_is_made()
    {
        // Opened before the scene is built, so an error logged in the frames without a polyline is
        // caught by the check further down.
        using var log = new TestLog();
        var (m, _) = Polyline();
        // created without a polyline: pressing and moving write nowhere and raise nothing
        _lastMouse = DotAt(0);
        Path(DotAt(0), DotAt(1));
        Assert.Equal([0, 1], _selected);
        Assert.Null(m.lineRenderer);
        m.InitLineRenderer();
        _d.Tick();
        // The button is still down from Path, so the new polyline picks up the current pattern at
        // the next frame: two dots plus the finger.
        Assert.Equal(3, m.lineRenderer!.positionCount);
        var copy = m.newObj!;
        m.ClearLines();
        // These frames run with the button still held and no polyline to write to. The log must
        // show no error, and the old copy must be destroyed by then.
        _d.Tick(2);
        Assert.True(copy.destroyed);
        Assert.Null(m.newObj);
        Assert.Empty(m._lstSelectPoints);
        Assert.DoesNotContain(log.Sink.Lines, l => l.Level == LogLevel.Error);
        // a fresh copy after the clear
        m.InitLineRenderer();
        Assert.NotSame(copy, m.newObj);
    }

    [Fact]
    public void The_camera_outline_follows_the_cameras_axes()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // A field of view of 90 degrees makes half the view's height equal to the distance, as tan
        // 45° is 1, so the far corners are 10 up or down. The position away from the origin shows
        // that the outline is built relative to the camera.
        cam.fieldOfView = 90;
        cam.farClipPlane = 10;
        cam.nearClipPlane = 1;
        cam.transform.position = new Vector3(1, 2, 3);
        cam.transform.rotation = Rotation.Euler(0, 90, 0); // looking along +x
        var helper = cam.sceneObject.AddComponent<DrawLineCamereViewHelper>();
        var s = helper.Outline();
        // The checks below rely on the order of the segments: 0 to 3 start at the far corners, 4
        // is the centre line and 5 starts the near rectangle.
        Assert.Equal(15, s.Count);
        Assert.Equal(10f, helper._farDistance);
        Assert.Equal(1f, helper._nearDistance);
        var pos = cam.transform.position;
        // the red centre line runs along the camera's forward
        var centre = s[4];
        Assert.True(Vector3.Distance(pos + cam.transform.forward * 10, centre.to) < 1e-3f);
        Assert.True(centre.to.X - pos.X > 9.99f);
        // every far corner is 10 ahead along +x, 10 up or down (tan 45°) and 10 × aspect to the side
        for (int i = 0; i < 4; i++)
        {
            var c = s[i].from - pos;
            Assert.Equal(10f, c.X, 3);
            Assert.Equal(10f, MathF.Abs(c.Y), 3);
            Assert.Equal(10f * cam.aspect, MathF.Abs(c.Z), 3);
        }
        // the near rectangle is green and 1 ahead
        Assert.Equal(1f, s[5].from.X - pos.X, 3);
        Assert.Equal(new Color(0, 1, 0, 1), s[5].colour);
    }

}
