using System.Numerics;

namespace Vantor.Engine;

/// <summary>Up to four bones bending one vertex, with their weights (summing to 1).</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    public readonly bool Equals(BoneWeight o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3 &&
        weight0 == o.weight0 && weight1 == o.weight1 && weight2 == o.weight2 && weight3 == o.weight3;
    public override readonly bool Equals(object? obj) => obj is BoneWeight o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, weight0, weight1);
}

/// <summary>One index range of a mesh drawn with its own material.</summary>
public readonly record struct SubMeshDescriptor(int indexStart, int indexCount);

/// <summary>
/// A 3D triangle mesh. Arrays are replaced, not grown in place; bump nothing by hand: the backend
/// compares <see cref="version"/> to re-upload after <see cref="MarkChanged"/> (the setters here call it).
/// Per-vertex arrays other than <see cref="vertices"/> are either empty or as long as it.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    /// <summary>Tangent directions, w = ±1 for the bitangent's handedness.</summary>
    public Vector4[] tangents = [];
    public Vector2[] uv = [];
    public Vector2[] uv2 = [];
    public Color32[] colors = [];
    /// <summary>All sub-meshes' indices, back to back (see <see cref="subMeshes"/>).</summary>
    public int[] triangles = [];
    public BoneWeight[] boneWeights = [];
    /// <summary>Per bone: mesh space → the bone's space at bind time.</summary>
    public Matrix4x4[] bindposes = [];

    SubMeshDescriptor[]? _subMeshes;
    Bounds? _bounds;

    public int version { get; private set; }

    /// <summary>Tells the backend the arrays changed; bounds are recomputed on next read.</summary>
    public void MarkChanged() { version++; _bounds = null; }

    public int vertexCount => vertices.Length;

    /// <summary>The index ranges; one range over all of <see cref="triangles"/> unless set.</summary>
    public SubMeshDescriptor[] subMeshes
    {
        get => _subMeshes ?? [new SubMeshDescriptor(0, triangles.Length)];
        set { _subMeshes = value.Length == 0 ? null : [.. value]; MarkChanged(); }
    }

    public int subMeshCount => _subMeshes?.Length ?? 1;

    /// <summary>The indices of one sub-mesh (a copy).</summary>
    public int[] GetTriangles(int subMesh)
    {
        var d = subMeshes[subMesh];
        return triangles.AsSpan(d.indexStart, d.indexCount).ToArray();
    }

    /// <summary>Replaces the index lists of all sub-meshes at once.</summary>
    public void SetTriangles(IReadOnlyList<int[]> perSubMesh)
    {
        var all = new List<int>();
        var ranges = new SubMeshDescriptor[perSubMesh.Count];
        for (int i = 0; i < perSubMesh.Count; i++)
        {
            ranges[i] = new SubMeshDescriptor(all.Count, perSubMesh[i].Length);
            all.AddRange(perSubMesh[i]);
        }
        triangles = [.. all];
        subMeshes = ranges;
    }

    /// <summary>Axis-aligned bounds in the mesh's own space (cached until the next change).</summary>
    public Bounds bounds
    {
        get
        {
            if (_bounds is { } b) return b;
            var (min, max) = GetBounds();
            var nb = new Bounds((min + max) * 0.5f, max - min);
            _bounds = nb;
            return nb;
        }
        set => _bounds = value;
    }

    public void RecalculateBounds() => _bounds = null;

    /// <summary>Axis-aligned bounds in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) GetBounds()
    {
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles (shared vertices are smoothed).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }
}
