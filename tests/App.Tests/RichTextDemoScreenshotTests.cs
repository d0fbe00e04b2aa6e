using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>The rich text chat demo drawn in a real window: the gradient, the outline band and the inline images show.</summary>
public class RichTextDemoScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-richtext-");

    public void Dispose() => _dir.Delete(true);

    // rectangles below are in picture pixels with y up from the bottom, for the 1280x720 layout of the scene
    static int CountNear(Picture p, Rect r, byte cr, byte cg, byte cb, int tolerance)
    {
        int n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                var c = p.At(x, y);
                if (Math.Abs(c.Red - cr) <= tolerance && Math.Abs(c.Green - cg) <= tolerance && Math.Abs(c.Blue - cb) <= tolerance) n++;
            }
        return n;
    }

    static int CountWhere(Picture p, Rect r, Func<SkiaSharp.SKColor, bool> test)
    {
        int n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                if (test(p.At(x, y))) n++;
        return n;
    }

    /// <summary>The mean blue of the bright (glyph) pixels of a band.</summary>
    static double MeanBlueOfInk(Picture p, Rect r)
    {
        long sum = 0, n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                var c = p.At(x, y);
                if (c.Red < 200) continue; // ink is bright red-ish in both colours; the background is dark
                sum += c.Blue;
                n++;
            }
        Assert.True(n > 50, $"no ink in {r}");
        return (double)sum / n;
    }

    [WindowFact]
    public void Gradient_outline_and_inline_images_are_drawn()
    {
        var png = Path.Combine(_dir.FullName, "richtext.png");
        var r = VantorProcess.Run(Timeout, "run", "--no-update-server", "--frames", "60", "--screenshot", png, "--width", "1280", "--height", "720",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/RichTextDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        var p = new Picture(png);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        p.AssertColour(20, 20, 0x1E, 0x24, 0x30, "background");

        // the title: white at the top of its glyphs, orange (#FFB347) at their bottom
        double top = MeanBlueOfInk(p, new Rect(480, 676, 320, 14));
        double bottom = MeanBlueOfInk(p, new Rect(480, 660, 320, 12));
        Assert.True(top > bottom + 40, $"gradient: blue {top:F0} at the top, {bottom:F0} at the bottom");

        // the outlined line: a dark red band (#B00020) around yellow glyphs
        int band = CountWhere(p, new Rect(255, 285, 400, 50), c => c.Red > 110 && c.Green < 70 && c.Blue < 90);
        Assert.True(band > 300, $"the outline band is drawn ({band} dark red pixels)");
        Assert.True(CountNear(p, new Rect(255, 285, 400, 50), 0xFF, 0xE0, 0x66, 40) > 300, "the outlined glyphs keep their colour");

        // inline images: the still face of the first line, the animated face of the second, the emoji of the fourth
        Assert.True(CountNear(p, new Rect(400, 500, 40, 40), 255, 206, 40, 40) > 150, "the yellow face in the first line");
        Assert.True(CountNear(p, new Rect(420, 446, 40, 40), 255, 140, 170, 40) > 150, "the pink animated face in the second line");
        Assert.True(CountNear(p, new Rect(325, 340, 100, 30), 110, 180, 255, 40) > 20, "the blue emoji among the small ones");
    }
}
