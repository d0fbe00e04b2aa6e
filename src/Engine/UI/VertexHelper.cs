using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>A UI vertex in the graphic's local space: position, colour and two texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;
    public Vector2 uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default)
    {
        this.position = position; this.color = color; this.uv0 = uv0; this.uv1 = uv1;
    }

    public static UIVertex simpleVert => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);
}

/// <summary>
/// The mesh a graphic fills when it rebuilds: vertices and triangle indices, kept between rebuilds so a
/// rebuild of the same size allocates nothing.
/// </summary>
public sealed class VertexHelper
{
    UIVertex[] _vertices = new UIVertex[4];
    int[] _indices = new int[6];
    int _vertexCount, _indexCount;

    public int currentVertCount => _vertexCount;
    public int currentIndexCount => _indexCount;

    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, _indexCount);

    public void Clear() { _vertexCount = 0; _indexCount = 0; }

    /// <summary>
    /// Whether the mesh is only quads in the draw list's own index pattern (b, b+1, b+2, b+2, b+3, b), so
    /// it can be emitted as quads without copying indices. Worked out by <see cref="Seal"/>.
    /// </summary>
    public bool isQuads { get; private set; }

    /// <summary>The local-space bounds of the vertices, worked out by <see cref="Seal"/>.</summary>
    public Rect bounds { get; private set; }

    /// <summary>Called once the mesh is complete (a graphic's rebuild does this).</summary>
    public void Seal()
    {
        bool quads = _vertexCount % 4 == 0 && _indexCount == _vertexCount / 4 * 6;
        for (int q = 0, i = 0; quads && i < _indexCount; q++, i += 6)
        {
            int b = q * 4;
            quads = _indices[i] == b && _indices[i + 1] == b + 1 && _indices[i + 2] == b + 2 &&
                _indices[i + 3] == b + 2 && _indices[i + 4] == b + 3 && _indices[i + 5] == b;
        }
        isQuads = quads;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < _vertexCount; i++)
        {
            var p = _vertices[i].position;
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
        }
        bounds = _vertexCount == 0 ? default : Rect.MinMaxRect(x0, y0, x1, y1);
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0, Vector2 uv1 = default) =>
        AddVert(new UIVertex(position, color, uv0, uv1));

    public void AddVert(in UIVertex v)
    {
        if (_vertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_vertexCount++] = v;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (_indexCount + 3 > _indices.Length) Array.Resize(ref _indices, System.Math.Max(_indices.Length * 2, _indexCount + 3));
        _indices[_indexCount++] = a;
        _indices[_indexCount++] = b;
        _indices[_indexCount++] = c;
    }

    /// <summary>Four vertices (bottom-left, top-left, top-right, bottom-right or any winding) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        int start = _vertexCount;
        for (int i = 0; i < 4; i++) AddVert(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) with UVs from (u0, v0) to (u1, v1).</summary>
    public void AddRect(float x0, float y0, float x1, float y1, Color32 color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        int start = _vertexCount;
        AddVert(new Vector3(x0, y0, 0), color, new Vector2(u0, v0));
        AddVert(new Vector3(x0, y1, 0), color, new Vector2(u0, v1));
        AddVert(new Vector3(x1, y1, 0), color, new Vector2(u1, v1));
        AddVert(new Vector3(x1, y0, 0), color, new Vector2(u1, v0));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[i];

    public void SetUIVertex(in UIVertex vertex, int i) => _vertices[i] = vertex;

    public ref UIVertex this[int i] => ref _vertices[i];
}
