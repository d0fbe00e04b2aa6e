/*
 * Exercises the new command and then plays what it wrote, both headless and in a window. Each test
 * makes its own game folder below a temporary one, runs the program as a child process and reads
 * the exit status, the output and, in the window tests, a screenshot. The error test first breaks
 * one line of the generated Main script, so it depends on the exact text the command writes there.
 */
using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>`vantor new DIR` writes a content folder that `vantor run DIR` plays: text on screen, a click counted.</summary>
public sealed class NewCommandTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-new-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void New_writes_a_content_folder_and_refuses_a_folder_that_is_not_empty()
    {
        var game = Path.Combine(_dir.FullName, "hello");
        var r = VantorProcess.Run(Timeout, "new", game);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(Path.Combine(game, "Assets", "Scenes", "Main.scene")));
        Assert.Contains("function Main()", File.ReadAllText(Path.Combine(game, "Assets", "AssetBundle", "LuaBytes", "Lua", "Main.lua.bytes")));

        // The first run has filled the folder, so the second must refuse it. It ends with the
        // usage status, as does the call without any folder just below.
        var again = VantorProcess.Run(Timeout, "new", game);
        Assert.Equal(CommandLine.UsageError, again.ExitCode);
        Assert.Contains("is not empty", again.Stderr);
        Assert.Equal(CommandLine.UsageError, VantorProcess.Run(Timeout, "new").ExitCode);

        // headless, the script starts
        var h = VantorProcess.Run(Timeout, "headless", "--content", game, "--frames", "30");
        Assert.True(h.ExitCode == 0, h.ToString());
        Assert.Contains("hello world started", h.Stdout);
    }

    [WindowFact]
    public void Run_DIR_shows_the_new_games_text()
    {
        var game = Path.Combine(_dir.FullName, "hello");
        Assert.Equal(0, VantorProcess.Run(Timeout, "new", game).ExitCode);
        var png = Path.Combine(_dir.FullName, "hello.png");
        var r = VantorProcess.Run(Timeout, "run", game, "--frames", "60", "--screenshot", png);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("hello world started", r.Stdout);
        Assert.Contains("assets from the content folder (development)", r.Stdout);
        // Positions count from the bottom-left and assume a 1280 by 720 picture: the band from 330
        // to 390 spans the middle height, 360.
        var s = new Picture(png);
        // the line of text sits across the middle of the window, nothing above or below it
        int text = s.CountBright(new Rect(240, 330, 800, 60));
        Assert.True(text > 1500, $"the text put down {text} bright pixels");
        Assert.Equal(0, s.CountBright(new Rect(0, 500, 1280, 200)));
        Assert.Equal(0, s.CountBright(new Rect(0, 0, 1280, 200)));
    }

    [WindowFact]
    public void A_lua_error_shows_on_screen_over_the_running_game()
    {
        var game = Path.Combine(_dir.FullName, "broken");
        Assert.Equal(0, VantorProcess.Run(Timeout, "new", game).ExitCode);
        var main = Path.Combine(game, "Assets", "AssetBundle", "LuaBytes", "Lua", "Main.lua.bytes");
        var lines = File.ReadAllLines(main).ToList();
        int at = lines.FindIndex(l => l.Contains("Hello.label.text = Hello.Text()", StringComparison.Ordinal));
        // Hello.missing is nil, so the script still parses and fails only when the line runs.
        // Replacing within the line keeps the numbering.
        lines[at] = lines[at].Replace("Hello.Text()", "Hello.Text() .. Hello.missing", StringComparison.Ordinal);
        File.WriteAllLines(main, lines);

        var png = Path.Combine(_dir.FullName, "broken.png");
        var r = VantorProcess.Run(Timeout, "run", game, "--frames", "60", "--screenshot", png);
        Assert.Equal(1, r.ExitCode); // errors were logged
        Assert.Contains($"Main.lua:{at + 1}: attempt to concatenate", r.Stderr);
        var s = new Picture(png);
        // the overlay's red top edge and dark red panel over the upper part of the window
        s.AssertColour(640, 708, 230, 60, 60, "the overlay's top edge");
        s.AssertColour(1200, 450, 38, 8, 11, "the overlay's panel", tolerance: 10);
        // its heading, in yellow, at the top left of the panel
        int heading = 0;
        // These rows lie 20 to 50 pixels below the top edge of the window. The var pattern always
        // matches and merely names the pixel; high red and green with lower blue counts as yellow.
        for (int y = 670; y < 700; y++)
            for (int x = 20; x < 500; x++)
                if (s.At(x, y) is var c && c.Red > 200 && c.Green > 170 && c.Blue < 170) heading++;
        Assert.True(heading > 300, $"the heading put down {heading} yellow pixels");
    }
}
