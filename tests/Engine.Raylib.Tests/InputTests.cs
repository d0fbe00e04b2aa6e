using System.Numerics;
using Vantor.Engine.TestKit;
using RL = Raylib_cs.Raylib;

namespace Vantor.Engine.Raylib.Tests;

[Collection("Window")]
public class InputTests
{
    [WindowFact]
    public void Mouse_buttons_keys_and_text_from_the_window_reach_the_engine_input()
    {
        using var display = new PrivateDisplay();
        using var window = new RaylibWindow(320, 240, "input test", resizable: false);
        using var x = new XTest();
        var driver = new FrameDriver();
        var input = new RaylibInput();
        driver.Loop.AddHook(FramePhase.Input, input.Poll);
        new FrameRenderer(new RaylibRenderer()).Attach(driver.Loop); // presenting a frame is when raylib reads events

        var seen = new List<string>();
        driver.Loop.AddHook(FramePhase.Update, () =>
        {
            if (Input.GetMouseButtonDown(0)) seen.Add("left down");
            if (Input.GetMouseButtonUp(0)) seen.Add("left up");
            if (Input.GetMouseButtonDown(1)) seen.Add("right down");
            if (Input.GetKeyDown(KeyCode.A)) seen.Add("A down");
            if (Input.GetKeyUp(KeyCode.A)) seen.Add("A up");
            if (Input.GetKeyDown(KeyCode.Return)) seen.Add("Return down");
            if (Input.inputString.Length > 0) seen.Add("text " + Input.inputString.Replace("\n", "\\n"));
        });
        driver.Tick(2);
        string Seen() => "seen: " + string.Join(", ", seen);

        var origin = RL.GetWindowPosition();
        x.MoveTo((int)origin.X + 50, (int)origin.Y + 40);
        // window pixel (50, 40) from the top is (50, 199) from the bottom
        Settle(driver, () => Input.mousePosition == new Vector3(50, 199, 0), () => $"mouse at {Input.mousePosition}, window at {origin}");

        x.Button(1, true);
        Settle(driver, () => seen.Contains("left down"), Seen);
        Assert.True(Input.GetMouseButton(0));
        x.Button(1, false);
        x.Button(3, true);
        Settle(driver, () => seen.Contains("left up") && seen.Contains("right down"), Seen);
        x.Button(3, false);

        // taps shorter than a frame: raylib's key queue still has them
        x.Key(0x61, true); // XK_a
        x.Key(0x61, false);
        x.Key(0xFF0D, true); // XK_Return
        x.Key(0xFF0D, false);
        Settle(driver, () => seen.Contains("A up") && seen.Contains("Return down"), Seen);
        Assert.Contains("A down", seen);
        // typed text in order, return as '\n', however the frames split it
        Assert.Equal("a\\n", string.Concat(seen.Where(s => s.StartsWith("text ", StringComparison.Ordinal)).Select(s => s[5..])));
    }

    [WindowFact]
    public void Clicks_and_key_taps_shorter_than_a_frame_each_reach_the_game_once_and_in_order()
    {
        using var display = new PrivateDisplay();
        using var window = new RaylibWindow(320, 240, "quick input test", resizable: false);
        using var x = new XTest();
        var driver = new FrameDriver();
        var input = new RaylibInput();
        driver.Loop.AddHook(FramePhase.Input, input.Poll);
        new FrameRenderer(new RaylibRenderer()).Attach(driver.Loop);

        var seen = new List<string>();
        var text = new System.Text.StringBuilder();
        driver.Loop.AddHook(FramePhase.Update, () =>
        {
            if (Input.GetMouseButtonDown(0)) seen.Add("L+");
            if (Input.GetMouseButtonUp(0)) seen.Add("L-");
            if (Input.GetMouseButtonDown(1)) seen.Add("R+");
            if (Input.GetMouseButtonUp(1)) seen.Add("R-");
            if (Input.GetKeyDown(KeyCode.Backspace)) seen.Add("B+");
            if (Input.GetKeyDown(KeyCode.A)) seen.Add("A+");
            if (Input.GetKeyDown(KeyCode.S)) seen.Add("S+");
            if (Input.GetKeyDown(KeyCode.D)) seen.Add("D+");
            text.Append(Input.inputString);
        });
        driver.Tick(2);
        var origin = RL.GetWindowPosition();
        x.MoveTo((int)origin.X + 60, (int)origin.Y + 60);
        Settle(driver, () => Input.mousePosition == new Vector3(60, 179, 0));

        // ten clicks with no hold at all, 5 ms apart, while frames run at their own pace
        var clicks = Task.Run(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                x.Button(1, true);
                x.Button(1, false);
                Thread.Sleep(5);
            }
        });
        while (!clicks.IsCompleted) { driver.Tick(); Thread.Sleep(16); }
        Settle(driver, () => seen.Count(s => s == "L-") >= 10, () => string.Join(" ", seen));
        Assert.Equal(string.Join(" ", Enumerable.Repeat("L+ L-", 10)), string.Join(" ", seen));
        seen.Clear();

        // a left and a right click between two frames keep their order
        x.Button(1, true); x.Button(1, false); x.Button(3, true); x.Button(3, false);
        Settle(driver, () => seen.Contains("R-"), () => string.Join(" ", seen));
        Assert.Equal("L+ L- R+ R-", string.Join(" ", seen));
        seen.Clear();

        // six wheel notches down between two frames are six steps, not the last one only
        float wheel = 0;
        driver.Loop.AddHook(FramePhase.Update, () => wheel += Input.mouseScrollDelta.Y);
        for (int i = 0; i < 6; i++) { x.Button(5, true); x.Button(5, false); }
        Settle(driver, () => wheel <= -6, () => $"wheel {wheel}");
        driver.Tick(3);
        Assert.Equal(-6f, wheel);

        // a, s, d tapped with no hold and no gap; then a three times 30 ms apart; then six Backspaces
        // 12 ms apart. (The window library takes a release followed within 20 ms by a press of the same
        // key for the server's auto-repeat, so those Backspaces are one press and five repeats: each
        // still types its backspace.)
        var keys = Task.Run(() =>
        {
            foreach (ulong k in new ulong[] { 0x61, 0x73, 0x64 }) { x.Key(k, true); x.Key(k, false); }
            for (int i = 0; i < 3; i++) { Thread.Sleep(30); x.Key(0x61, true); x.Key(0x61, false); }
            for (int i = 0; i < 6; i++) { Thread.Sleep(12); x.Key(0xFF08, true); x.Key(0xFF08, false); } // XK_BackSpace
        });
        while (!keys.IsCompleted) { driver.Tick(); Thread.Sleep(16); }
        Settle(driver, () => text.ToString().Count(c => c == '\b') >= 6, () => string.Join(" ", seen) + " text " + text.ToString().Replace("\b", "<"));
        driver.Tick(3);
        Assert.Equal("A+ S+ D+ A+ A+ A+", string.Join(" ", seen.Where(s => s != "B+")));
        Assert.Contains("B+", seen);
        Assert.Equal("asdaaa<<<<<<", text.ToString().Replace("\b", "<"));
    }

    [WindowFact]
    public void The_clipboard_round_trips_unicode_text()
    {
        using var window = new RaylibWindow(64, 64, "clipboard test", resizable: false);
        var clipboard = new RaylibClipboard();
        clipboard.SetText("加载游戏了 ok");
        Assert.Equal("加载游戏了 ok", clipboard.GetText());
        clipboard.SetText("");
        Assert.Equal("", clipboard.GetText());

        // scripts go through GUIUtility, which keeps copies in the process until a clipboard is set
        GUIUtility.clipboard = null;
        GUIUtility.systemCopyBuffer = "local";
        Assert.Equal("local", GUIUtility.systemCopyBuffer);
        GUIUtility.clipboard = clipboard;
        try
        {
            GUIUtility.systemCopyBuffer = "系统";
            Assert.Equal("系统", clipboard.GetText());
        }
        finally { GUIUtility.clipboard = null; }
    }

    static void Settle(FrameDriver driver, Func<bool> done, Func<string>? state = null)
    {
        for (int i = 0; i < 100 && !done(); i++)
        {
            driver.Tick();
            Thread.Sleep(5);
        }
        Assert.True(done(), "the input did not arrive within 100 frames; " + (state?.Invoke() ?? ""));
    }
}
