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
        var s = new Picture(png);
        // the line of text sits across the middle of the window, nothing above or below it
        int text = s.CountBright(new Rect(240, 330, 800, 60));
        Assert.True(text > 1500, $"the text put down {text} bright pixels");
        Assert.Equal(0, s.CountBright(new Rect(0, 500, 1280, 200)));
        Assert.Equal(0, s.CountBright(new Rect(0, 0, 1280, 200)));
    }
}
