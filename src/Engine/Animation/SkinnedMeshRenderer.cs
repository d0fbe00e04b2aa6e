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

    internal override bool HasContent => sharedMesh is { } m && m.IsDrawable();

    internal override int partCount => sharedMesh?.subMeshCount ?? 0;

    internal override Material? PartMaterial(int part)
    {
        var mats = drawnMaterials;
        return mats.Length == 0 ? Material.defaultLit : part < mats.Length ? mats[part] : null;
    }

    /// <summary>Whether the mesh has a weight per vertex and bones to follow (else it draws as it is).</summary>
    bool Skinned => sharedMesh is { } m && bones.Length > 0 && m.boneWeights.Length == m.vertexCount;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, object> WarnedTooManyBones = new();

    internal override void Emit(DrawList list, int camera, Camera viewer, int part, Material material)
    {
        var mesh = sharedMesh!;
        if (Skinned && list.skinBones > 0 && SkinsOnGpu(material))
        {
            if (bones.Length <= list.skinBones)
            {
                // the backend bends the shared mesh by the palette: nothing is baked or uploaded per frame
                BonePalette();
                list.AddMesh(mesh, part, transform.localToWorldMatrix, material, propertyBlock, camera, _palette);
                return;
            }
            if (WarnedTooManyBones.TryAdd(mesh, this))
                Log.Warning($"skinned mesh '{mesh.name}' on '{sceneObject.GetPath()}' has {bones.Length} bones, more than the {list.skinBones} " +
                    "the skinning shader takes; it is skinned on the CPU");
        }
        list.AddMesh(drawnMesh!, part, transform.localToWorldMatrix, material, propertyBlock, camera);
    }

    /// <summary>Project shaders with a vertex stage of their own cannot skin: their draws get the baked mesh.</summary>
    static bool SkinsOnGpu(Material material) => Shader.Find(material.shaderName)?.vertexSource is null;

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

    /// <summary>
    /// The weighted blend of a vertex's bones. Weights naming a bone the renderer does not have, and weights that are
    /// not finite, are left out and the rest renormalised; a vertex with no weight left stays where the mesh has it.
    /// The skinning shader of the desktop backend does the same sum, so both paths draw the same picture.
    /// </summary>
    static Matrix4x4 Weighted(ReadOnlySpan<Matrix4x4> p, BoneWeight w)
    {
        Matrix4x4 m = default;
        float total = 0;
        Add(ref m, ref total, p, w.boneIndex0, w.weight0);
        Add(ref m, ref total, p, w.boneIndex1, w.weight1);
        Add(ref m, ref total, p, w.boneIndex2, w.weight2);
        Add(ref m, ref total, p, w.boneIndex3, w.weight3);
        return total > 0 ? m * (1f / total) : Matrix4x4.Identity;
    }

    static void Add(ref Matrix4x4 m, ref float total, ReadOnlySpan<Matrix4x4> p, int i, float w)
    {
        if (w == 0 || !float.IsFinite(w) || (uint)i >= p.Length) return;
        m += p[i] * w;
        total += w;
    }

    // per bone (and one more for vertices no bone moves): the box of the vertices it moves, in mesh space at bind
    Vector3[] _boxMin = [], _boxMax = [];
    Mesh? _boxMesh;
    int _boxVersion = -1, _boxBones = -1;

    void EnsureBoneBoxes(Mesh mesh)
    {
        int n = bones.Length;
        if (ReferenceEquals(_boxMesh, mesh) && _boxVersion == mesh.version && _boxBones == n) return;
        _boxMesh = mesh;
        _boxVersion = mesh.version;
        _boxBones = n;
        if (_boxMin.Length != n + 1) { _boxMin = new Vector3[n + 1]; _boxMax = new Vector3[n + 1]; }
        Array.Fill(_boxMin, new Vector3(float.MaxValue));
        Array.Fill(_boxMax, new Vector3(float.MinValue));
        var v = mesh.vertices;
        var weights = mesh.boneWeights;
        bool skinned = n > 0 && weights.Length == v.Length;
        for (int i = 0; i < v.Length; i++)
        {
            bool any = false;
            if (skinned)
            {
                var w = weights[i];
                any |= Grow(w.boneIndex0, w.weight0, v[i], n);
                any |= Grow(w.boneIndex1, w.weight1, v[i], n);
                any |= Grow(w.boneIndex2, w.weight2, v[i], n);
                any |= Grow(w.boneIndex3, w.weight3, v[i], n);
            }
            if (!any) Grow(n, v[i]);
        }
    }

    bool Grow(int bone, float weight, Vector3 v, int n)
    {
        if (weight == 0 || !float.IsFinite(weight) || (uint)bone >= n) return false;
        Grow(bone, v);
        return true;
    }

    void Grow(int box, Vector3 v)
    {
        _boxMin[box] = Vector3.Min(_boxMin[box], v);
        _boxMax[box] = Vector3.Max(_boxMax[box], v);
    }

    /// <summary>
    /// The bounds of the mesh as posed now, in world space: the union of each bone's bind-time box of the vertices it
    /// moves, carried by that bone's palette matrix. A blended vertex lies between its bones' positions of it, so the
    /// box holds every vertex of the pose without skinning the mesh (it may be a little larger than the posed mesh).
    /// </summary>
    public override Bounds bounds
    {
        get
        {
            var mesh = sharedMesh;
            if (mesh is null || mesh.vertexCount == 0) return new Bounds(transform.position, Vector3.Zero);
            EnsureBoneBoxes(mesh);
            var palette = BonePalette();
            var world = transform.localToWorldMatrix;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < _boxMin.Length; i++)
            {
                if (_boxMin[i].X > _boxMax[i].X) continue;
                var local = new Bounds((_boxMin[i] + _boxMax[i]) * 0.5f, _boxMax[i] - _boxMin[i]);
                var b = TransformBounds(local, i < palette.Length ? palette[i] * world : world);
                min = Vector3.Min(min, b.min);
                max = Vector3.Max(max, b.max);
            }
            if (min.X > max.X) return new Bounds(transform.position, Vector3.Zero);
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }
}
