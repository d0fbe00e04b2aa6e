/*
 * Starts the program on the controls demo with a safe area set through the environment, takes a
 * screenshot after 30 frames and samples its pixels. Coordinates count from the bottom-left, as
 * Picture reads them.
 */
using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>The controls demo drawn in a real window under Xvfb, on a very wide window with a simulated notch.</summary>
public class ControlsDemoScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-controls-shot-");

    public void Dispose() => _dir.Delete(true);

    [WindowFact]
    public void The_demo_keeps_clear_of_the_notch_and_shows_its_disabled_button_grey()
    {
        var png = Path.Combine(_dir.FullName, "controls.png");
        // The null driver lets OpenAL Soft start on a machine without a sound card, which the
        // check on the output below relies on.
        var r = VantorProcess.Run(Timeout,
            new Dictionary<string, string?> { ["VANTOR_SAFE_AREA"] = "120,0,0,0", ["ALSOFT_DRIVERS"] = "null" },
            "run", "--no-update-server", "--frames", "30", "--screenshot", png, "--width", "1280", "--height", "540",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/ControlsDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("sound through OpenAL Soft", r.Stdout);
        var p = new Picture(png);
        Assert.Equal((1280, 540), (p.Width, p.Height));

        // 2.37 : 1 matches the height (scale 0.75); the safe panel loses 60 px on each side
        p.AssertColour(30, 510, 0x1B, 0x22, 0x33, "background beside the header, inside the notch's inset");
        // With 60 px lost on each side the header spans x = 60 to 1220, so 100 is inside it while
        // 30 and 1250 show background.
        p.AssertColour(100, 510, 0x2C, 0x3A, 0x57, "header inside the safe area");
        p.AssertColour(1250, 510, 0x1B, 0x22, 0x33, "background beside the header on the right");
        p.AssertColour(275, 382, 0x3D, 0x7B, 0xD9, "the first button");
        var grey = p.At(275, 217);
        // Grey means the channels nearly agree. The enabled button's 61, 123, 217 would fail on
        // the first difference, 62.
        Assert.True(Math.Abs(grey.Red - grey.Green) <= 6 && Math.Abs(grey.Green - grey.Blue) <= 6 && grey.Blue < 0xC0,
            $"the disabled button is grey, not {grey}");
        Assert.True(p.CountBright(new Rect(420, 460, 440, 60), 200) > 300, "the Chinese title has ink");
    }
}
