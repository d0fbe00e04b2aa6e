/*
 * Checks that nested UI masks and text reach the pixels of a real window. One test builds a small
 * canvas whose child positions are offsets from the centre, ticks the frame driver once, and reads
 * the saved picture back. Because the canvas and the 320 by 240 window share a scale, a child at
 * an offset is checked at the centre (160, 120) plus that offset.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>UI canvases through the desktop renderer: stencil masks and text as the window draws them.</summary>
[Collection("Window")]
public class CanvasWindowTests(DefaultFace font) : IClassFixture<DefaultFace>
{
    /// <summary>
    /// The parent is set before size and position, so both are laid down relative to it; a zero
    /// position centres the child on its parent.
    /// </summary>
    static T Add<T>(Transform parent, string name, Vector2 position, Vector2 size, Color colour) where T : Graphic
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        var g = so.AddComponent<T>();
        g.color = colour;
        return g;
    }

    [WindowFact]
    public void Nested_stencil_masks_cut_their_children_and_text_shows_on_screen()
    {
        using var window = new RaylibWindow(320, 240, "canvas test", resizable: false);
        var driver = new FrameDriver();
        Screen.SetSize(window.Width, window.Height);
        using var backend = new RaylibRenderer();
        var renderer = new FrameRenderer(backend) { clearColor = Color.black };
        // From here the loop draws through this renderer, so a single tick of the driver yields a
        // whole frame.
        renderer.Attach(driver.Loop);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        // a blue frame that masks; inside it a wide yellow bar, and a hole (an invisible mask) holding a big green square
        var frame = Add<Image>(canvas.transform, "Frame", Vector2.Zero, new Vector2(120, 120), Color.blue);
        frame.sceneObject.AddComponent<Mask>();
        // The bar would span x 10 to 310, but the frame covers only 100 to 220, so the probe at x
        // 260 must be black.
        Add<Image>(frame.transform, "Bar", Vector2.Zero, new Vector2(300, 60), new Color(1, 1, 0, 1));
        var hole = Add<Image>(frame.transform, "Hole", Vector2.Zero, new Vector2(40, 40), Color.white);
        hole.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        // The square would span x 60 to 260 and y 20 to 220; only the hole's 140 to 180 by 100 to
        // 140 may show it.
        Add<Image>(hole.transform, "Dot", Vector2.Zero, new Vector2(200, 200), Color.green);
        Add<Image>(canvas.transform, "After", new Vector2(-140, -100), new Vector2(20, 20), Color.white);
        var title = Add<Text>(canvas.transform, "Title", new Vector2(0, 95), new Vector2(300, 40), Color.white);
        title.font = new Font(font.Face);
        title.fontSize = 24;
        title.alignment = TextAnchor.MiddleCenter;
        title.text = "加载游戏了";

        var shot = Path.Combine(Path.GetTempPath(), $"vantor-canvas-{Environment.ProcessId}.png");
        // The request only marks the next frame for saving, so it must come before the tick; the
        // file is read straight after.
        renderer.RequestScreenshot(shot);
        driver.Tick();
        var s = new Screenshot(shot);
        File.Delete(shot);

        const int cx = 160, cy = 120;
        s.AssertColour(cx, cy, 0, 255, 0, "the green square inside the hole");
        s.AssertColour(cx + 30, cy, 255, 255, 0, "the bar outside the hole, inside the frame");
        s.AssertColour(cx, cy + 45, 0, 0, 255, "the frame above the bar");
        s.AssertColour(cx + 100, cy, 0, 0, 0, "the bar cut off by the frame");
        s.AssertColour(cx, cy + 80, 0, 0, 0, "the green square cut off by both masks");
        s.AssertColour(cx + 10, cy + 40, 0, 0, 255, "no green outside the hole");
        s.AssertColour(cx - 140, cy - 100, 255, 255, 255, "an image after the masks draws unmasked");
        int ink = s.CountBright(new Rect(cx - 80, cy + 75, 160, 40));
        Assert.True(ink > 150, $"the UI text put down {ink} bright pixels");
        // This strip, x 250 to 310, lies inside the title's 300 wide box but beyond its centred
        // glyphs, so ink here would mean wrong alignment or spacing.
        Assert.Equal(0, s.CountBright(new Rect(cx + 90, cy + 75, 60, 40)));
    }
}
