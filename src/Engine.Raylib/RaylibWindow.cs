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
        Vantor.Engine.StartupMarks.Mark("display reached");
        RaylibLog.Install();
        RL.SetConfigFlags(resizable ? ConfigFlags.ResizableWindow : 0);
        // raylib saves its own "screenshot000.png" on F12 into the working folder it sees when the window
        // opens; it gets a private folder instead, so a key press never overwrites the user's files
        var cwd = Directory.GetCurrentDirectory();
        RaylibScratch = Path.Combine(Path.GetTempPath(), $"vantor-window-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(RaylibScratch);
            Directory.SetCurrentDirectory(RaylibScratch);
            RL.InitWindow(width, height, title);
        }
        finally { Directory.SetCurrentDirectory(cwd); }
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be created");
        Vantor.Engine.StartupMarks.Mark("raylib window");
        // the game decides what Escape means (it is the back button on a phone)
        RL.SetExitKey(KeyboardKey.Null);
        Vantor.Engine.SystemInfo.graphicsDeviceName = Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl21 => "OpenGL 2.1",
            GlVersion.OpenGl33 => "OpenGL 3.3",
            GlVersion.OpenGl43 => "OpenGL 4.3",
            GlVersion.OpenGlEs20 => "OpenGL ES 2.0",
            var v => "OpenGL (" + v + ")",
        };
        // every click and key press in order, however short, for RaylibInput
        WindowEventQueue.EnsureInstalled();
        _open = true;
        _title = title;
    }

    /// <summary>The folder raylib's own screenshot key writes into (deleted when the window closes).</summary>
    public string RaylibScratch { get; }

    public int Width => RL.GetScreenWidth();

    /// <summary>The window's top-left corner on the desktop.</summary>
    public (int X, int Y) Position
    {
        get { var p = RL.GetWindowPosition(); return ((int)p.X, (int)p.Y); }
        set => RL.SetWindowPosition(value.X, value.Y);
    }

    public void SetSize(int width, int height) => RL.SetWindowSize(width, height);

    /// <summary>Whether the window covers the whole monitor (borderless, at the monitor's own resolution).</summary>
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();

    /// <summary>Switches between a window and borderless fullscreen (the monitor's mode is left alone).</summary>
    public void ToggleFullscreen() => RL.ToggleBorderlessWindowed();

    /// <summary>Sets the window icon from a PNG file; false (nothing changes) when it cannot be read.</summary>
    public bool SetIcon(string pngPath)
    {
        if (!File.Exists(pngPath)) return false;
        var image = RL.LoadImage(pngPath);
        if (!RL.IsImageValid(image)) return false;
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
        return true;
    }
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
        Vantor.Engine.SystemInfo.graphicsDeviceName = "Null Device";
        _open = false;
        try { Directory.Delete(RaylibScratch, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
