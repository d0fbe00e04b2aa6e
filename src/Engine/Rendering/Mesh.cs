using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// A 3D triangle mesh. Arrays are replaced, not grown in place; bump nothing by hand: the backend
/// compares <see cref="version"/> to re-upload after <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public Color32[] colors = [];
    public int[] triangles = [];

    public int version { get; private set; }

    public void MarkChanged() => version++;

    public int vertexCount => vertices.Length;

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) GetBounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}
