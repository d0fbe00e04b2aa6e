/*
 * Draws canvases in a real 320x240 window and judges them by pixels read from screenshots. Scene
 * bundles the window, frame driver, backend, renderer and root canvas, and its Shot method renders
 * one frame and returns the picture. Two counters, the backend's KeptUploads and the canvas's
 * rebuildCount, tell whether a frame redid work, while the colour probes tell whether it looks
 * right. Within a test the changes build on one another, so a step's expected colours depend on
 * the steps before it.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>
/// Canvases that did not change draw from the geometry they kept on the GPU: the picture stays the same frame after
/// frame without a new upload, and each kind of change shows on screen the frame it is made.
/// </summary>
[Collection("Window")]
public class KeptCanvasWindowTests
{
    sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initialisers run in the order written, so the window is open before the backend is
        /// created; keep it first.
        /// </summary>
        public readonly RaylibWindow Window = new(320, 240, "kept canvas test", resizable: false);
        public readonly FrameDriver Driver = new();
        public readonly RaylibRenderer Backend = new();
        public readonly FrameRenderer Renderer;
        public readonly Canvas Canvas;

        public Scene()
        {
            // Screen is static and one test leaves it at 300x240, so each scene sets it again
            // before its first frame.
            Screen.SetSize(Window.Width, Window.Height);
            Renderer = new FrameRenderer(Backend) { clearColor = Color.black };
            Renderer.Attach(Driver.Loop);
            Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        }

        /// <summary>
        /// Runs exactly one frame, so a change made just before the call must already show in that
        /// frame to be seen.
        /// </summary>
        public Screenshot Shot()
        {
            var path = Path.Combine(Path.GetTempPath(), $"vantor-kept-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
            Renderer.RequestScreenshot(path);
            Driver.Tick();
            var s = new Screenshot(path);
            File.Delete(path);
            return s;
        }

        public void Dispose()
        {
            // The backend goes before the window, the reverse of the order they were made in.
            Backend.Dispose();
            Window.Dispose();
        }
    }

    /// <summary>A graphic centred at (x, y) pixels from the screen centre.</summary>
    static T Add<T>(Transform parent, string name, float x, float y, float w, float h, Color colour) where T : Graphic
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = new Vector2(w, h);
        rt.anchoredPosition = new Vector2(x, y);
        var g = so.AddComponent<T>();
        g.color = colour;
        return g;
    }

    /// <summary>
    /// The centre of the 320x240 window. Adding a graphic's offset gives the pixel to probe: the
    /// red image at (-60, 0) is read at (100, 120).
    /// </summary>
    const int Cx = 160, Cy = 120;

    [WindowFact]
    public void A_steady_canvas_keeps_its_picture_without_uploading_and_each_change_shows()
    {
        using var s = new Scene();
        var red = Add<Image>(s.Canvas.transform, "Red", -60, 0, 40, 40, Color.red);
        var panel = Add<Image>(s.Canvas.transform, "Panel", 60, 0, 60, 60, Color.blue);
        var dot = Add<Image>(panel.transform, "Dot", 0, 0, 20, 20, Color.green);
        var group = panel.sceneObject.AddComponent<CanvasGroup>();

        var first = s.Shot();
        first.AssertColour(Cx - 60, Cy, 255, 0, 0, "the red image");
        // The panel reaches 30 pixels from its centre and the dot only 10, so 20 to the left hits
        // the panel beside the dot.
        first.AssertColour(Cx + 60 - 20, Cy, 0, 0, 255, "the blue panel");
        first.AssertColour(Cx + 60, Cy, 0, 255, 0, "the green dot on the panel");
        s.Driver.Tick(3);
        // Read after several frames, once the first upload and layout are done; the four frames
        // that follow must add nothing to either counter.
        int uploads = s.Backend.KeptUploads;
        int walks = s.Canvas.rebuildCount;
        var later = s.Shot();
        s.Driver.Tick(3);
        Assert.Equal(walks, s.Canvas.rebuildCount);
        Assert.Equal(uploads, s.Backend.KeptUploads);
        // One probe each on the red image, the panel and the dot, one in the gap between them and
        // one in the empty corner.
        foreach (var (x, y) in new[] { (Cx - 60, Cy), (Cx + 40, Cy), (Cx + 60, Cy), (Cx, Cy), (10, 10) })
            Assert.Equal(first.At(x, y), later.At(x, y));

        // colour
        red.color = new Color(1, 1, 0, 1);
        s.Shot().AssertColour(Cx - 60, Cy, 255, 255, 0, "the image turned yellow");
        // The new colour has to have come through a fresh upload of the kept geometry.
        Assert.True(s.Backend.KeptUploads > uploads);

        // a move
        red.rectTransform.anchoredPosition = new Vector2(-60, 60);
        var moved = s.Shot();
        moved.AssertColour(Cx - 60, Cy, 0, 0, 0, "nothing where the image was");
        moved.AssertColour(Cx - 60, Cy + 60, 255, 255, 0, "the image where it went");

        // canvas group alpha
        group.alpha = 0;
        var faded = s.Shot();
        faded.AssertColour(Cx + 60, Cy, 0, 0, 0, "the faded panel and its dot are gone");
        faded.AssertColour(Cx - 60, Cy + 60, 255, 255, 0, "the rest stays");
        // Restored, because the next probe needs the panel visible.
        group.alpha = 1;

        // deactivation
        dot.sceneObject.SetActive(false);
        s.Shot().AssertColour(Cx + 60, Cy, 0, 0, 255, "the panel shows where its dot was");

        // the screen size: the canvas re-centres its children
        Screen.SetSize(300, 240);
        var resized = s.Shot();
        // The centre moves from 160 to 150, which puts the image at x = 90. The height is
        // unchanged, so Cy still holds.
        resized.AssertColour(150 - 60, Cy + 60, 255, 255, 0, "the image follows the new centre");
    }

    [WindowFact]
    public void Masks_and_nested_canvases_change_what_a_kept_canvas_shows()
    {
        using var s = new Scene();
        var frame = Add<Image>(s.Canvas.transform, "Frame", 0, 0, 80, 80, Color.blue);
        var mask = frame.sceneObject.AddComponent<Mask>();
        // Both masks start switched off, so the first picture proves that the bar and the strip do
        // reach outside.
        mask.enabled = false;
        Add<Image>(frame.transform, "Bar", 0, 0, 200, 20, Color.green);
        var clip = new SceneObject("Clip").AddComponent<RectTransform>();
        clip.SetParent(s.Canvas.transform, false);
        clip.sizeDelta = new Vector2(40, 40);
        clip.anchoredPosition = new Vector2(0, -80);
        var rectMask = clip.sceneObject.AddComponent<RectMask2D>();
        rectMask.enabled = false;
        Add<Image>(clip, "Wide", 0, 0, 200, 10, Color.white);
        // two overlapping images on canvases of their own nested in the root; the later draws on top
        var under = Add<Image>(s.Canvas.transform, "Under", -100, 80, 40, 40, Color.red);
        var over = Add<Image>(s.Canvas.transform, "Over", -90, 80, 40, 40, new Color(1, 1, 0, 1));
        var underCanvas = under.sceneObject.AddComponent<Canvas>();
        over.sceneObject.AddComponent<Canvas>();

        var open = s.Shot();
        // The bar extends 100 pixels from the centre and the frame 40, so +80 is on the bar but
        // outside the frame.
        open.AssertColour(Cx + 80, Cy, 0, 255, 0, "the bar reaches past the frame while its mask is off");
        open.AssertColour(Cx + 80, Cy - 80, 255, 255, 255, "the wide strip reaches past its clip while the clip is off");
        // The images span -120 to -80 and -110 to -70, so -95 lies where they overlap.
        open.AssertColour(Cx - 95, Cy + 80, 255, 255, 0, "the later image on top");
        s.Driver.Tick(2);
        int walks = s.Canvas.rebuildCount;
        s.Driver.Tick(2);
        // Nested canvases and masks that are switched off must not make the root rebuild in steady
        // frames.
        Assert.Equal(walks, s.Canvas.rebuildCount);

        mask.enabled = true;
        rectMask.enabled = true;
        var masked = s.Shot();
        masked.AssertColour(Cx + 80, Cy, 0, 0, 0, "the stencil mask cuts the bar at the frame");
        masked.AssertColour(Cx + 30, Cy, 0, 255, 0, "the bar inside the frame");
        masked.AssertColour(Cx + 80, Cy - 80, 0, 0, 0, "the clip cuts the strip");
        masked.AssertColour(Cx + 10, Cy - 80, 255, 255, 255, "the strip inside the clip");

        mask.showMaskGraphic = false;
        var hidden = s.Shot();
        // 30 above the centre is inside the frame but clear of the bar, which reaches only 10, so
        // only the frame's own blue could show here.
        hidden.AssertColour(Cx, Cy + 30, 0, 0, 0, "the hidden mask graphic no longer shows");
        hidden.AssertColour(Cx + 30, Cy, 0, 255, 0, "but still masks");

        underCanvas.overrideSorting = true;
        underCanvas.sortingOrder = 5;
        // The same overlap as before: yellow while hierarchy order decided, red now that the lower
        // image's canvas sorts by its own order.
        s.Shot().AssertColour(Cx - 95, Cy + 80, 255, 0, 0, "the nested canvas sorted above now draws on top");
    }
}
