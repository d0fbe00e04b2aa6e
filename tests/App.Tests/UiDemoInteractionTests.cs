using System.Diagnostics;
using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>
/// An X server of the test's own (so no other test's window is under the pointer) on which `vantor run`
/// shows the UI demo and xdotool clicks and scrolls like a player.
/// </summary>
sealed class OwnXServer : IDisposable
{
    readonly Process _server;
    public string Display { get; }

    public OwnXServer(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not { } n || !int.TryParse(n, out _))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display");
        }
        Display = ":" + n.Trim();
    }

    public Dictionary<string, string?> Environment(string dataFolder) => new() { ["DISPLAY"] = Display, ["XDG_DATA_HOME"] = dataFolder };

    /// <summary>Runs xdotool with these arguments on this display; fails the test when it fails.</summary>
    public void XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "xdotool " + string.Join(' ', args) + " did not finish");
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: exit {p.ExitCode} {err.Result}");
    }

    /// <summary>Waits until the program's window is mapped, then a little more for its first frames.</summary>
    public void WaitForWindow()
    {
        XDoTool("search", "--sync", "--onlyvisible", "--name", "Vantor");
        Thread.Sleep(700);
    }

    public void Dispose()
    {
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

public class UiDemoInteractionTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-ui-input-");

    public void Dispose() => _dir.Delete(true);

    string Data => Path.Combine(_dir.FullName, "data");

    VantorProcess.Result RunDemo(OwnXServer x, string png, int frames, Action drive, int width = 1280, int height = 720) =>
        VantorProcess.RunWhile(Timeout, x.Environment(Data), _ => { x.WaitForWindow(); drive(); },
            "run", "--frames", frames.ToString(), "--screenshot", png, "--width", width.ToString(), "--height", height.ToString(),
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/UiDemo.scene");

    [WindowFact]
    public void The_open_drop_down_list_hangs_under_its_control_with_the_options_text()
    {
        using var x = new OwnXServer(1280, 720);
        var png = Path.Combine(_dir.FullName, "list.png");
        var r = RunDemo(x, png, 300, () => x.XDoTool("mousemove", "260", "390", "click", "1"));
        Assert.True(r.ExitCode == 0, r.ToString());
        var p = new Picture(png);
        // the list: the control's width (x 30–490), just under it (rows from y 414 down, from the top)
        p.AssertColour(470, 720 - 440, 0x43, 0x4C, 0x5E, "first row of the list, right of its text");
        p.AssertColour(470, 720 - 527, 0x43, 0x4C, 0x5E, "third row of the list");
        p.AssertColour(480, 240, 0x43, 0x4C, 0x5E, "the list covers the input field below the control");
        p.AssertColour(12, 720 - 480, 0x1E, 0x24, 0x30, "background left of the list (no slab from the window's edge)");
        p.AssertColour(560, 720 - 480, 0x1E, 0x24, 0x30, "background right of the list");
        // every row carries its option's text
        for (int row = 0; row < 3; row++)
        {
            int top = 720 - (417 + 44 * row);
            Assert.True(p.CountBright(new Rect(45, top - 40, 140, 36), 200) > 60, $"row {row} of the list has ink");
        }
        // the arrow is drawn right of the caption: a bright shape, not a square
        int arrow = p.CountBright(new Rect(458, 720 - 406, 24, 32), 200);
        Assert.InRange(arrow, 15, 250);
    }

    [WindowFact]
    public void The_grid_scrolls_under_the_wheel_and_Quit_ends_the_run()
    {
        using var x = new OwnXServer(1280, 720);
        var png = Path.Combine(_dir.FullName, "scrolled.png");
        var r = RunDemo(x, png, 600, () =>
        {
            x.XDoTool("mousemove", "900", "300");
            Thread.Sleep(200);
            x.XDoTool("click", "--repeat", "6", "--delay", "40", "5");
        });
        Assert.True(r.ExitCode == 0, r.ToString());
        var p = new Picture(png);
        // before scrolling, (650, 470 from the top) is cell 9 (0x16A085); the rows moved up, cell 13 (red) came into view
        var c = p.At(650, 720 - 470);
        Assert.False(Math.Abs(c.Red - 0x16) < 12 && Math.Abs(c.Green - 0xA0) < 12 && Math.Abs(c.Blue - 0x85) < 12, "the grid did not move");
        int red = 0;
        for (int y = 720 - 525; y < 720 - 400; y++)
        {
            var q = p.At(650, y);
            if (Math.Abs(q.Red - 0xE7) < 10 && Math.Abs(q.Green - 0x4C) < 10 && Math.Abs(q.Blue - 0x3C) < 10) red++;
        }
        Assert.True(red > 20, "cell 13 is not in view after scrolling");

        // the Quit button ends a run that was asked for far more frames
        var quit = RunDemo(x, Path.Combine(_dir.FullName, "quit.png"), 100_000, () => x.XDoTool("mousemove", "420", "140", "click", "1"));
        Assert.True(quit.ExitCode == 0, quit.ToString());
        Assert.DoesNotContain("100000 frames", quit.Stdout);
        Assert.Matches(@"vantor: \d+ frames, 0 errors", quit.Stdout);
    }

    [WindowFact]
    public void At_900_by_700_the_left_column_is_whole_and_toggles_show_their_boxes()
    {
        using var x = new OwnXServer(900, 700);
        var png = Path.Combine(_dir.FullName, "small.png");
        var r = RunDemo(x, png, 20, () => { }, 900, 700);
        Assert.True(r.ExitCode == 0, r.ToString());
        var p = new Picture(png);
        Assert.Equal((900, 700), (p.Width, p.Height));
        // the 1280x720 layout scales by min(900/1280, 700/720) and stays centred: nothing leaves the window
        float s = MathF.Min(900f / 1280, 700f / 720);
        int X(float logical) => (int)(450 + (logical - 640) * s);
        int Y(float logicalFromTop) => (int)(350 + (360 - logicalFromTop) * s);
        p.AssertColour(X(34), Y(140), 0x2E, 0x86, 0xDE, "left edge of the first button");
        p.AssertColour(X(34), Y(390), 0x3B, 0x42, 0x52, "left edge of the drop-down");
        p.AssertColour(X(1172), Y(200), 0x2B, 0x30, 0x3B, "right edge of the grid's frame", 16);
        p.AssertColour(X(10), Y(140), 0x1E, 0x24, 0x30, "background left of the buttons");
        // an unchecked toggle shows its box (a light frame around the dark inside)
        p.AssertColour(X(42.5f), Y(225), 0xA3, 0xAD, 0xBF, "box frame of the unchecked toggle", 24);
        p.AssertColour(X(55), Y(225), 0x3B, 0x42, 0x52, "inside of the unchecked box");
        // the disabled button is tinted: darker than its own red
        var locked = p.At(X(700), Y(615));
        Assert.True(locked.Red < 0xE7 - 40, $"the disabled button is not tinted: ({locked.Red},{locked.Green},{locked.Blue})");
    }
}
