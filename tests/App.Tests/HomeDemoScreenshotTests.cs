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
    }
}
