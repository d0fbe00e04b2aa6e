using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// A renderer of a mesh bent by a skeleton (the characters' bodies): each vertex follows up to four of
/// <see cref="bones"/> by its weights, from the pose the mesh's bind poses describe. <see cref="BakeMesh"/> skins on
/// the CPU (tests, captures, and backends without a skinning program); <see cref="bounds"/> follows the pose.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;
    public Transform?[] bones = [];
    public Transform? rootBone;
    /// <summary>Skin every frame even while nothing sees the renderer.</summary>
    public bool updateWhenOffscreen;

    Matrix4x4[] _palette = [];
    Mesh? _posed;
    int _posedFrame = -1;

    /// <summary>The mesh as drawn this frame: skinned once per frame on the CPU when there are bones, else the mesh itself.</summary>
    internal Mesh? drawnMesh
    {
        get
        {
            if (sharedMesh is not { } m || bones.Length == 0 || m.boneWeights.Length != m.vertexCount) return sharedMesh;
            if (_posedFrame != Time.frameCount || _posed is null)
            {
                _posed ??= new Mesh { name = m.name + " (posed)" };
                BakeMesh(_posed);
                _posedFrame = Time.frameCount;
            }
            return _posed;
        }
    }

    internal override bool HasContent => drawnMesh is { } m && m.IsDrawable();

    internal override int partCount => sharedMesh?.subMeshCount ?? 0;

    internal override Material? PartMaterial(int part)
    {
        var mats = drawnMaterials;
        return mats.Length == 0 ? Material.defaultLit : part < mats.Length ? mats[part] : null;
    }

    internal override void Emit(DrawList list, int camera, Camera viewer, int part, Material material) =>
        list.AddMesh(drawnMesh!, part, transform.localToWorldMatrix, material, propertyBlock, camera);

    /// <summary>Per bone: mesh space at bind time → this renderer's space now.</summary>
    public ReadOnlySpan<Matrix4x4> BonePalette()
    {
        var mesh = sharedMesh;
        int n = bones.Length;
        if (_palette.Length != n) _palette = new Matrix4x4[n];
        var toLocal = transform.worldToLocalMatrix;
        for (int i = 0; i < n; i++)
        {
            var bind = mesh is not null && i < mesh.bindposes.Length ? mesh.bindposes[i] : Matrix4x4.Identity;
            _palette[i] = bones[i] is { } b ? bind * b.localToWorldMatrix * toLocal : Matrix4x4.Identity;
        }
        return _palette;
    }

    /// <summary>Writes the mesh as the bones hold it now, in this renderer's space, into <paramref name="into"/>.</summary>
    public void BakeMesh(Mesh into)
    {
        var mesh = sharedMesh;
        if (mesh is null) { into.vertices = []; into.triangles = []; into.MarkChanged(); return; }
        var palette = BonePalette();
        var src = mesh.vertices;
        var weights = mesh.boneWeights;
        var pos = into.vertices.Length == src.Length ? into.vertices : new Vector3[src.Length];
        var nrm = mesh.normals.Length == src.Length ? (into.normals.Length == src.Length ? into.normals : new Vector3[src.Length]) : [];
        for (int i = 0; i < src.Length; i++)
        {
            if (weights.Length != src.Length || palette.Length == 0)
            {
                pos[i] = src[i];
                if (nrm.Length > 0) nrm[i] = mesh.normals[i];
                continue;
            }
            var w = weights[i];
            var m = Weighted(palette, w);
            pos[i] = Vector3.Transform(src[i], m);
            if (nrm.Length > 0)
            {
                var n = Vector3.TransformNormal(mesh.normals[i], m);
                nrm[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
            }
        }
        into.vertices = pos;
        into.normals = nrm;
        if (!ReferenceEquals(into.triangles, mesh.triangles)) into.triangles = mesh.triangles;
        if (!ReferenceEquals(into.uv, mesh.uv)) into.uv = mesh.uv;
        if (!ReferenceEquals(into.colors, mesh.colors)) into.colors = mesh.colors;
        into.subMeshes = mesh.subMeshes;
        into.MarkChanged();
    }

    static Matrix4x4 Weighted(ReadOnlySpan<Matrix4x4> p, BoneWeight w)
    {
        Matrix4x4 m = default;
        Add(ref m, p, w.boneIndex0, w.weight0);
        Add(ref m, p, w.boneIndex1, w.weight1);
        Add(ref m, p, w.boneIndex2, w.weight2);
        Add(ref m, p, w.boneIndex3, w.weight3);
        float total = w.weight0 + w.weight1 + w.weight2 + w.weight3;
        return total > 0 ? m * (1f / total) : Matrix4x4.Identity;
    }

    static void Add(ref Matrix4x4 m, ReadOnlySpan<Matrix4x4> p, int i, float w)
    {
        if (w == 0 || (uint)i >= p.Length) return;
        m += p[i] * w;
    }

    /// <summary>The bounds of the mesh as posed now, in world space.</summary>
    public override Bounds bounds
    {
        get
        {
            var baked = drawnMesh;
            if (baked is null || baked.vertexCount == 0) return new Bounds(transform.position, Vector3.Zero);
            var world = transform.localToWorldMatrix;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var v in baked.vertices)
            {
                var w = Vector3.Transform(v, world);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }
}
