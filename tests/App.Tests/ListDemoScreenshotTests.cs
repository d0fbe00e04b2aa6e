/*
 * Runs the list demo scene in a child process that saves a screenshot, then judges the run by its
 * exit code, its output and the picture's pixels. Flat areas are probed for exact colours, while
 * text is checked only by counting bright pixels in a rectangle. Picture rows count up from the
 * bottom, so a larger y is higher on the screen.
 */
using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>The list demo run on its own in a real window under Xvfb: Lua filled every view, and the guide layer shades the rows beneath.</summary>
public class ListDemoScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-list-");

    public void Dispose() => _dir.Delete(true);

    [WindowFact]
    public void The_list_demo_shows_its_views_filled_from_Lua()
    {
        var png = Path.Combine(_dir.FullName, "list.png");
        var r = VantorProcess.Run(Timeout, "run", "--no-update-server", "--frames", "30", "--screenshot", png, "--width", "1280", "--height", "720",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/ListDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("ListDemo opened", r.ToString());
        var p = new Picture(png);
        Assert.Equal((1280, 720), (p.Width, p.Height));

        p.AssertColour(20, 20, 0x1E, 0x24, 0x30, "background");
        // Rows are named from 1 but indexed from 0: row 5 has index 4, hence the even colour.
        p.AssertColour(380, 368, 51, 64, 89, "row 5 (even index) of the table");
        p.AssertColour(380, 312, 41, 51, 74, "row 6 (odd index) of the table");
        // Row 1 has index 0, so unshaded it would match row 5; 23, 29, 40 is about 0.45 of 51, 64,
        // 89.
        p.AssertColour(380, 600, 23, 29, 40, "row 1 shaded by the guide layer");
        p.AssertColour(1000, 382, 255, 217, 102, "the first page's dot is lit");
        p.AssertColour(1024, 382, 0x5A, 0x64, 0x78, "the second page's dot is not");
        p.AssertColour(1200, 450, 74, 92, 138, "the first page");
        p.AssertColour(1200, 220, 0x30, 0x3A, 0x50, "a section of the expanded first chapter");
        // the Lua handlers wrote the rows' and the items' texts
        Assert.True(p.CountBright(new Rect(40, 350, 200, 36), 200) > 150, "the row text has ink");
        Assert.True(p.CountBright(new Rect(450, 530, 80, 80), 200) > 100, "the first grid item has ink");
    }
}
