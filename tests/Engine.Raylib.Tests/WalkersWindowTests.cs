/*
 * Drives two features in a real window and judges them by the pixels of screenshots. The unlock
 * test presses and drags a simulated pointer across three dots, then probes points on and beside
 * the drawn lines, before and after the release. The walker test takes two pictures some ticks
 * apart and compares where the red pixels lie. Both tests open a window, attach a FrameRenderer to
 * the FrameDriver's loop and step frames by hand, and Take adds one more tick for each picture.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>The pattern-lock lines and the walking characters' stand-in pictures in a real window.</summary>
[Collection("Window")]
public class WalkersWindowTests
{
    static string Shot(string name) =>
        Path.Combine(Environment.GetEnvironmentVariable("VANTOR_KEEP_SHOTS") ?? Path.GetTempPath(), $"vantor-{name}-{Environment.ProcessId}.png");

    /// <summary>
    /// The picture is read straight after one tick, so the requested screenshot has to be written
    /// within that tick. When VANTOR_KEEP_SHOTS is set it names the folder used, and the file stays
    /// there for inspection.
    /// </summary>
    static Screenshot Take(FrameRenderer renderer, FrameDriver driver, string name)
    {
        var path = Shot(name);
        renderer.RequestScreenshot(path);
        driver.Tick();
        var s = new Screenshot(path);
        if (Environment.GetEnvironmentVariable("VANTOR_KEEP_SHOTS") is null) File.Delete(path);
        return s;
    }

    [WindowFact]
    public void Unlock_lines_light_their_pixels_and_leave_6_px_beside_them_dark()
    {
        using var window = new RaylibWindow(320, 240, "unlock test", resizable: false);
        var driver = new FrameDriver();
        Screen.SetSize(window.Width, window.Height);
        using var backend = new RaylibRenderer();
        var renderer = new FrameRenderer(backend) { clearColor = Color.black };
        renderer.Attach(driver.Loop);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var m = new SceneObject("lines").AddComponent<Vantor.GraphicUnLockManager>();
        Vector2[] at = [new(60, 60), new(260, 60), new(260, 200)];
        foreach (var p in at)
        {
            var so = new SceneObject("dot");
            var rt = so.AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(16, 16);
            // Anchored positions count from the canvas centre, so the window's centre is
            // subtracted: the dot at (60, 60) gets (-100, -60).
            rt.anchoredPosition = p - new Vector2(160, 120);
            so.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.2f, 1);
            m.AddSelectablePoints(rt);
        }
        m.InitEnterEvent();
        m.isDrawLine = true;
        m._matLineColor = new Material("unlit/Color") { color = new Color(1, 1, 0, 1) };
        driver.Press(at[0]);
        driver.Tick();
        // Each move gets its own tick so that the pointer is processed over every dot in turn;
        // without it only the last position would be seen.
        foreach (var p in at.Skip(1))
        {
            driver.MoveMouse(p);
            driver.Tick();
        }
        // the pointer waits left of the last dot: the rubber band runs from it to that dot
        driver.MoveMouse(new Vector2(160, 200));
        driver.Tick();
        var s = Take(renderer, driver, "unlock");

        s.AssertColour(160, 60, 255, 255, 0, "on the first line");
        s.AssertColour(160, 64, 255, 255, 0, "inside the first line's thickness");
        // The line's centre is at y = 60, so this is 11 px away: 6 px beyond an edge 5 px from the
        // centre. The mirror point below is y = 49.
        s.AssertColour(160, 71, 0, 0, 0, "6 px above the first line");
        s.AssertColour(160, 49, 0, 0, 0, "6 px below the first line");
        s.AssertColour(260, 130, 255, 255, 0, "on the second line, going up");
        s.AssertColour(271, 130, 0, 0, 0, "6 px right of the second line");
        s.AssertColour(249, 130, 0, 0, 0, "6 px left of the second line");
        s.AssertColour(200, 200, 255, 255, 0, "on the rubber band");
        s.AssertColour(200, 211, 0, 0, 0, "6 px above the rubber band");
        s.AssertColour(120, 200, 0, 0, 0, "past the pointer's end of the rubber band");

        // released: the next frame draws no line
        driver.Release(new Vector2(160, 200));
        driver.Tick();
        // Take runs a further tick, so the picture shows the frame after the one that handled the
        // release.
        s = Take(renderer, driver, "unlock-released");
        s.AssertColour(160, 60, 0, 0, 0, "the first line after the release");
    }

    /// <summary>
    /// Averages the positions of the pixels within 6 of the given colour on each channel, with y
    /// up. Matches at (10, 4) and (12, 4) give (11, 4, 2); no match gives NaN and a count of 0, so
    /// callers check n first.
    /// </summary>
    static (float x, float y, int n) Centroid(Screenshot s, byte r, byte g, byte b)
    {
        // Over a 640x360 picture the sum of x can reach about 73 million, more than float can
        // count in whole steps.
        double sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                var c = s.At(x, y);
                if (Math.Abs(c.Red - r) <= 6 && Math.Abs(c.Green - g) <= 6 && Math.Abs(c.Blue - b) <= 6) { sx += x; sy += y; n++; }
            }
        return n == 0 ? (float.NaN, float.NaN, 0) : ((float)(sx / n), (float)(sy / n), n);
    }

    [WindowFact]
    public void A_walking_character_moves_on_the_screen()
    {
        using var window = new RaylibWindow(640, 360, "walkers test", resizable: false);
        var driver = new FrameDriver();
        Screen.SetSize(window.Width, window.Height);
        using var backend = new RaylibRenderer();
        var renderer = new FrameRenderer(backend) { clearColor = Color.black };
        renderer.Attach(driver.Loop);
        var demo = new SceneObject("WalkersDemo").AddComponent<Vantor.WalkersDemo>();
        driver.Tick(5);
        var red = demo.walkers[0];
        Assert.True(red.MovePoint(new Vector3(20, 0, 8), 0));
        driver.Tick(2);
        var before = Take(renderer, driver, "walkers-a");
        // With the tick inside Take, the two pictures are 61 ticks apart.
        driver.Tick(60);
        var after = Take(renderer, driver, "walkers-b");
        // the red walker's colour (230, 77, 64)
        var a = Centroid(before, 230, 77, 64);
        var b = Centroid(after, 230, 77, 64);
        // Comes before any use of the centroids, which are NaN or rest on a few stray pixels when
        // the walker is out of sight.
        Assert.True(a.n > 20 && b.n > 20, $"the red walker is not on screen ({a.n}, {b.n} pixels)");
        float moved = MathF.Sqrt((b.x - a.x) * (b.x - a.x) + (b.y - a.y) * (b.y - a.y));
        Assert.True(moved > 15, $"the red walker moved only {moved} px");
        // toward the right of the screen, where its goal lies
        Assert.True(b.x > a.x);
        // The goal is projected to pixels so that progress can be measured along the screen's x
        // axis.
        var goal = demo.view!.WorldToScreenPoint(new Vector3(20, 0, 8));
        Assert.True(MathF.Abs(goal.X - b.x) < MathF.Abs(goal.X - a.x));
    }
}
