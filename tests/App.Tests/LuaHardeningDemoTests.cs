using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>The Lua hardening demo run on its own under Xvfb: its Lua comes up by itself and fills the screen.</summary>
public class LuaHardeningDemoTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-harden-");

    public void Dispose() => _dir.Delete(true);

    [WindowFact]
    public void The_demo_scene_runs_its_module_tweens_clones_and_writes_every_line()
    {
        var png = Path.Combine(_dir.FullName, "harden.png");
        var r = VantorProcess.Run(Timeout, "run", "--frames", "90", "--screenshot", png, "--width", "1280", "--height", "720",
            "--no-update-server", "--no-error-overlay", "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/LuaHardening.scene");
        // the one error is the demo's own: a routine failing with an error object that cannot become text
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Equal(1, CountOf(r.Stdout + r.Stderr, "[error]"));
        Assert.Contains("routine failed: (error object is not a string)", r.Stdout + r.Stderr);
        Assert.DoesNotContain("PANIC", r.Stdout + r.Stderr);

        var p = new Picture(png);
        p.AssertColour(20, 20, 0x1B, 0x22, 0x33, "background");
        // four clones made by Instantiate, each recoloured from Lua
        p.AssertColour(250, 50, 0x2E, 0x87, 0xDE, "first clone", 12);
        p.AssertColour(510, 50, 0x4C, 0xBF, 0x73, "second clone", 12);
        p.AssertColour(770, 50, 0xD9, 0x4C, 0x59, "third clone", 12);
        p.AssertColour(1020, 50, 0x99, 0x66, 0xD9, "fourth clone", 12);
        // the tweened box has left its start (x 150..210 in the track)
        int orangeAtStart = 0, orange = 0;
        for (int x = 0; x < 1280; x += 2)
        {
            var c = p.At(x, 120);
            bool isOrange = c.Red > 0xD0 && c.Green is > 0x90 and < 0xB8 && c.Blue < 0x50;
            if (isOrange) { orange++; if (x < 215) orangeAtStart++; }
        }
        Assert.True(orange > 10, "the box is drawn in its track");
        Assert.True(orangeAtStart == 0, "the box has moved from where the scene put it");
        // every line was rewritten by the module: each row has ink past where the scene's own text ends
        (int From, int To)[] past = [(900, 1100), (450, 600), (350, 520), (400, 850), (500, 740), (420, 950), (450, 950), (450, 900)];
        for (int row = 0; row < past.Length; row++)
        {
            int y = 720 - (130 + 52 * row);
            var (from, to) = past[row];
            Assert.True(p.CountBright(new Rect(from, y - 14, to - from, 28), 180) > 40, $"line {row + 1} reaches past the scene's text");
        }
    }

    static int CountOf(string text, string fragment)
    {
        int n = 0;
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
