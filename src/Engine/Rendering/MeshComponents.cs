using System.Numerics;

namespace Vantor.Engine;

/// <summary>Holds the mesh its object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    /// <summary>The mesh; for now the same object as <see cref="sharedMesh"/>.</summary>
    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with one material per sub-mesh (sub-mesh i with material
/// i; sub-meshes without a material are not drawn; with no materials at all the mesh draws with the default
/// lit material). A mesh with out-of-range indices or non-finite positions is refused with one warning.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    internal Mesh? drawnMesh
    {
        get
        {
            if (_filter is null || _filter.destroyed || _filter.sceneObject != sceneObject) _filter = GetComponent<MeshFilter>();
            return _filter?.sharedMesh;
        }
    }

    public override Bounds bounds => drawnMesh is { } m ? TransformBounds(m.bounds, transform.localToWorldMatrix) : base.bounds;

    internal override bool HasContent => !isPartOfStaticBatch && drawnMesh is { } m && m.IsDrawable();

    internal override bool Cullable(out Bounds worldBounds)
    {
        var m = drawnMesh;
        if (m is null || isPartOfStaticBatch || !m.IsDrawable()) { worldBounds = default; return false; }
        worldBounds = TransformBounds(m.bounds, transform.localToWorldMatrix);
        return true;
    }

    internal override int partCount => drawnMesh?.subMeshCount ?? 0;

    internal override Material? PartMaterial(int part)
    {
        var mats = drawnMaterials;
        return mats.Length == 0 ? Material.defaultLit : part < mats.Length ? mats[part] : null;
    }

    internal override void Emit(DrawList list, int camera, Camera viewer, int part, Material material) =>
        list.AddMesh(drawnMesh!, part, transform.localToWorldMatrix, material, propertyBlock, camera);
}
