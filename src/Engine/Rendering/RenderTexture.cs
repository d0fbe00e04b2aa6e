namespace Vantor.Engine;

/// <summary>
/// A texture a camera draws into (<see cref="Camera.targetTexture"/>); a raw image or a material shows it
/// like any other texture. Its pixels exist only on the GPU: the backend makes the colour and depth buffers
/// on first use and re-makes them when the size changes; <see cref="Release"/> frees them.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    static readonly object ReleaseGate = new();
    static readonly List<int> PendingTargets = [];

    public RenderTexture(int width, int height, int depth = 24) : base(width, height, gpuOnly: true)
    {
        this.depth = depth;
        name = "RenderTexture";
    }

    /// <summary>Bits of depth buffer; 0 draws without depth testing.</summary>
    public int depth;

    /// <summary>Owned by the render backend: its framebuffer id, 0 when none.</summary>
    public int backendTargetId;

    public bool IsCreated() => backendTargetId != 0;

    /// <summary>Changes the size; the GPU buffers are re-made the next time a camera draws into it.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        version++;
    }

    /// <summary>Frees the GPU buffers (the backend does it at its next frame); a later draw makes them again.</summary>
    public void Release()
    {
        if (backendTargetId == 0) return;
        lock (ReleaseGate) { PendingTargets.Add(backendTargetId); PendingTargets.Add(backendId); }
        backendTargetId = 0;
        backendId = 0;
    }

    /// <summary>Hands the backend (framebuffer, colour texture) id pairs of released targets, once each.</summary>
    public static int TakePendingTargetReleases(Span<int> into)
    {
        lock (ReleaseGate)
        {
            int n = System.Math.Min(into.Length & ~1, PendingTargets.Count);
            for (int i = 0; i < n; i++) into[i] = PendingTargets[i];
            PendingTargets.RemoveRange(0, n);
            return n;
        }
    }
}
