using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>
/// The recycling-view and skeleton demo in a real window under Xvfb: the waterfall of cards, the strip and the
/// fighter as Lua filled them, then played through its buttons and drags with xdotool.
/// </summary>
public class LoopDemoScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-loop-");

    public void Dispose() => _dir.Delete(true);

    string[] Args(string png, int frames) =>
        ["run", "--no-update-server", "--frames", frames.ToString(), "--screenshot", png, "--width", "1280", "--height", "720",
         "--content", Path.Combine(VantorProcess.RepoRoot, "content"), "--scene", "Assets/Scenes/LoopDemo.scene"];

    /// <summary>Pixels of the fighter's tunic blue (shaded across it) in the yard's part of the window.</summary>
    static int Tunic(Picture p)
    {
        int n = 0;
        for (int y = 0; y < 660; y += 2)
            for (int x = 0; x < 580; x += 2)
            {
                var c = p.At(x, y);
                if (c.Blue > 150 && c.Blue < 230 && c.Red < 80 && c.Green > 70 && c.Green < 130) n++;
            }
        return n * 4;
    }

    [WindowFact]
    public void The_demo_shows_the_cards_the_strip_and_the_fighter_in_the_close_shot()
    {
        var png = Path.Combine(_dir.FullName, "loop.png");
        var r = VantorProcess.Run(Timeout, Args(png, 40));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("LoopDemo opened", r.ToString());
        var p = new Picture(png);
        Assert.Equal((1280, 720), (p.Width, p.Height));
        // (x, y) from the bottom-left
        p.AssertColour(630, 596, 242, 107, 76, "card 1's icon: fire");
        p.AssertColour(855, 596, 76, 158, 242, "card 2's icon: water, in the second column");
        p.AssertColour(930, 625, 255, 209, 76, "card 2's bar: legendary");
        p.AssertColour(660, 110, 242, 107, 76, "the strip's first hero");
        p.AssertColour(1250, 30, 90, 58, 110, "the strip's fifth place: an event banner");
        p.AssertColour(290, 420, 52, 105, 197, "the fighter's tunic, large in the close shot");
        p.AssertColour(60, 640, 36, 52, 74, "the yard's sky behind the fighter");
        Assert.True(Tunic(p) > 4_000, $"{Tunic(p)} tunic pixels in the close shot");
        Assert.True(p.CountBright(new Rect(655, 580, 100, 36), 200) > 60, "card 1's title has ink");
        Assert.True(p.CountBright(new Rect(610, 410, 200, 60), 180) > 60, "card 4's rich text has ink");
    }

    static void Drag(OwnXServer x, int fromX, int fromY, int stepX, int stepY, int steps)
    {
        var drag = new List<string> { "mousemove", fromX.ToString(), fromY.ToString(), "mousedown", "1", "sleep", "0.3" };
        for (int i = 1; i <= steps; i++) drag.AddRange(["mousemove", (fromX + stepX * i).ToString(), (fromY + stepY * i).ToString(), "sleep", "0.1"]);
        drag.AddRange(["sleep", "0.3", "mouseup", "1"]);
        x.XDoTool([.. drag]);
    }

    [WindowFact]
    public void The_buttons_play_the_attack_and_blend_to_the_wide_shot_and_drags_scroll_the_views()
    {
        using var x = new OwnXServer(1280, 720);
        var png = Path.Combine(_dir.FullName, "played.png");
        var env = x.Environment(Path.Combine(_dir.FullName, "data"));
        using var run = VantorProcess.Start(env, Args(png, 2400));      // 40 s at 60 frames a second
        var wait = TimeSpan.FromSeconds(60);
        // each step waits for what the demo says it did, so input never piles up while the program is busy
        void Step(string said, Action act)
        {
            act();
            Assert.True(run.WaitFor(said, wait), $"the demo did not say \"{said}\":\n{run}");
        }
        Assert.True(run.WaitFor("vantor: first frame", wait), run.ToString());
        Assert.True(run.WaitFor("LoopDemo opened", wait), run.ToString());
        x.WaitForWindow();
        Step("LoopDemo: hit 1", () => x.XDoTool("mousemove", "285", "668", "click", "1"));            // 攻击
        Step("LoopDemo: card 1", () => x.XDoTool("mousemove", "930", "200", "click", "1"));           // card 2
        // slow drags, up over the cards and to the left over the strip (the wheel is covered by the headless tests)
        Step("LoopDemo: wall scrolled to item", () => Drag(x, 930, 480, 0, -40, 8));
        Step("LoopDemo: strip scrolled to item", () => Drag(x, 1150, 630, -50, 0, 9));
        Step("LoopDemo: shot 远景", () => x.XDoTool("mousemove", "469", "668", "click", "1"));         // 切换镜头
        Assert.Equal(0, run.WaitForExit(Timeout));
        var log = run.ToString();
        Assert.DoesNotContain("[error]", log);
        var p = new Picture(png);
        // the wide shot shows the fighter small: little of the tunic's blue where the close shot had it
        int tunic = Tunic(p);
        Assert.True(tunic is > 200 and < 2_500, $"{tunic} tunic pixels in the wide shot");
        p.AssertColour(60, 640, 36, 52, 74, "the sky, still");
    }
}
