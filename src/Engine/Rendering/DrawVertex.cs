using System.Numerics;
using System.Runtime.InteropServices;

namespace Vantor.Engine;

/// <summary>
/// A canvas vertex: position in screen pixels (origin bottom-left, y up; z is kept for world-space
/// canvases), a colour, the texture coordinate and a second coordinate that shaders may read
/// (glyph rectangles for outlines, for instance).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;

    public DrawVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        this.position = position; this.color = color; this.uv0 = uv0; this.uv1 = uv1;
    }

    public DrawVertex(float x, float y, Color32 color, float u = 0, float v = 0)
    {
        position = new Vector3(x, y, 0); this.color = color; uv0 = new Vector2(u, v); uv1 = default;
    }
}
