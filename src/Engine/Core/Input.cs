using System.Numerics;
using System.Text;

namespace Vantor.Engine;

public enum IMECompositionMode { Auto, On, Off }

/// <summary>
/// The input state of the current frame: pointer, buttons, keys, typed text, touches. Backends and tests feed
/// it through the Queue* methods; queued events take effect in the next frame's input phase, so "down" and
/// "up" are true for exactly one frame. Screen positions are in pixels with the origin at the bottom left.
/// </summary>
public static class Input
{
    const int KeySlots = 512;
    static readonly bool[] Held = new bool[KeySlots], Down = new bool[KeySlots], Up = new bool[KeySlots];
    static readonly List<Touch> Touches = [];
    static readonly StringBuilder Typed = new();
    static readonly Queue<Event> Pending = new();
    static readonly object Gate = new();
    static Vector2 _mouse, _scroll, _mouseAtFrameStart;
    static readonly HashSet<string> UnknownAxes = [];
    static string _inputString = "";
    static bool _anyDown;

    enum Kind { Move, Button, Key, Text, Touch, Scroll }

    readonly record struct Event(Kind kind, int code, bool down, Vector2 position, string? text, TouchPhase phase);

    public static Vector3 mousePosition => new(_mouse, 0f);
    public static Vector2 mouseScrollDelta => _scroll;
    public static bool mousePresent { get; set; } = true;
    public static bool touchSupported { get; set; }
    public static bool multiTouchEnabled { get; set; } = true;
    public static Gyroscope gyro { get; } = new();

    /// <summary>Text being composed in the platform's input method (not yet typed); set by the backend.</summary>
    public static string compositionString { get; set; } = "";

    /// <summary>Where the input method should show its candidate window, in screen pixels.</summary>
    public static Vector2 compositionCursorPos { get; set; }

    public static IMECompositionMode imeCompositionMode { get; set; } = IMECompositionMode.Auto;

    /// <summary>Characters typed this frame ('\b' for backspace, '\n' for return).</summary>
    public static string inputString => _inputString;

    public static bool GetMouseButton(int button) => Slot(KeyCode.Mouse0 + button) is var s && s >= 0 && Held[s];
    public static bool GetMouseButtonDown(int button) => Slot(KeyCode.Mouse0 + button) is var s && s >= 0 && Down[s];
    public static bool GetMouseButtonUp(int button) => Slot(KeyCode.Mouse0 + button) is var s && s >= 0 && Up[s];

    public static bool GetKey(KeyCode key) => Slot(key) is var s && s >= 0 && Held[s];
    public static bool GetKeyDown(KeyCode key) => Slot(key) is var s && s >= 0 && Down[s];
    public static bool GetKeyUp(KeyCode key) => Slot(key) is var s && s >= 0 && Up[s];

    public static bool anyKey => Array.IndexOf(Held, true) >= 0;
    public static bool anyKeyDown => _anyDown;

    /// <summary>
    /// The classic named axes: "Mouse X"/"Mouse Y" (pointer movement this frame in pixels), "Mouse ScrollWheel",
    /// "Horizontal"/"Vertical" (arrow keys or WASD, -1..1). Unknown names are 0 (warned once).
    /// </summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName)
    {
        switch (axisName)
        {
            case "Mouse X": return _mouse.X - _mouseAtFrameStart.X;
            case "Mouse Y": return _mouse.Y - _mouseAtFrameStart.Y;
            case "Mouse ScrollWheel": return _scroll.Y;
            case "Horizontal": return Keys(KeyCode.RightArrow, KeyCode.D) - Keys(KeyCode.LeftArrow, KeyCode.A);
            case "Vertical": return Keys(KeyCode.UpArrow, KeyCode.W) - Keys(KeyCode.DownArrow, KeyCode.S);
            default:
                if (UnknownAxes.Add(axisName)) Log.Warning($"Input.GetAxis: no axis named '{axisName}'");
                return 0f;
        }

        static float Keys(KeyCode a, KeyCode b) => GetKey(a) || GetKey(b) ? 1f : 0f;
    }

    public static int touchCount => Touches.Count;

    public static Touch GetTouch(int index) => Touches[index];

    public static Touch[] touches => [.. Touches];

    static int Slot(KeyCode k) => (int)k is var i && i > 0 && i < KeySlots ? i : -1;

    // ---- feeding (any thread) --------------------------------------------------------------------

    public static void QueueMouseMove(Vector2 position) => Enqueue(new Event(Kind.Move, 0, false, position, null, default));
    public static void QueueMouseButton(int button, bool down) => Enqueue(new Event(Kind.Button, button, down, default, null, default));
    public static void QueueScroll(Vector2 delta) => Enqueue(new Event(Kind.Scroll, 0, false, delta, null, default));
    public static void QueueKey(KeyCode key, bool down) => Enqueue(new Event(Kind.Key, (int)key, down, default, null, default));
    public static void QueueText(string text) => Enqueue(new Event(Kind.Text, 0, false, default, text, default));
    public static void QueueTouch(int fingerId, TouchPhase phase, Vector2 position) => Enqueue(new Event(Kind.Touch, fingerId, false, position, null, phase));

    static void Enqueue(Event e)
    {
        lock (Gate) Pending.Enqueue(e);
    }

    // ---- frame plumbing ----------------------------------------------------------------------------

    internal static void Reset()
    {
        lock (Gate) Pending.Clear();
        Array.Clear(Held);
        Array.Clear(Down);
        Array.Clear(Up);
        Touches.Clear();
        Typed.Clear();
        _inputString = "";
        _mouse = _scroll = _mouseAtFrameStart = default;
        _anyDown = false;
        compositionString = "";
        imeCompositionMode = IMECompositionMode.Auto;
        gyro.enabled = false;
        gyro.rotationRate = gyro.rotationRateUnbiased = default;
    }

    /// <summary>Forgets the one-frame state of the last frame.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(Down);
        Array.Clear(Up);
        _anyDown = false;
        _scroll = default;
        _mouseAtFrameStart = _mouse;
        if (_inputString.Length > 0) _inputString = "";
        for (var i = Touches.Count - 1; i >= 0; i--)
        {
            var t = Touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Touches.RemoveAt(i);
                continue;
            }
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = default;
            Touches[i] = t;
        }
    }

    /// <summary>
    /// Applies the queued events in order. A button or key changes at most once per frame: an event that
    /// would change a button or key a second time (the release of a click shorter than a frame, a second
    /// press) waits, with everything queued after it, for the next frame. So every press is down for at
    /// least one frame and reaches the game exactly once, however short it was, and events keep their order.
    /// Pointer motion after a button change also waits, so the frame sees the press or release at the
    /// position it was made at.
    /// </summary>
    internal static void ApplyQueued()
    {
        lock (Gate)
        {
            bool buttonChanged = false;
            while (Pending.TryPeek(out var e))
            {
                if (e.kind is Kind.Button or Kind.Key && ChangedThisFrame(e)) break;
                // the frame sees a press or release where it was made: later pointer motion waits
                if (e.kind == Kind.Move && buttonChanged) break;
                Pending.Dequeue();
                if (e.kind == Kind.Button) buttonChanged = true;
                Apply(e);
            }
        }
        if (Typed.Length > 0)
        {
            _inputString = Typed.ToString();
            Typed.Clear();
        }
    }

    static void Apply(Event e)
    {
        switch (e.kind)
        {
            case Kind.Move: _mouse = e.position; break;
            case Kind.Scroll: _scroll += e.position; break;
            case Kind.Button: SetKey(Slot(KeyCode.Mouse0 + e.code), e.down); break;
            case Kind.Key: SetKey(Slot((KeyCode)e.code), e.down); break;
            case Kind.Text: Typed.Append(e.text); break;
            case Kind.Touch: ApplyTouch(e.code, e.phase, e.position); break;
        }
    }

    static bool ChangedThisFrame(Event e)
    {
        int slot = e.kind == Kind.Button ? Slot(KeyCode.Mouse0 + e.code) : Slot((KeyCode)e.code);
        return slot >= 0 && Held[slot] != e.down && (Down[slot] || Up[slot]);
    }

    static void SetKey(int slot, bool down)
    {
        if (slot < 0 || Held[slot] == down) return;
        Held[slot] = down;
        if (down)
        {
            Down[slot] = true;
            _anyDown = true;
        }
        else
        {
            Up[slot] = true;
        }
    }

    static void ApplyTouch(int id, TouchPhase phase, Vector2 position)
    {
        var i = Touches.FindIndex(t => t.fingerId == id);
        if (phase == TouchPhase.Began || i < 0)
        {
            if (i >= 0) Touches.RemoveAt(i);
            Touches.Add(new Touch { fingerId = id, position = position, phase = TouchPhase.Began, tapCount = 1 });
            return;
        }
        var t = Touches[i];
        t.deltaPosition += position - t.position;
        t.position = position;
        // a touch that began this frame stays "began" even if it also moved
        if (phase != TouchPhase.Moved || t.phase != TouchPhase.Began) t.phase = phase == TouchPhase.Stationary ? t.phase : phase;
        Touches[i] = t;
    }
}
