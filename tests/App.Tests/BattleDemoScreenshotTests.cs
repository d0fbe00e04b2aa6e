/*
 * Plays the battle demo in a child process, once headless for the outcome and once in a window for
 * the picture. The window test takes each bar's fill and position from the log, then counts pixels
 * of the matching colour in the screenshot, so log and image must agree. Screenshots go to a
 * temporary directory that Dispose deletes.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>The battle demo fought to its end in a real window under Xvfb: the health bars and the victory screen in the picture.</summary>
public partial class BattleDemoScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-battle-");

    public void Dispose() => _dir.Delete(true);

    [GeneratedRegex(@"BattleDemo: bar (\S+) per=([0-9.]+) x=(\d+) y=(\d+)")]
    private static partial Regex BarLine();

    const float BarWidth = 90f; // the front bar's full width in pixels

    [Fact]
    public void Headless_runs_the_fight_unattended_to_its_victory()
    {
        // The frame count is the upper limit for a fight that never reaches the victory line.
        var r = VantorProcess.Run(Timeout, "headless", "--frames", "4000", "--until", "BattleDemo: victory",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/BattleDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("BattleDemo: victory L after 15 turns", r.ToString());
        Assert.Contains("0 errors", r.ToString());
    }

    [WindowFact]
    public void The_fight_ends_on_the_victory_screen_with_bars_filled_to_their_health()
    {
        var png = Path.Combine(_dir.FullName, "battle.png");
        var r = VantorProcess.Run(Timeout, "run", "--no-update-server", "--frames", "1500", "--screenshot", png, "--width", "1280", "--height", "720",
            "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/BattleDemo.scene");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("BattleDemo: victory L", r.ToString());
        var p = new Picture(png);

        var bars = BarLine().Matches(r.ToString());
        // Also keeps the loop below from passing because nothing matched.
        Assert.Equal(3, bars.Count);
        foreach (Match m in bars)
        {
            // The log writes a decimal point, which the machine's own culture might not accept.
            float per = float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            int cx = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), cy = int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
            // the green run along the bar's middle row, starting at its left edge
            int left = cx - (int)(BarWidth / 2), green = 0;
            // The scan runs 4 pixels past both ends so that an overfilled bar is caught too. With
            // per=0.5 the bar should show 45 green pixels, and 44 to 46 pass.
            for (int x = left - 4; x < left + BarWidth + 4; x++)
            {
                var c = p.At(x, cy);
                if (c.Green > 180 && c.Red < 120 && c.Blue < 150) green++;
            }
            Assert.True(Math.Abs(green - per * BarWidth) <= 1, $"{m.Groups[1].Value}: {green} green pixels for {per} of {BarWidth}");
        }

        // the victory panel, its gold title and the level bar filled to 0.6 of its 260 pixels
        p.AssertColour(440, 230, 0x1A, 0x21, 0x38, "the victory panel", 12);
        int gold = 0;
        for (int y = 250; y < 330; y++)
            for (int x = 540; x < 740; x++) { var c = p.At(x, y); if (c.Red > 200 && c.Green > 170 && c.Blue < 140) gold++; }
        Assert.True(gold > 300, $"the gold title 胜利！ has {gold} pixels of ink");
        int blue = 0;
        for (int x = 540; x < 820; x++) { var c = p.At(x, 200); if (c.Blue > 200 && c.Red < 120) blue++; }
        // 0.6 of 260 is 156, with one pixel of tolerance either way; the scanned 280 pixels are
        // wider than the full bar, so overfilling shows.
        Assert.InRange(blue, 155, 157);
    }
}
