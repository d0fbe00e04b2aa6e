using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vantor.Engine.Raylib;

/// <summary>
/// The one native window (raylib has a single global window). The GL context belongs to the
/// thread that opened it: create, draw and close from that thread only.
/// </summary>
public sealed class RaylibWindow : IWindowBackend, IDisposable
{
    static bool _open;
    int _targetFps;
    string _title;

    public RaylibWindow(int width, int height, string title, bool resizable = true)
    {
        if (!RaylibBackend.HasDisplay)
            throw new InvalidOperationException("no display: DISPLAY is not set (run under xvfb-run for a virtual one)");
        if (!RaylibBackend.CanOpenDisplay())
            throw new InvalidOperationException($"cannot reach the display '{Environment.GetEnvironmentVariable("DISPLAY")}'");
        if (_open) throw new InvalidOperationException("a window is already open; raylib has only one");
        RaylibLog.Install();
        RL.SetConfigFlags(resizable ? ConfigFlags.ResizableWindow : 0);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be created");
        // the game decides what Escape means (it is the back button on a phone)
        RL.SetExitKey(KeyboardKey.Null);
        // every click and key press in order, however short, for RaylibInput
        WindowEventQueue.EnsureInstalled();
        _open = true;
        _title = title;
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public bool IsFocused => RL.IsWindowFocused();
    public bool IsMinimized => RL.IsWindowMinimized();
    public bool ShouldClose => RL.WindowShouldClose();

    public int TargetFrameRate
    {
        get => _targetFps;
        set { _targetFps = value; RL.SetTargetFPS(value > 0 ? value : 0); }
    }

    public string Title
    {
        get => _title;
        set { _title = value; RL.SetWindowTitle(value); }
    }

    public void Dispose()
    {
        if (!_open) return;
        WindowEventQueue.Forget();
        RL.CloseWindow();
        _open = false;
    }
}
