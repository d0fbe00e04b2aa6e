using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>The carousel demo run on its own in a window under Xvfb: the cards Lua coloured, in depth order, and the date wheels.</summary>
public class CarouselDemoScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-carousel-");

    public void Dispose() => _dir.Delete(true);

    [WindowFact]
    public void The_carousel_demo_shows_the_front_card_over_its_neighbours_and_the_date_wheels()
    {
        var png = Path.Combine(_dir.FullName, "carousel.png");
        var r = VantorProcess.Run(Timeout, "run", "--no-update-server", "--no-sdk", "--frames", "30", "--screenshot", png, "--width", "1280", "--height", "720",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/CarouselDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("0 errors", r.ToString());
        var p = new Picture(png);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        // card 0 in front at full size, cards 1 and 6 beside it, drawn under it
        p.AssertColour(560, 370, 92, 125, 176, "the front card (剑士)");
        p.AssertColour(640, 495, 242, 209, 107, "the front card's face");
        p.AssertColour(780, 380, 107, 158, 97, "card 1 (弓手) to the right");
        p.AssertColour(370, 380, 71, 148, 158, "card 6 (术士) to the left");
        p.AssertColour(540, 535, 77, 77, 92, "card 4 (刺客) behind, between card 6 and the front card");
        p.AssertColour(556, 535, 92, 125, 176, "the front card drawn over card 4");
        // the smaller cards behind: only their outer edges show
        p.AssertColour(262, 400, 179, 97, 82, "card 5 (骑士) further left");
        // the middle rows of the three wheels carry text; the wheels' far rows are faint
        foreach (var x in new[] { 460, 610, 760 })
            Assert.True(p.CountBright(new Rect(x, 145, 60, 30), 190) > 20, $"the middle row at x = {x} has ink");
        Assert.True(p.CountBright(new Rect(460, 65, 60, 30), 190) == 0, "the bottom row is faint");
        Assert.True(p.CountBright(new Rect(430, 285, 420, 30), 100) > 50, "the status line");
    }
}
