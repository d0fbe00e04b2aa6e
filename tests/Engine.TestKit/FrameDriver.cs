using System.Numerics;

namespace Vantor.Engine.TestKit;

/// <summary>
/// A fresh engine loop stepped frame by frame with a fixed time step, plus input injection.
/// Creating one resets the engine's time, input and scenes.
/// </summary>
public sealed class FrameDriver
{
    public FrameDriver(float frameSeconds = 1f / 60f, float fixedSeconds = 0.02f)
    {
        Loop = new EngineLoop();
        FrameSeconds = frameSeconds;
        Time.fixedDeltaTime = fixedSeconds;
        Time.targetFrameRate = 0;
    }

    public EngineLoop Loop { get; }

    public float FrameSeconds { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Tick(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Loop.Tick(FrameSeconds);
    }

    /// <summary>Runs one frame of the given length.</summary>
    public void TickSeconds(float seconds) => Loop.Tick(seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int TickUntil(Func<bool> done, int maxFrames = 1000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return i;
            Loop.Tick(FrameSeconds);
        }
        if (done()) return maxFrames;
        throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    // ---- input -----------------------------------------------------------------------------------

    public void MoveMouse(Vector2 position) => Input.QueueMouseMove(position);

    /// <summary>Moves the pointer and presses the button; it is "down" during the next frame.</summary>
    public void Press(Vector2 position, int button = 0)
    {
        Input.QueueMouseMove(position);
        Input.QueueMouseButton(button, true);
    }

    public void Release(Vector2 position, int button = 0)
    {
        Input.QueueMouseMove(position);
        Input.QueueMouseButton(button, false);
    }

    /// <summary>Press in one frame, release in the next.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        Press(position, button);
        Tick();
        Release(position, button);
        Tick();
    }

    /// <summary>Presses, moves in <paramref name="steps"/> frames, releases (one frame each).</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, int button = 0)
    {
        Press(from, button);
        Tick();
        for (var i = 1; i <= steps; i++)
        {
            Input.QueueMouseMove(Vector2.Lerp(from, to, i / (float)steps));
            Tick();
        }
        Release(to, button);
        Tick();
    }

    public void KeyDown(KeyCode key) => Input.QueueKey(key, true);
    public void KeyUp(KeyCode key) => Input.QueueKey(key, false);

    /// <summary>Press and release a key over two frames.</summary>
    public void TapKey(KeyCode key)
    {
        KeyDown(key);
        Tick();
        KeyUp(key);
        Tick();
    }

    public void Type(string text) => Input.QueueText(text);

    public void Touch(int fingerId, TouchPhase phase, Vector2 position) => Input.QueueTouch(fingerId, phase, position);
}
