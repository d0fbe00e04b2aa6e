namespace Vantor.Engine;

/// <summary>
/// Draws a frame's <see cref="DrawList"/>. Calls come in the order BeginFrame, Draw (any number),
/// optionally SaveScreenshot, then EndFrame, all on the thread that owns the backend.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Starts a frame and clears the screen to <paramref name="clearColor"/>.</summary>
    void BeginFrame(Color clearColor);

    /// <summary>Uploads dirty textures the list uses and draws its batches.</summary>
    void Draw(DrawList list);

    /// <summary>Writes what has been drawn so far in this frame as a PNG file.</summary>
    void SaveScreenshot(string pngPath);

    /// <summary>What has been drawn so far in this frame as a new texture, or null when the backend has no pixels.</summary>
    Texture2D? CaptureScreen();

    /// <summary>Presents the frame.</summary>
    void EndFrame();

    /// <summary>How many bones a skinned mesh may have for the backend to skin it while drawing; 0: skinned meshes come baked.</summary>
    int MaxSkinBones => 0;
}

/// <summary>The native window: its size, state, and the frame pacing it provides.</summary>
public interface IWindowBackend
{
    int Width { get; }
    int Height { get; }
    bool IsFocused { get; }
    bool IsMinimized { get; }
    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }
    /// <summary>Frames per second the window paces presentation to; 0 or less for no limit.</summary>
    int TargetFrameRate { get; set; }
    string Title { get; set; }
}

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
