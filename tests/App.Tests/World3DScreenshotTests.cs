using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>The 3D demo scene drawn in a real window under Xvfb: sky, lit ground, models, the text and the model panel.</summary>
public class World3DScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-3d-");

    public void Dispose() => _dir.Delete(true);

    static int Count(Picture p, Rect r, Func<SkiaSharp.SKColor, bool> match)
    {
        int n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
                if (match(p.At(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void The_3d_demo_shows_sky_ground_models_text_and_the_model_panel()
    {
        var png = Path.Combine(_dir.FullName, "world.png");
        var r = VantorProcess.Run(Timeout, "run", "--no-update-server", "--frames", "12", "--screenshot", png, "--width", "1280", "--height", "720",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/World3DDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        var p = new Picture(png);
        Assert.Equal((1280, 720), (p.Width, p.Height));

        // the camera clears to the sky colour; the lit ground fills the bottom
        p.AssertColour(20, 600, 115, 158, 209, "sky");
        var ground = p.At(100, 60);
        Assert.True(ground.Green > ground.Red + 20 && ground.Green > ground.Blue + 20, $"lit green ground, got {ground}");
        // the red cube, the blue ball and the hex field, each mostly of its colour where the scene puts it
        Assert.True(Count(p, new Rect(500, 370, 80, 80), c => c.Red > 150 && c.Green < 110 && c.Blue < 110) > 1500, "the red cube");
        Assert.True(Count(p, new Rect(660, 380, 60, 60), c => c.Blue > 140 && c.Red < 120) > 1500, "the blue ball");
        Assert.True(Count(p, new Rect(450, 180, 240, 120), c => c.Red > 180 && c.Green > 150 && c.Blue < 140) > 8000, "the lit hex field");
        // three shades on the cube: its faces turn differently to the sun
        var shades = new[] { p.At(520, 420).Red, p.At(565, 395).Red, p.At(540, 440).Red }.Distinct().Count();
        Assert.True(shades >= 2, "the cube's faces are shaded differently");
        // the gold title in the world, and the model panel's render texture in the corner
        Assert.True(Count(p, new Rect(500, 460, 360, 100), c => c.Red > 200 && c.Green > 150 && c.Blue < 120) > 1500, "the 3D title has ink");
        p.AssertColour(1060, 250, 31, 36, 51, "the render texture's background in the panel", 10);
        Assert.True(Count(p, new Rect(1050, 100, 200, 200), c => c.Red > c.Blue + 30) > 2000, "the yellow model inside the panel");
    }
}
