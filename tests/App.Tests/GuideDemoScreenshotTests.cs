using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>
/// The guide demo in a real window under Xvfb: the overlay darkens everything but the hole over button B, and the
/// particle effect draws over the lower panel's scroll view, under the upper panel, and not past the scroll view's edges.
/// </summary>
public class GuideDemoScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-guide-");

    public void Dispose() => _dir.Delete(true);

    static int Count(Picture p, Rect r, Func<SkiaSharp.SKColor, bool> match)
    {
        int n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                if (match(p.At(x, y))) n++;
        return n;
    }

    // the effect's yellow, darkened by the overlay (orange panel and blue backgrounds have far less green)
    static bool Spark(SkiaSharp.SKColor c) => c.Red > 90 && c.Green > 80 && c.Blue < 60;

    [WindowFact]
    public void The_hole_shows_its_button_unchanged_and_the_effect_is_cut_at_the_scroll_view()
    {
        var png = Path.Combine(_dir.FullName, "guide.png");
        var r = VantorProcess.Run(Timeout, "run", "--no-update-server", "--no-sdk", "--frames", "120", "--screenshot", png, "--width", "1280", "--height", "720",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/GuideDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        var p = new Picture(png);
        Assert.Equal((1280, 720), (p.Width, p.Height));

        // button B (920..1120 x 360..440) inside the hole keeps its colour, and so does the margin the offsets add
        p.AssertColour(1100, 430, 0x4F, 0x7D, 0x3A, "button B inside the hole", 3);
        p.AssertColour(914, 400, 0x1B, 0x22, 0x33, "the background inside the hole's margin", 3);
        // outside the hole the same colours are halved
        p.AssertColour(1100, 570, 0x4F / 2, 0x7D / 2, 0x3A / 2, "button A under the overlay", 4);
        p.AssertColour(900, 300, 0x1B / 2, 0x22 / 2, 0x33 / 2, "the background under the overlay", 4);
        p.AssertColour(904, 400, 0x1B / 2, 0x22 / 2, 0x33 / 2, "just outside the hole", 4);

        // the effect fills the scroll view (120..600 x 180..540), darkened too: the guide's layer is above it ...
        Assert.True(p.At(150, 400).Red < 140, $"the effect under the overlay, got {p.At(150, 400)}");
        int sparks = Count(p, new Rect(130, 190, 240, 340), Spark);
        Assert.True(sparks > 3000, $"the effect is drawn in the scroll view: {sparks} pixels, {p.At(150, 400)}, {p.At(250, 450)}");
        // ... over the lower panel but under the upper one (380..740 x 250..390; its caption is in the middle)
        Assert.True(Count(p, new Rect(385, 255, 100, 130), Spark) == 0, "the upper panel covers the effect");
        p.AssertColour(400, 270, 0xC8 / 2, 0x80 / 2, 0x3A / 2, "the upper panel", 4);
        // ... and nothing of it past the scroll view's edges, though particles fly further
        Assert.Equal(0, Count(p, new Rect(120, 120, 480, 59), Spark));
        Assert.Equal(0, Count(p, new Rect(120, 541, 480, 50), Spark));
        Assert.Equal(0, Count(p, new Rect(61, 180, 58, 360), Spark));
    }
}
