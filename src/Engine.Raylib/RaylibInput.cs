using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vantor.Engine.Raylib;

/// <summary>
/// Feeds the engine's input from the window: the mouse is pointer 0 (y flipped to the engine's
/// bottom-left origin), buttons and keys become down and up events, typed characters become text
/// ('\b' and '\n' for backspace and return). Buttons, pointer motion, keys and characters come from
/// <see cref="WindowEventQueue"/> in the order they happened, so a click or key press of any duration
/// arrives once and in order; where that queue is unavailable, from raylib's per-frame state (where a
/// click shorter than one frame is not seen).
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    static readonly (KeyboardKey Raylib, KeyCode Engine)[] Keys = BuildKeyTable();
    static readonly int[] KeyIndex = BuildKeyIndex();
    readonly bool[] _held = new bool[Keys.Length];
    readonly bool[] _pressed = new bool[Keys.Length];
    readonly bool[] _wentDown = new bool[Keys.Length];
    readonly bool[] _buttonHeld = new bool[3];
    readonly StringBuilder _text = new();
    readonly List<WindowEventQueue.Event> _events = [];
    Vector2 _lastMouse = new(float.NaN);

    public void Poll()
    {
        if (WindowEventQueue.EnsureInstalled()) PollQueue();
        else
        {
            PollState();
            var wheel = RL.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero) Input.QueueScroll(wheel);
        }
    }

    // The window's events, oldest first. The engine's input holds each press down for a frame at least,
    // so a press and release that came between two frames both reach the game.
    void PollQueue()
    {
        int h = RL.GetScreenHeight();
        _events.Clear();
        WindowEventQueue.Drain(_events);
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                case WindowEventQueue.Kind.Move:
                    var pos = new Vector2(MathF.Floor(e.X), h - 1 - MathF.Floor(e.Y));
                    if (pos != _lastMouse)
                    {
                        Input.QueueMouseMove(pos);
                        _lastMouse = pos;
                    }
                    break;
                case WindowEventQueue.Kind.Button:
                    // the window library: 0 left, 1 right, 2 middle, as the engine numbers them
                    if ((uint)e.Code < 3 && e.Action is 0 or 1 && _buttonHeld[e.Code] != (e.Action == 1))
                    {
                        _buttonHeld[e.Code] = e.Action == 1;
                        Input.QueueMouseButton(e.Code, e.Action == 1);
                    }
                    break;
                case WindowEventQueue.Kind.Key:
                    QueueKeyEvent(e.Code, e.Action);
                    break;
                case WindowEventQueue.Kind.Scroll:
                    if (e.X != 0 || e.Y != 0) Input.QueueScroll(new Vector2(e.X, e.Y));
                    break;
                case WindowEventQueue.Kind.Char:
                    if (e.Code is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Input.QueueText(char.ConvertFromUtf32(e.Code));
                    break;
            }
        }
        // The window library releases held buttons and keys itself when the window loses focus.
    }

    void QueueKeyEvent(int key, int action)
    {
        if ((uint)key >= (uint)KeyIndex.Length || KeyIndex[key] < 0) return;
        int i = KeyIndex[key];
        var raylibKey = Keys[i].Raylib;
        if (action == 1 && !_held[i])
        {
            _held[i] = true;
            Input.QueueKey(Keys[i].Engine, true);
        }
        else if (action == 0 && _held[i])
        {
            _held[i] = false;
            Input.QueueKey(Keys[i].Engine, false);
        }
        if (action is 1 or 2 && raylibKey == KeyboardKey.Backspace) Input.QueueText("\b");
        if (action == 1 && raylibKey is KeyboardKey.Enter or KeyboardKey.KpEnter) Input.QueueText("\n");
    }

    void PollState()
    {
        // pixel rows flip onto pixel rows: the top row (0 from the top) is height - 1 from the bottom
        int h = RL.GetScreenHeight();
        var m = RL.GetMousePosition();
        var pos = new Vector2(m.X, h - 1 - m.Y);
        if (pos != _lastMouse)
        {
            Input.QueueMouseMove(pos);
            _lastMouse = pos;
        }
        // raylib: left, right, middle; the engine: 0 left, 1 right, 2 middle
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (RL.IsMouseButtonPressed(button)) Input.QueueMouseButton(b, true);
            if (RL.IsMouseButtonReleased(button)) Input.QueueMouseButton(b, false);
        }

        PollKeys();

        _text.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            _text.Append(char.ConvertFromUtf32(c));
        if (_wentDown[KeyIndex[(int)KeyboardKey.Backspace]] || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) _text.Append('\b');
        if (_wentDown[KeyIndex[(int)KeyboardKey.Enter]] || _wentDown[KeyIndex[(int)KeyboardKey.KpEnter]]) _text.Append('\n');
        if (_text.Length > 0) Input.QueueText(_text.ToString());
    }

    // raylib keeps only the current state per key, so a tap shorter than a frame never shows as
    // down; its queue of pressed keys does keep it. A key in the queue but up again is reported
    // down and up in the same frame, and no key is ever left held.
    void PollKeys()
    {
        Array.Clear(_pressed);
        Array.Clear(_wentDown);
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if ((uint)k < (uint)KeyIndex.Length && KeyIndex[k] >= 0) _pressed[KeyIndex[k]] = true;
        for (int i = 0; i < Keys.Length; i++)
        {
            bool down = RL.IsKeyDown(Keys[i].Raylib);
            if (!_held[i] && (down || _pressed[i]))
            {
                Input.QueueKey(Keys[i].Engine, true);
                _held[i] = true;
                _wentDown[i] = true;
            }
            if (_held[i] && !down)
            {
                Input.QueueKey(Keys[i].Engine, false);
                _held[i] = false;
            }
        }
    }

    static int[] BuildKeyIndex()
    {
        var index = new int[400];
        Array.Fill(index, -1);
        for (int i = 0; i < Keys.Length; i++) index[(int)Keys[i].Raylib] = i;
        return index;
    }

    static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var t = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) t.Add(((KeyboardKey)(65 + i), KeyCode.A + i));
        for (int i = 0; i < 10; i++) t.Add(((KeyboardKey)(48 + i), KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) t.Add(((KeyboardKey)(320 + i), KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) t.Add(((KeyboardKey)(290 + i), KeyCode.F1 + i));
        t.AddRange([
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.CapsLock, KeyCode.CapsLock), (KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (KeyboardKey.NumLock, KeyCode.Numlock), (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightSuper, KeyCode.RightCommand),
        ]);
        return [.. t];
    }
}
