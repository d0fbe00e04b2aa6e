namespace Vantor.Engine;

/// <summary>
/// A render backend without a GPU: it takes texture uploads as done and records, per frame, what
/// would have been drawn. Headless runs use it as the null backend; tests read its figures.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    int _nextTextureId = 1;
    bool _inFrame;

    public int FramesBegun { get; private set; }
    public int FramesEnded { get; private set; }
    public Color LastClearColor { get; private set; }
    /// <summary>Batches, vertices (as indexed) and recorded commands drawn in the current or last frame.</summary>
    public int BatchesDrawn { get; private set; }
    public int IndicesDrawn { get; private set; }
    public int CommandsDrawn { get; private set; }
    /// <summary>Row uploads by texture since the backend was made: how often the GPU copy would have been refreshed.</summary>
    public int TextureUploads { get; private set; }
    public List<string> ScreenshotRequests { get; } = [];
    /// <summary>Mesh uploads since the backend was made: a mesh goes up when first drawn and after each change.</summary>
    public int MeshUploads { get; private set; }

    public void BeginFrame(Color clearColor)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame twice without EndFrame");
        _inFrame = true;
        FramesBegun++;
        LastClearColor = clearColor;
        BatchesDrawn = IndicesDrawn = CommandsDrawn = 0;
        Span<int> released = stackalloc int[64];
        while (Texture2D.TakePendingReleases(released) == released.Length) { }
    }

    public void Draw(DrawList list)
    {
        if (!_inFrame) throw new InvalidOperationException("Draw outside BeginFrame/EndFrame");
        list.Finish();
        foreach (ref readonly var b in list.DrawBatches)
        {
            var t = b.state.texture;
            if (t is not null && t.isDirty)
            {
                if (t.backendId == 0) t.backendId = _nextTextureId++;
                t.backendWidth = t.width;
                t.backendHeight = t.height;
                t.ClearDirty();
                TextureUploads++;
            }
            if (b.mesh is { } mesh && mesh.uploadedVersion != mesh.version && mesh.IsDrawable())
            {
                mesh.uploadedVersion = mesh.version;
                MeshUploads++;
            }
            BatchesDrawn++;
            IndicesDrawn += b.indexCount;
            CommandsDrawn += b.commandCount;
        }
    }

    public void SaveScreenshot(string pngPath)
    {
        if (!_inFrame) throw new InvalidOperationException("SaveScreenshot outside a frame");
        ScreenshotRequests.Add(pngPath);
    }

    /// <summary>Counted like a screenshot; there are no pixels to hand back.</summary>
    public Texture2D? CaptureScreen()
    {
        if (!_inFrame) throw new InvalidOperationException("CaptureScreen outside a frame");
        CaptureRequests++;
        return null;
    }

    public int CaptureRequests { get; private set; }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame");
        _inFrame = false;
        FramesEnded++;
    }
}
