/*
 * Checks the whole input path with a real window: key and mouse events sent to the X server must
 * travel through the window's input polling into a focused text field. The test builds the
 * display, window, frame loop and user interface, clicks the field, types a name with a correction
 * and ends with return. Events arrive at their own pace, so Settle keeps ticking frames until the
 * expected state shows. Where no display is available, the attribute marks the test as skipped.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Raylib;
using Vantor.Engine.Raylib.Tests;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Vantor.Host.Tests.RichText;

/// <summary>
/// xUnit reads Skip when it finds the test, so without a display the test is reported as skipped
/// instead of failing when the window is opened.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibBackend.HasDisplay) Skip = "no DISPLAY: window tests run under scripts/test, which provides Xvfb";
    }
}

/// <summary>Typing into the game's input field with real X key events in a real window.</summary>
public class TInputFieldWindowTests
{
    [WindowFact]
    public void Keys_typed_in_the_window_reach_the_field_through_the_backend()
    {
        using var display = new PrivateDisplay();
        using var window = new RaylibWindow(320, 240, "rich input test", resizable: false);
        using var x = new XTest();
        var driver = new FrameDriver();
        var input = new RaylibInput();
        // Polling runs in the input phase of each tick, so window events reach the field only
        // while the driver is ticking.
        driver.Loop.AddHook(FramePhase.Input, input.Poll);
        using var backend = new RaylibRenderer();
        new FrameRenderer(backend).Attach(driver.Loop);
        Vantor.Engine.Screen.SetSize(320, 240);

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.sceneObject.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var so = new SceneObject("field");
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(280, 40);
        so.AddComponent<RawImage>();
        var field = so.AddComponent<TInputField>();
        var label = new SceneObject("label");
        var lrt = label.AddComponent<RectTransform>();
        lrt.SetParent(rt, false);
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        lrt.sizeDelta = Vector2.Zero;
        var text = label.AddComponent<TText>();
        text.font = RichTextFixture.RichFont;
        text.fontSize = 20;
        text.color = Color.black;
        text.raycastTarget = false;
        field.textComponent = text;
        field.contentType = TInputField.ContentType.Name;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        driver.Tick(2);

        // click the field's centre (window centre), then type "bo smith", a backspace and "h", then return
        var origin = RL.GetWindowPosition();
        // The pointer is placed in display coordinates, so the window's position is added to its
        // centre, (160, 120).
        x.MoveTo((int)origin.X + 160, (int)origin.Y + 120);
        Settle(driver, () => Input.mousePosition.X == 160);
        x.Button(1, true);
        // The press must be seen by a poll before the button is released, or both could fall into
        // one frame.
        Settle(driver, () => Input.GetMouseButton(0));
        x.Button(1, false);
        Settle(driver, () => field.isFocused, () => "the field did not take the focus");
        foreach (char c in "bo smitt")
        {
            // For these characters the X key symbol equals the character code.
            ulong sym = c == ' ' ? 0x20UL : c;
            x.Key(sym, true);
            x.Key(sym, false);
            driver.Tick();
        }
        x.Key(0xFF08, true); // BackSpace
        x.Key(0xFF08, false);
        driver.Tick();
        x.Key('h', true);
        x.Key('h', false);
        // The Name rule has turned "bo smitt" into "Bo Smitt"; the backspace and the "h" complete
        // it.
        Settle(driver, () => field.text == "Bo Smith", () => $"text '{field.text}'");
        Assert.Equal("Bo Smith", text.text);
        x.Key(0xFF0D, true); // Return
        x.Key(0xFF0D, false);
        Settle(driver, () => !field.isFocused, () => $"return did not end editing; ended {ended.Count}, text {field.text}");
        Assert.Equal(["Bo Smith"], ended);
    }

    /// <summary>
    /// Ticks until the condition holds, for at most 200 frames with a 5 ms pause after each, which
    /// gives the X server time to deliver. The state text is built after the loop, so it describes
    /// the final state.
    /// </summary>
    static void Settle(FrameDriver driver, Func<bool> done, Func<string>? state = null)
    {
        for (int i = 0; i < 200 && !done(); i++)
        {
            driver.Tick();
            Thread.Sleep(5);
        }
        Assert.True(done(), "not within 200 frames; " + (state?.Invoke() ?? ""));
    }
}
