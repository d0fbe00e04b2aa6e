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
/// A 3D triangle mesh. Arrays are replaced, not grown in place: every setter bumps <see cref="version"/>,
/// which the backend compares to re-upload; after writing into an array in place, call <see cref="MarkChanged"/>.
/// Front faces wind clockwise seen from the front (the engine's axes are left-handed: x right, y up, z forward).
/// Per-vertex arrays other than <see cref="vertices"/> are either empty or as long as it.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    Vector3[] _vertices = [];
    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? []; MarkChanged(); } }
    Vector3[] _normals = [];
    public Vector3[] normals { get => _normals; set { _normals = value ?? []; MarkChanged(); } }
    /// <summary>Tangent directions, w = ±1 for the bitangent's handedness.</summary>
    Vector4[] _tangents = [];
    public Vector4[] tangents { get => _tangents; set { _tangents = value ?? []; MarkChanged(); } }
    Vector2[] _uv = [];
    public Vector2[] uv { get => _uv; set { _uv = value ?? []; MarkChanged(); } }
    Vector2[] _uv2 = [];
    public Vector2[] uv2 { get => _uv2; set { _uv2 = value ?? []; MarkChanged(); } }
    Color32[] _colors = [];
    public Color32[] colors { get => _colors; set { _colors = value ?? []; MarkChanged(); } }
    /// <summary>All sub-meshes' indices, back to back (see <see cref="subMeshes"/>).</summary>
    int[] _triangles = [];
    public int[] triangles { get => _triangles; set { _triangles = value ?? []; MarkChanged(); } }
    BoneWeight[] _boneWeights = [];
    public BoneWeight[] boneWeights { get => _boneWeights; set { _boneWeights = value ?? []; MarkChanged(); } }
    /// <summary>Per bone: mesh space → the bone's space at bind time.</summary>
    Matrix4x4[] _bindposes = [];
    public Matrix4x4[] bindposes { get => _bindposes; set { _bindposes = value ?? []; MarkChanged(); } }

    SubMeshDescriptor[]? _subMeshes;
    Bounds? _bounds;

    public int version { get; private set; }

    /// <summary>Owned by the render backend: the <see cref="version"/> its GPU copy holds (−1: none yet).</summary>
    public int uploadedVersion { get; set; } = -1;

    /// <summary>Whether the backend's copy is current (false until first drawn, and after every change).</summary>
    public bool isUploaded => uploadedVersion == version;

    /// <summary>Tells the backend the arrays changed; bounds are recomputed on next read.</summary>
    public void MarkChanged() { version++; _bounds = null; }

    public int vertexCount => vertices.Length;

    int _checkedVersion = -1;
    bool _drawable;

    /// <summary>
    /// Whether the mesh can be drawn: finite positions, every index inside the vertex array, sub-mesh ranges
    /// inside the index array, per-vertex arrays empty or as long as the positions. Checked once per
    /// version; a refused mesh is reported with one warning per version and is not drawn.
    /// </summary>
    public bool IsDrawable()
    {
        if (_checkedVersion == version) return _drawable;
        _checkedVersion = version;
        _drawable = Check(out var problem);
        if (!_drawable) Log.Warning($"mesh '{name}' is not drawn: {problem}");
        return _drawable;
    }

    /// <summary>The reason the mesh cannot be drawn, or null when it can.</summary>
    public string? Problem() => Check(out var p) ? null : p;

    bool Check(out string problem)
    {
        int n = vertices.Length;
        for (int i = 0; i < n; i++)
        {
            var v = vertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) { problem = $"vertex {i} is not a finite position"; return false; }
        }
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)n) { problem = $"index {triangles[i]} at {i} is outside the {n} vertices"; return false; }
        foreach (var d in subMeshes)
            if (d.indexStart < 0 || d.indexCount < 0 || d.indexStart + d.indexCount > triangles.Length || d.indexCount % 3 != 0)
            { problem = $"sub-mesh range {d.indexStart}+{d.indexCount} does not fit {triangles.Length} indices in threes"; return false; }
        if (!Fits(normals.Length) || !Fits(uv.Length) || !Fits(uv2.Length) || !Fits(colors.Length) || !Fits(tangents.Length))
        { problem = "a per-vertex array is neither empty nor as long as the positions"; return false; }
        problem = "";
        return true;

        bool Fits(int length) => length == 0 || length == n;
    }

    /// <summary>The index ranges; one range over all of <see cref="triangles"/> unless set.</summary>
    public SubMeshDescriptor[] subMeshes
    {
        get => _subMeshes ?? [new SubMeshDescriptor(0, triangles.Length)];
        set { _subMeshes = value.Length == 0 ? null : [.. value]; MarkChanged(); }
    }

    public int subMeshCount => _subMeshes?.Length ?? 1;

    /// <summary>One sub-mesh's range, without copying the list.</summary>
    public SubMeshDescriptor GetSubMesh(int index)
    {
        if (_subMeshes is null)
            return index == 0 ? new SubMeshDescriptor(0, _triangles.Length) : throw new ArgumentOutOfRangeException(nameof(index));
        return _subMeshes[index];
    }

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
