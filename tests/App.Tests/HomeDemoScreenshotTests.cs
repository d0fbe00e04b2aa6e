using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>The home demo run on its own in a real window under Xvfb: Lua opened it, the map filled without a
/// logged error, and the editing bar is drawn with its Chinese labels.</summary>
public class HomeDemoScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-home-");

    public void Dispose() => _dir.Delete(true);

    [WindowFact]
    public void The_home_demo_opens_with_its_editing_bar()
    {
        var png = Path.Combine(_dir.FullName, "home.png");
        var r = VantorProcess.Run(Timeout, "run", "--no-update-server", "--frames", "90", "--screenshot", png, "--width", "1280", "--height", "720",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/HomeDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("HomeDemo opened", r.ToString());
        var p = new Picture(png);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        // picture rows count up from the bottom: the bar's buttons sit 14..66 pixels above the bottom edge
        p.AssertColour(222, 40, 61, 90, 58, "the add-building button");
        p.AssertColour(408, 40, 0x3A, 0x4A, 0x6A, "the add-science button");
        p.AssertColour(594, 40, 0x6A, 0x3A, 0x3A, "the finish button");
        Assert.True(p.CountBright(new Rect(240, 26, 110, 28), 200) > 60, "the add button's label has ink");
        Assert.True(p.CountBright(new Rect(24, 654, 240, 40), 100) > 100, "the title has ink");
        // the map itself: the bricks' kinds in their colours, the river blue and the fields and woods green
        int water = 0, green = 0, sky = 0;
        for (int y = 100; y < 600; y += 2)
            for (int x = 330; x < 940; x += 2)
            {
                var c = p.At(x, y);
                if (c.Blue > c.Red + 40 && c.Blue > c.Green + 10 && c.Red < 120) water++;
                if (c.Green > c.Red + 30 && c.Green > c.Blue + 30) green++;
                if (c.Blue > 200 && c.Red > 90 && c.Red < 130) sky++;
            }
        Assert.True(green > 20000, $"{green} green pixels on the map");
        Assert.True(water > 3000, $"{water} river pixels on the map");
        Assert.True(sky < 2000, $"{sky} sky pixels inside the map: the bricks do not cover it");
    }
}
