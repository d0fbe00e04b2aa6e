using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>The UI demo scene drawn in a real window under Xvfb: the controls, the grid and the Chinese text are where the scene puts them.</summary>
public class UiDemoScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-ui-");

    public void Dispose() => _dir.Delete(true);

    [WindowFact]
    public void The_demo_scene_shows_its_controls_and_chinese_text()
    {
        var png = Path.Combine(_dir.FullName, "ui.png");
        var r = VantorProcess.Run(Timeout, "run", "--frames", "12", "--screenshot", png, "--width", "1280", "--height", "720",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/UiDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        var p = new Picture(png);
        Assert.Equal((1280, 720), (p.Width, p.Height));

        p.AssertColour(20, 20, 0x1E, 0x24, 0x30, "background");
        p.AssertColour(40, 556, 0x2E, 0x86, 0xDE, "first button");
        p.AssertColour(100, 410, 0x27, 0xAE, 0x60, "slider fill below its value (0.6)");
        p.AssertColour(450, 410, 0x3B, 0x42, 0x52, "slider track past its value");
        p.AssertColour(215, 495, 0xF1, 0xC4, 0x0F, "check mark of the toggle that is on");
        p.AssertColour(55, 495, 0x3B, 0x42, 0x52, "no check mark on a toggle that is off");
        p.AssertColour(480, 240, 0xEC, 0xEF, 0xF4, "input field");
        p.AssertColour(650, 580, 0xE7, 0x4C, 0x3C, "first cell of the scrolling grid");
        p.AssertColour(1120, 130, 0xE6, 0x7E, 0x22, "radial fill, upper right quarter");
        p.AssertColour(1040, 130, 0x1E, 0x24, 0x30, "radial fill, last quarter left empty");
        // the Chinese paragraph and the title are drawn: many bright glyph pixels where they stand
        Assert.True(p.CountBright(new Rect(30, 60, 460, 140), 180) > 800, "the Chinese paragraph has ink");
        Assert.True(p.CountBright(new Rect(340, 680, 600, 40), 200) > 400, "the title has ink");
        // text over the first button
        Assert.True(p.CountBright(new Rect(35, 560, 130, 40), 200) > 50, "the button label has ink");
    }
}
