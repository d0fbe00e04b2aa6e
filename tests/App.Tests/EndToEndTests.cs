/*
 * Runs the built program as a child process and judges it from outside, by exit code, console text
 * and screenshots. The headless tests need no display; those marked with the window attributes are
 * skipped without one. Picture, which other screenshot tests use too, decodes a PNG and turns its
 * rows over so that tests can use the scene's own bottom-left coordinates.
 */
using SkiaSharp;
using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>A test that needs a display; skipped, saying why, when DISPLAY is unset.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is not null and reports the text as the reason, so the
    /// decision is made when the attribute is constructed, before any test code runs.
    /// </summary>
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: the window tests run under scripts/test, which provides Xvfb";
    }
}

/// <summary>A theory that needs a display; skipped, saying why, when DISPLAY is unset.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: the window tests run under scripts/test, which provides Xvfb";
    }
}

/// <summary>The built program, run as a child process on the demo content and on content made here.</summary>
public class EndToEndTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-e2e-");

    public void Dispose() => _dir.Delete(true);

    static string DemoContent => Path.Combine(VantorProcess.RepoRoot, "content");

    [Fact]
    public void Headless_runs_the_demo_for_the_frames_asked_and_exits_0()
    {
        var r = VantorProcess.Run(Timeout, "headless", "--frames", "5", "--content", DemoContent, "--scene", "Assets/Scenes/Demo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("vantor: 5 frames, 0 errors", r.Stdout);
        Assert.Contains("scene 'Assets/Scenes/Demo.scene' loaded", r.Stdout);
    }

    [Fact]
    public void Headless_start_path_initialises_the_assets_and_reaches_the_logo_scene()
    {
        var r = VantorProcess.Run(Timeout, "headless", "--frames", "10", "--content", DemoContent);
        Assert.True(r.ExitCode == 0, r.ToString());
        foreach (var line in new[] { "Initialize: Success", "API Version:", "Manifests Version:", "SimulationMode:", "OfflineMode:", "EncryptionEnabled:" })
            Assert.Contains(line, r.Stdout);
        int boot = r.Stdout.IndexOf("scene 'Assets/Scenes/LogoBoot.scene' loaded", StringComparison.Ordinal);
        int logo = r.Stdout.IndexOf("scene 'Assets/Scenes/LogoScene.scene' loaded", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line. Checking boot >= 0 as well stops a run without the
        // boot scene from passing just because the logo scene was found.
        Assert.True(boot >= 0 && logo > boot, r.ToString());
    }

    [Fact]
    public void Headless_finds_the_content_folder_from_the_working_directory_by_default()
    {
        // Without --content, the program has to find the folder from the working directory, here
        // the repository root.
        var r = VantorProcess.RunIn(Timeout, VantorProcess.RepoRoot, "headless", "--frames", "2");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains($"content '{DemoContent}'", r.Stdout);
    }

    [Fact]
    public void A_content_folder_that_cannot_start_exits_3_and_names_the_fault()
    {
        // Three faults in the order start-up meets them: an empty folder, then one with
        // Assets/Scenes but no scene in it, then good content with a scene name that does not
        // exist. Each must give exit code 3 and its own message.
        var notContent = VantorProcess.Run(Timeout, "headless", "--frames", "1", "--content", _dir.FullName);
        Assert.Equal(3, notContent.ExitCode);
        Assert.Contains("has no Assets/ folder", notContent.Stderr);

        Directory.CreateDirectory(Path.Combine(_dir.FullName, "Assets", "Scenes"));
        var noScene = VantorProcess.Run(Timeout, "headless", "--frames", "1", "--content", _dir.FullName);
        Assert.Equal(3, noScene.ExitCode);
        Assert.Contains("no .scene file", noScene.Stderr);

        var missing = VantorProcess.Run(Timeout, "headless", "--frames", "1", "--content", DemoContent, "--scene", "Nowhere");
        Assert.Equal(3, missing.ExitCode);
        Assert.Contains("'Nowhere' could not be loaded", missing.Stderr);
    }

    [WindowFact]
    public void Run_shows_the_demo_panels_and_text_in_the_screenshot()
    {
        // The shots folder does not exist yet, so the program has to create it.
        var png = Path.Combine(_dir.FullName, "shots", "demo.png");
        var r = VantorProcess.Run(Timeout, "run", "--frames", "10", "--screenshot", png, "--content", DemoContent, "--scene", "Assets/Scenes/Demo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("vantor: 10 frames, 0 errors", r.Stdout);
        var s = new Picture(png);
        Assert.Equal((1280, 720), (s.Width, s.Height));
        // The background, header, two side panels and badge make five flat colours, so more than
        // five means that something else, such as the text, was drawn too.
        Assert.True(s.DistinctColours() > 5, "the picture is blank");

        // where content/Assets/Scenes/Demo.scene puts them (screen pixels, origin bottom-left)
        s.AssertColour(640, 30, 20, 23, 31, "background below the panels");
        s.AssertColour(100, 660, 46, 134, 222, "header panel");
        s.AssertColour(320, 300, 231, 76, 60, "left panel");
        s.AssertColour(960, 300, 39, 174, 96, "right panel");
        s.AssertColour(640, 300, 241, 196, 15, "badge between the panels");
        s.AssertColour(640, 200, 20, 23, 31, "background between the panels");
        // the title "加载游戏了" is white, centred in the header
        int title = s.CountBright(new Rect(440, 610, 400, 100));
        Assert.True(title > 800, $"the title put down {title} bright pixels");
        // An area of the same size to the left of the title. The header's blue has a red value of
        // only 46 and never counts as bright, so any hit here would be stray ink.
        Assert.Equal(0, s.CountBright(new Rect(0, 610, 400, 100)));
    }

    [WindowFact]
    public void Run_with_another_content_folder_draws_its_scene()
    {
        var content = Path.Combine(_dir.FullName, "game");
        Directory.CreateDirectory(Path.Combine(content, "Assets", "Scenes"));
        // The only scene in the folder, so the run needs no --scene to find it.
        File.WriteAllText(Path.Combine(content, "Assets", "Scenes", "Only.scene"), OtherScene);
        var png = Path.Combine(_dir.FullName, "other.png");
        var r = VantorProcess.Run(Timeout, "run", "--frames", "3", "--screenshot", png, "--content", content, "--width", "400", "--height", "300");
        Assert.True(r.ExitCode == 0, r.ToString());
        var s = new Picture(png);
        Assert.Equal((400, 300), (s.Width, s.Height));
        // The box starts at 20,20 and is 100 px on a side, so it covers 50,50 and ends well short
        // of 300,250.
        s.AssertColour(50, 50, 255, 0, 255, "the magenta panel of the other scene");
        s.AssertColour(300, 250, 20, 23, 31, "background");
    }

    /// <summary>
    /// A plain theory, not a window one: each case replaces DISPLAY for the child, with null
    /// standing for unset, so it runs the same with or without a display.
    /// </summary>
    [Theory]
    [InlineData(null, "no display (DISPLAY is unset)")]
    [InlineData(":4242", "cannot reach the display ':4242'")] // raylib would crash here if asked
    public void Run_without_a_usable_display_exits_3_and_says_what_to_do(string? display, string message)
    {
        var r = VantorProcess.Run(Timeout, new Dictionary<string, string?> { ["DISPLAY"] = display }, "run", "--frames", "1", "--content", DemoContent);
        Assert.True(r.ExitCode == 3, r.ToString());
        Assert.Contains(message, r.Stderr);
        Assert.Contains("scripts/run", r.Stderr);
    }

    const string OtherScene = """
        { "objects": [ { "name": "Box", "transform": { "position": [20, 20, 0] },
            "components": [ { "type": "ScreenPanel", "fields": { "size": [100, 100], "color": [1, 0, 1, 1] } } ] } ] }
        """;
}

/// <summary>A decoded PNG, read with y up from the bottom-left like engine screen space.</summary>
sealed class Picture
{
    readonly SKBitmap _bmp;

    public Picture(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        // Decode returns null for data it cannot read; throwing here names the file instead of
        // failing later on a null bitmap.
        _bmp = SKBitmap.Decode(path) ?? throw new InvalidDataException($"not a picture: {path}");
    }

    public int Width => _bmp.Width;
    public int Height => _bmp.Height;

    /// <summary>
    /// The bitmap counts rows from the top, so y is turned over: in a picture 720 high, y = 30
    /// reads row 689.
    /// </summary>
    public SKColor At(int x, int y) => _bmp.GetPixel(x, _bmp.Height - 1 - y);

    /// <summary>
    /// The tolerance applies to each channel separately and includes its limit: with 8, an expected
    /// 46 accepts 38 to 54. Alpha is not compared.
    /// </summary>
    public void AssertColour(int x, int y, byte r, byte g, byte b, string what, int tolerance = 8)
    {
        var c = At(x, y);
        if (Math.Abs(c.Red - r) > tolerance || Math.Abs(c.Green - g) > tolerance || Math.Abs(c.Blue - b) > tolerance)
            Assert.Fail($"{what}: pixel ({x},{y}) is ({c.Red},{c.Green},{c.Blue}), expected ({r},{g},{b})");
    }

    /// <summary>
    /// Counts the pixels whose three channels are all above the threshold, so white text counts and
    /// a strong single colour does not. The upper edges are left out: Rect(440, 610, 400, 100)
    /// covers x 440 to 839 and y 610 to 709. The area must lie inside the picture.
    /// </summary>
    public int CountBright(Rect r, int threshold = 200)
    {
        int n = 0;
        for (int y = (int)r.yMin; y < (int)r.yMax; y++)
            for (int x = (int)r.xMin; x < (int)r.xMax; x++)
            {
                var c = At(x, y);
                if (c.Red > threshold && c.Green > threshold && c.Blue > threshold) n++;
            }
        return n;
    }

    /// <summary>
    /// Looks at every fourth pixel in both directions, 320 by 180 samples for a 1280 by 720
    /// picture, so a very small detail can be missed. It reads the rows unflipped, which makes no
    /// difference to a blank-picture check.
    /// </summary>
    public int DistinctColours()
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < Height; y += 4)
            for (int x = 0; x < Width; x += 4)
                seen.Add((uint)_bmp.GetPixel(x, y));
        return seen.Count;
    }
}
