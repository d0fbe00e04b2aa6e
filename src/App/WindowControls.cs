using System.Globalization;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Engine.Raylib;

namespace Vantor.App;

/// <summary>
/// The window's own keys and memory: the icon and the title with the game's version, F11 and Alt+Enter for
/// fullscreen, F12 for a screenshot (a timestamped PNG in the user data folder's "screenshots", named in the log),
/// and the window's size and position, saved when the run ends and used by the next one.
/// </summary>
sealed class WindowControls : IDisposable
{
    readonly RaylibWindow _window;
    readonly EngineLoop _loop;
    readonly FrameRenderer _renderer;
    (int X, int Y, int W, int H) _lastWindowed;

    /// <summary>Whether the size and position are saved at the end (not for runs given a size or a frame count).</summary>
    public bool Remember { get; init; } = true;

    public static string ScreenshotFolder => Path.Combine(AppFolders.PersistentDataPath, "screenshots");
    static string GeometryFile => Path.Combine(AppFolders.PersistentDataPath, "window.json");

    WindowControls(RaylibWindow window, EngineLoop loop, FrameRenderer renderer)
    {
        _window = window;
        _loop = loop;
        _renderer = renderer;
    }

    public static WindowControls Install(RaylibWindow window, GameSession session, bool remember)
    {
        var c = new WindowControls(window, session.Loop, session.Renderer) { Remember = remember };
        window.Title = "Vantor " + GameVersion(session.ContentFolder);
        var icon = Path.Combine(session.ContentFolder, "Resources", "icon.png");
        if (!File.Exists(icon)) icon = BuiltInIcon(window.RaylibScratch);
        if (!window.SetIcon(icon)) Log.Warning($"vantor: no window icon ({icon} cannot be read)");
        c._lastWindowed = (window.Position.X, window.Position.Y, window.Width, window.Height);
        session.Loop.AddHook(FramePhase.Update, c.HandleKeys);
        session.Renderer.screenshotSaved += c.Saved;
        return c;
    }

    static string BuiltInIcon(string folder)
    {
        var path = Path.Combine(folder, "vantor-icon.png");
        try
        {
            using var from = typeof(WindowControls).Assembly.GetManifestResourceStream("vantor-icon.png");
            if (from is null) return path;
            using var to = File.Create(path);
            from.CopyTo(to);
        }
        catch (IOException) { }
        return path;
    }

    /// <summary>"major.minor.build" from the content's settings (what the game reports), or the program's version.</summary>
    public static string GameVersion(string contentFolder)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentFolder, "Resources", "GameSettings.json")));
            var r = doc.RootElement;
            int Part(string name) => r.TryGetProperty(name, out var v) && v.TryGetInt32(out var i) ? i : 0;
            return $"{Part("major")}.{Part("minor")}.{Part("build")}";
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return typeof(WindowControls).Assembly.GetName().Version?.ToString(3) ?? "?";
        }
    }

    void HandleKeys()
    {
        // a quick chord can release Alt within the frame that saw Return go down
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt) || Input.GetKeyUp(KeyCode.LeftAlt) || Input.GetKeyUp(KeyCode.RightAlt);
        if (Input.GetKeyDown(KeyCode.F11) || (alt && Input.GetKeyDown(KeyCode.Return))) ToggleFullscreen();
        if (Input.GetKeyDown(KeyCode.F12)) TakeScreenshot();
        if (!_window.IsFullscreen) _lastWindowed = (_window.Position.X, _window.Position.Y, _window.Width, _window.Height);
    }

    void ToggleFullscreen()
    {
        _window.ToggleFullscreen();
        Log.Info(_window.IsFullscreen ? "vantor: fullscreen (F11 or Alt+Enter goes back)" : "vantor: windowed");
    }

    /// <summary>Asks for a screenshot of the next frame; its path is logged once written.</summary>
    public string TakeScreenshot()
    {
        var name = "vantor-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        var path = Path.Combine(ScreenshotFolder, name);
        try
        {
            Directory.CreateDirectory(ScreenshotFolder);
            _renderer.RequestScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"vantor: no screenshot: cannot write {ScreenshotFolder} ({e.Message})");
        }
        return path;
    }

    void Saved(string path)
    {
        if (path.StartsWith(ScreenshotFolder, StringComparison.Ordinal)) Log.Info($"vantor: screenshot saved to {path}");
    }

    /// <summary>The saved window size and position, when there is one that makes sense.</summary>
    public static (int X, int Y, int W, int H)? SavedGeometry()
    {
        try
        {
            if (!File.Exists(GeometryFile)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(GeometryFile));
            var r = doc.RootElement;
            int x = r.GetProperty("x").GetInt32(), y = r.GetProperty("y").GetInt32();
            int w = r.GetProperty("width").GetInt32(), h = r.GetProperty("height").GetInt32();
            if (w < 16 || h < 16 || w > 16384 || h > 16384 || Math.Abs(x) > 65536 || Math.Abs(y) > 65536) return null;
            return (x, y, w, h);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warning($"vantor: the saved window geometry in {GeometryFile} is unreadable ({e.Message}); using the default");
            return null;
        }
    }

    public void Dispose()
    {
        _loop.RemoveHook(FramePhase.Update, HandleKeys);
        _renderer.screenshotSaved -= Saved;
        if (!Remember) return;
        var (x, y, w, h) = _lastWindowed;
        try
        {
            Directory.CreateDirectory(AppFolders.PersistentDataPath);
            File.WriteAllText(GeometryFile, JsonSerializer.Serialize(new { x, y, width = w, height = h }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"vantor: the window geometry could not be saved ({e.Message})");
        }
    }
}
