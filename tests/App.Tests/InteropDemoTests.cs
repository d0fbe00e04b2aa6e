using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>The Lua-to-C# call demo run on its own under Xvfb: its module times every row and moves the box.
/// Run after the parallel tests: its timing loops would load the machine under their timed input.</summary>
[Collection(InProcessWindowCollection.Name)]
public class InteropDemoTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-interop-");

    public void Dispose() => _dir.Delete(true);

    [WindowTheory]
    [InlineData("0")]   // the JIT on: compiled and interpreted callers side by side
    [InlineData("5")]   // the development loop guard: the whole JIT off, a count hook on
    public void The_demo_times_every_row_and_keeps_running(string loopLimit)
    {
        var png = Path.Combine(_dir.FullName, "interop.png");
        var r = VantorProcess.Run(Timeout, "run", "--frames", "150", "--screenshot", png, "--width", "1280", "--height", "720",
            "--no-update-server", "--no-error-overlay", "--loop-limit", loopLimit,
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/InteropDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("[error]", r.Stdout + r.Stderr);
        Assert.DoesNotContain("PANIC", r.Stdout + r.Stderr);

        var p = new Picture(png);
        p.AssertColour(20, 20, 0x1B, 0x22, 0x33, "background");
        // the scene's rows say only "测量中……" (up to x ≈ 220): each timed row reaches far past it
        for (int row = 0; row < 5; row++)
        {
            int y = 720 - (190 + 60 * row); // pictures count rows from the bottom
            Assert.True(p.CountBright(new Rect(400, y - 14, 400, 28), 180) > 40, $"row {row + 1} was written with its times");
        }
        // the box has left the left end of its track (x 140..200 at the start)
        int orangeAtStart = 0, orange = 0;
        for (int x = 0; x < 1280; x += 2)
        {
            var c = p.At(x, 720 - 630);
            bool isOrange = c.Red > 0xD0 && c.Green is > 0x90 and < 0xB8 && c.Blue < 0x50;
            if (isOrange) { orange++; if (x < 205) orangeAtStart++; }
        }
        Assert.True(orange > 10, "the box is drawn in its track");
        Assert.True(orangeAtStart == 0, "the box moved along its track");
    }
}
