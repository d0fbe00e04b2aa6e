/*
 * Checks what the game sees when input events arrive faster than frames. Each test queues its
 * events with no tick between them, then ticks several frames while an Update hook records the
 * input state. The queue has to spread the events out, so that a press and its release fall in
 * different frames, while their order and the pointer position at each press are kept.
 */
using System.Numerics;
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Tests;

/// <summary>Events queued faster than frames: each press reaches the game once, in order, held for a frame at least.</summary>
public class InputQueueTests
{
    readonly FrameDriver _driver = new();

    // What the game saw, frame by frame.
    List<string> Watch(params (string Name, Func<bool> Seen)[] probes)
    {
        // Returned while still empty; the hook adds one entry per frame as the caller ticks. An
        // entry names the probes that were true, then any text in brackets, with a backspace shown
        // as "<".
        var frames = new List<string>();
        _driver.Loop.AddHook(FramePhase.Update, () =>
            frames.Add(string.Join(" ", probes.Where(p => p.Seen()).Select(p => p.Name)) + (Input.inputString.Length > 0 ? $" [{Input.inputString.Replace("\b", "<")}]" : "")));
        return frames;
    }

    [Fact]
    public void Clicks_shorter_than_a_frame_each_go_down_for_one_frame_and_up_the_next_in_order()
    {
        var frames = Watch(("L+", () => Input.GetMouseButtonDown(0)), ("L-", () => Input.GetMouseButtonUp(0)),
                           ("L", () => Input.GetMouseButton(0)), ("R+", () => Input.GetMouseButtonDown(1)), ("R-", () => Input.GetMouseButtonUp(1)));
        // three left clicks and a right click, all between two frames
        for (int i = 0; i < 3; i++)
        {
            Input.QueueMouseButton(0, true);
            Input.QueueMouseButton(0, false);
        }
        Input.QueueMouseButton(1, true);
        Input.QueueMouseButton(1, false);
        _driver.Tick(8);
        // Each left click takes two frames. The right press shares the sixth frame with the last
        // left release, since only events of the same button must wait for each other, and the
        // eighth frame is empty.
        Assert.Equal(["L+ L", "L-", "L+ L", "L-", "L+ L", "L- R+", "R-", ""], frames);
    }

    [Fact]
    public void Quick_key_taps_and_their_text_keep_their_order_and_count()
    {
        var frames = Watch(("B+", () => Input.GetKeyDown(KeyCode.Backspace)), ("B-", () => Input.GetKeyUp(KeyCode.Backspace)),
                           ("A+", () => Input.GetKeyDown(KeyCode.A)));
        Input.QueueKey(KeyCode.A, true);
        Input.QueueText("a");
        Input.QueueKey(KeyCode.A, false);
        for (int i = 0; i < 2; i++)
        {
            Input.QueueKey(KeyCode.Backspace, true);
            Input.QueueText("\b");
            Input.QueueKey(KeyCode.Backspace, false);
        }
        _driver.Tick(5);
        // Text stays with its key: each "<" arrives in the frame of its own Backspace press, so
        // two quick taps delete twice.
        Assert.Equal(["A+ [a]", "B+ [<]", "B-", "B+ [<]", "B-"], frames);
        // every text unit arrived once
        Assert.Equal("a<<", string.Concat(frames.Where(f => f.Contains('[')).Select(f => f[(f.IndexOf('[') + 1)..f.IndexOf(']')])));
    }

    [Fact]
    public void A_press_waiting_for_its_frame_keeps_the_pointer_position_it_was_made_at()
    {
        var at = new List<Vector3>();
        _driver.Loop.AddHook(FramePhase.Update, () => { if (Input.GetMouseButtonDown(0)) at.Add(Input.mousePosition); });
        Input.QueueMouseMove(new Vector2(10, 10));
        Input.QueueMouseButton(0, true);
        Input.QueueMouseButton(0, false);
        Input.QueueMouseMove(new Vector2(50, 50));
        Input.QueueMouseButton(0, true);
        Input.QueueMouseButton(0, false);
        Input.QueueMouseMove(new Vector2(90, 90));
        _driver.Tick(5);
        // The move to (50, 50) waits behind the first click, so it must not reach the frame in
        // which that click goes down.
        Assert.Equal([new Vector3(10, 10, 0), new Vector3(50, 50, 0)], at);
        // The last move has no click after it and decides where the pointer ends up.
        Assert.Equal(new Vector3(90, 90, 0), Input.mousePosition);
    }
    [Fact]
    public void A_quick_drag_is_pressed_where_it_began_and_released_where_it_ended()
    {
        var seen = new List<string>();
        _driver.Loop.AddHook(FramePhase.Update, () =>
        {
            if (Input.GetMouseButtonDown(0)) seen.Add($"down at {Input.mousePosition.X}");
            if (Input.GetMouseButtonUp(0)) seen.Add($"up at {Input.mousePosition.X}");
        });
        // press, move and release all between two frames
        Input.QueueMouseMove(new Vector2(10, 0));
        Input.QueueMouseButton(0, true);
        Input.QueueMouseMove(new Vector2(40, 0));
        Input.QueueMouseMove(new Vector2(70, 0));
        Input.QueueMouseButton(0, false);
        _driver.Tick(4);
        // Both moves lie between press and release, so they are held back from the press, which
        // reads 10, and applied by the release, which reads 70.
        Assert.Equal(["down at 10", "up at 70"], seen);
    }
}
