/*
 * Runs FrameRenderer against a recording backend, with no window: scene objects with drawables go
 * in, and the test reads the batches left in the renderer's draw list. Attach hooks the renderer
 * into a FrameDriver's loop so that each tick draws a frame, while the allocation test calls
 * Render itself to measure drawing alone. Panels carry a number in their red channel, which lets a
 * test tell from the vertices which panel a quad belongs to. The glyphs come from the face shared
 * through DefaultFace.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Raylib.Tests;

public class FrameRendererTests(DefaultFace font) : IClassFixture<DefaultFace>
{
    /// <summary>
    /// Throws on every draw, to show that one failing drawable is logged while the others still
    /// reach the draw list.
    /// </summary>
    sealed class Broken : ScreenDrawable
    {
        public override void Draw(DrawList list) => throw new InvalidOperationException("broken on purpose");
    }

    /// <summary>
    /// The parent is set before the position, so "at" counts from the parent where there is one.
    /// Every panel is 20x10.
    /// </summary>
    static ScreenPanel Panel(string name, Vector2 at, Color32 colour, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.transform.SetParent(parent, false);
        o.transform.localPosition = new Vector3(at, 0);
        var p = o.AddComponent<ScreenPanel>();
        p.size = new Vector2(20, 10);
        p.color = colour;
        return p;
    }

    /// <summary>
    /// Goes through the index buffer to the batch's first vertex, so the batch must hold at least
    /// one index.
    /// </summary>
    static byte FirstRed(DrawList list, in DrawBatch b) => list.Vertices[list.BatchIndices[b.indexStart]].color.r;

    [Fact]
    public void The_render_phase_draws_active_panels_and_labels_in_hierarchy_and_sorting_order()
    {
        using var log = new TestLog();
        var driver = new FrameDriver();
        var backend = new RecordingRenderBackend();
        var renderer = new FrameRenderer(backend);
        renderer.Attach(driver.Loop);
        var face = new Font(font.Face);

        var a = Panel("A", new Vector2(0, 0), new Color32(1, 0, 0, 255));
        Panel("A/child", new Vector2(100, 0), new Color32(2, 0, 0, 255), a.transform); // at 100 from its parent
        var back = Panel("Back", new Vector2(0, 50), new Color32(3, 0, 0, 255));
        back.sortingOrder = -1;
        // Two ways of not being drawn: number 4 sits on an inactive object, number 5 is a disabled
        // component on an active one.
        Panel("Hidden", new Vector2(0, 80), new Color32(4, 0, 0, 255)).sceneObject.SetActive(false);
        Panel("Off", new Vector2(0, 90), new Color32(5, 0, 0, 255)).enabled = false;
        new SceneObject("Broken").AddComponent<Broken>();
        var label = new SceneObject("Label").AddComponent<ScreenLabel>();
        label.transform.localPosition = new Vector3(300, 300, 0);
        label.text = "加载游戏了";
        label.font = face;
        label.size = new Vector2(200, 40);

        driver.Tick(2);

        Assert.Equal(2, backend.FramesEnded);
        Assert.Equal(2, renderer.framesRendered);
        // Holds only the latest frame: were the list not emptied between the two ticks, the batch
        // count below would double.
        var list = renderer.drawList;
        Assert.Equal(Screen.width, list.width);
        var batches = list.Batches.ToArray();
        // white-texture panels merge into one batch per sort key; the label is its own (atlas) batch
        Assert.Equal(3, batches.Length);
        // Back was created after A but has sorting order -1, so it comes first.
        Assert.Equal(3, FirstRed(list, batches[0]));
        // Two quads of six indices: A and its child share sorting order and texture. Back has the
        // same texture but another order, so it stays apart.
        Assert.Equal(12, batches[1].indexCount);
        Assert.Equal([1, 2], Enumerable.Range(0, 2).Select(q => (int)list.Vertices[list.BatchIndices[batches[1].indexStart + q * 6]].color.r));
        Assert.Equal(new Rect(100, 0, 20, 10), RectOf(list, batches[1], 1));
        Assert.Same(face.texture, batches[2].state.texture);
        Assert.Equal(5 * 6, batches[2].indexCount);
        Assert.True(log.Sink.Contains("Broken draw", LogLevel.Error));
        // Once for each of the two ticks: a drawable that throws is tried again in the next frame.
        Assert.Equal(2, log.Sink.Count("broken on purpose"));
    }

    [Fact]
    public void A_steady_frame_of_panels_and_labels_allocates_nothing()
    {
        var driver = new FrameDriver();
        var renderer = new FrameRenderer(new RecordingRenderBackend());
        var face = new Font(font.Face);
        var root = new SceneObject("Root").transform;
        for (int i = 0; i < 50; i++) Panel("P" + i, new Vector2(i * 10, i), new Color32(9, 9, 9, 255), root);
        for (int i = 0; i < 10; i++)
        {
            var l = new SceneObject("L" + i).AddComponent<ScreenLabel>();
            l.transform.SetParent(root, false);
            l.text = "加载游戏了 " + i;
            l.font = face;
        }
        driver.Tick();
        // Two frames to warm up, so that one-time work such as packing glyphs and growing buffers
        // is over before the counter is read. The renderer is not attached, so the tick above does
        // not draw through it.
        renderer.Render();
        renderer.Render();
        long before = GC.GetAllocatedBytesForCurrentThread();
        renderer.Render();
        renderer.Render();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // six visible glyphs a label: the space has no quad
        Assert.Equal(50 * 6 + 10 * 6 * 6, renderer.drawList.BatchIndices.Length);
    }

    /// <summary>
    /// Takes the extremes of the quad's six indexed vertices, so the order of its corners does not
    /// matter.
    /// </summary>
    static Rect RectOf(DrawList list, in DrawBatch b, int quad)
    {
        var idx = list.BatchIndices.Slice(b.indexStart + quad * 6, 6);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var i in idx)
        {
            var p = list.Vertices[i].position;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    [Fact]
    public void Screenshots_and_captures_are_taken_once_from_the_next_frame_and_labels_without_a_font_warn_once()
    {
        using var log = new TestLog();
        // The default font is static, so it is put back in the finally block for the tests that
        // follow.
        var previous = Font.defaultFont;
        Font.defaultFont = null;
        try
        {
            var driver = new FrameDriver();
            var backend = new RecordingRenderBackend();
            var renderer = new FrameRenderer(backend);
            renderer.Attach(driver.Loop);
            new SceneObject("Label").AddComponent<ScreenLabel>().text = "x";
            string? saved = null;
            renderer.screenshotSaved += p => saved = p;
            driver.Tick();
            renderer.RequestScreenshot("/tmp/shot.png");
            var captures = new List<Texture2D?>();
            renderer.RequestCapture(captures.Add);
            // Three frames follow the requests, but each must be served only in the first of them.
            driver.Tick(3);
            Assert.Equal(["/tmp/shot.png"], backend.ScreenshotRequests);
            Assert.Equal(1, backend.CaptureRequests);
            Assert.Equal([null], captures); // a backend without pixels says so
            Assert.Equal("/tmp/shot.png", saved);
            // Four frames have drawn the label by now, yet only one warning was logged.
            Assert.Equal(1, log.Sink.Count("no font to draw the label"));
        }
        finally { Font.defaultFont = previous; }
    }
}
