namespace Vantor.Engine;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// An RGBA32 image that lives on the CPU and is mirrored on the GPU by the render backend.
/// Rows run bottom to top and v = 0 is the bottom row, as in the host's engine; the backend
/// uploads the array as it is, so no flip ever happens at draw time.
/// </summary>
public class Texture2D
{
    static readonly object ReleaseGate = new();
    static readonly List<int> PendingReleases = [];

    Color32[] _pixels;

    public string name = "";
    public FilterMode filterMode = FilterMode.Bilinear;
    public TextureWrapMode wrapMode = TextureWrapMode.Clamp;

    /// <summary>Owned by the render backend: its id for the uploaded copy, 0 when none.</summary>
    public int backendId;
    /// <summary>Owned by the render backend: the size of the uploaded copy.</summary>
    public int backendWidth, backendHeight;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        _pixels = new Color32[width * height];
        MarkDirty(0, 0, width, height);
    }

    /// <summary>A texture whose pixels live only on the GPU (a render target): nothing is kept or uploaded here.</summary>
    private protected Texture2D(int width, int height, bool gpuOnly)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        _pixels = [];
        isGpuOnly = gpuOnly;
    }

    /// <summary>True for render targets: the backend draws into the GPU copy and there are no CPU pixels.</summary>
    public bool isGpuOnly { get; }

    public int width { get; private protected set; }
    public int height { get; private protected set; }

    /// <summary>The pixels, row by row from the bottom. Call <see cref="Apply"/> or <see cref="MarkDirty"/> after writing.</summary>
    public Span<Color32> pixels => _pixels;

    public bool isDestroyed { get; private set; }

    /// <summary>The rows that changed since the backend last uploaded: [dirtyRowMin, dirtyRowMax), empty when equal.</summary>
    public int dirtyRowMin { get; private set; }
    public int dirtyRowMax { get; private set; }
    public bool isDirty => dirtyRowMax > dirtyRowMin;

    /// <summary>Bumped whenever the size changes, so that holders of UVs know to rebuild.</summary>
    public int version { get; private protected set; }

    /// <summary>A 1x1 opaque white texture; backends map it onto their own default texture.</summary>
    public static Texture2D white { get; } = CreateSolid(new Color32(255, 255, 255, 255), "white");

    public static Texture2D CreateSolid(Color32 colour, string name = "")
    {
        var t = new Texture2D(1, 1) { name = name };
        t._pixels[0] = colour;
        return t;
    }

    public Color32 GetPixel(int x, int y) => _pixels[y * width + x];

    public void SetPixel(int x, int y, Color32 c) => _pixels[y * width + x] = c;

    /// <summary>Marks the whole texture for upload.</summary>
    public void Apply() => MarkDirty(0, 0, width, height);

    /// <summary>Marks a region for upload; the backend uploads whole rows.</summary>
    public void MarkDirty(int x, int y, int w, int h)
    {
        if (h <= 0 || w <= 0) return;
        int y0 = System.Math.Max(0, y), y1 = System.Math.Min(height, y + h);
        if (y1 <= y0) return;
        if (!isDirty) { dirtyRowMin = y0; dirtyRowMax = y1; return; }
        dirtyRowMin = System.Math.Min(dirtyRowMin, y0);
        dirtyRowMax = System.Math.Max(dirtyRowMax, y1);
    }

    /// <summary>Called by the backend once the dirty rows are on the GPU.</summary>
    public void ClearDirty() { dirtyRowMin = 0; dirtyRowMax = 0; }

    /// <summary>Changes the size and clears every pixel to transparent.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);
        width = newWidth;
        height = newHeight;
        _pixels = new Color32[newWidth * newHeight];
        version++;
        MarkDirty(0, 0, width, height);
    }

    /// <summary>Frees the GPU copy at the start of the backend's next frame; the texture must not be drawn again.</summary>
    public void Destroy()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        // a render target frees its framebuffer and depth buffer with its colour texture
        if (this is RenderTexture rt) { rt.Release(); return; }
        if (backendId != 0)
            lock (ReleaseGate) PendingReleases.Add(backendId);
        backendId = 0;
    }

    /// <summary>Hands the backend the ids of destroyed textures, once each.</summary>
    public static int TakePendingReleases(Span<int> into)
    {
        lock (ReleaseGate)
        {
            int n = System.Math.Min(into.Length, PendingReleases.Count);
            for (int i = 0; i < n; i++) into[i] = PendingReleases[i];
            PendingReleases.RemoveRange(0, n);
            return n;
        }
    }

    public override string ToString() => $"Texture2D '{name}' {width}x{height}";
}
