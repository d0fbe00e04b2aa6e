using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>The walkers demo scene in the real program under Xvfb: the ground, the obstacles' and characters' pictures and the pattern panel.</summary>
public class WalkersDemoScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-walkers-");

    public void Dispose() => _dir.Delete(true);

    [WindowFact]
    public void The_walkers_demo_shows_its_ground_characters_and_pattern_panel()
    {
        var png = Path.Combine(_dir.FullName, "walkers.png");
        var r = VantorProcess.Run(Timeout, "run", "--no-update-server", "--frames", "20", "--screenshot", png, "--width", "1280", "--height", "720",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/WalkersDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        var p = new Picture(png);
        p.AssertColour(600, 320, 89, 140, 77, "the ground");
        p.AssertColour(1025, 280, 217, 224, 242, "the first dot of the pattern panel");
        p.AssertColour(1195, 110, 217, 224, 242, "the last dot of the pattern panel");
        var panel = p.At(1067, 235);
        Assert.True(panel.Red < 60 && panel.Green < 60 && panel.Blue < 70, $"the panel between the dots is not dark: {panel}");
        // the red character stands where the scene puts it, on the ground near the front left
        int red = 0;
        for (int y = 150; y < 400; y++)
            for (int x = 150; x < 450; x++)
            {
                var c = p.At(x, y);
                if (Math.Abs(c.Red - 230) < 10 && Math.Abs(c.Green - 77) < 10 && Math.Abs(c.Blue - 64) < 10) red++;
            }
        Assert.True(red > 200, $"only {red} pixels of the red character");
        Assert.True(p.CountBright(new Rect(1000, 330, 220, 40), 200) > 100, "the panel's title has ink");
    }
}
