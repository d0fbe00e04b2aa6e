/*
 * Runs the demo scene headless in a child process and judges the choice of sound output by exit
 * code and printed text. Headless builds the command line; the tests vary only the OpenAL Soft
 * driver and the --audio flag.
 */
namespace Vantor.App.Tests;

/// <summary>Which sound output a run takes, as the child process reports it.</summary>
public class AudioCommandTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    static string Content => Path.Combine(VantorProcess.RepoRoot, "content");

    static VantorProcess.Result Headless(string? drivers, params string[] extra) =>
        VantorProcess.Run(Timeout, new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = drivers },
            ["headless", "--frames", "30", "--content", Content, "--scene", "Assets/Scenes/ControlsDemo.scene", .. extra]);

    [Fact]
    public void HeadlessIsSilentUnlessAskedAndAskedItPlaysThroughOpenALSoft()
    {
        // The driver is set here too, so the two runs differ in nothing but --audio.
        var silent = Headless("null");
        Assert.True(silent.ExitCode == 0, silent.ToString());
        Assert.DoesNotContain("OpenAL", silent.Stdout);
        Assert.Contains("sounds played", silent.Stdout);

        var heard = Headless("null", "--audio");
        Assert.True(heard.ExitCode == 0, heard.ToString());
        Assert.Contains("vantor: sound through OpenAL Soft", heard.Stdout);
        // the demo starts its music
        Assert.Matches(@"30 frames, 0 errors, [1-9]\d* sounds played", heard.Stdout);
    }

    [Fact]
    public void WithoutADeviceTheRunGoesOnSilentlyAfterOneWarning()
    {
        var r = Headless("no-such-driver", "--audio");
        Assert.True(r.ExitCode == 0, r.ToString());
        // The newline between the streams keeps the last line of one from merging with the first
        // of the other, which would miscount warnings.
        var warnings = (r.Stdout + "\n" + r.Stderr).Split('\n').Count(l => l.Contains("no sound device could be opened"));
        Assert.Equal(1, warnings);
        Assert.Matches(@"30 frames, 0 errors, [1-9]\d* sounds played", r.Stdout); // counted by the null backend
    }
}
