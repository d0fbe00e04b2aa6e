using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Merges the meshes of the static renderers under a root into one mesh, one sub-mesh per material, drawn by
/// a new child "Combined Mesh (root)" of the root (so moving the root moves the batch). The merged renderers
/// stay on their objects, marked <see cref="Renderer.isPartOfStaticBatch"/>, and are no longer drawn one by
/// one: the scene then costs one draw per material instead of one per renderer. Renderers with property
/// blocks keep drawing alone (their overrides would otherwise reach the others).
/// </summary>
public static class StaticBatching
{
    /// <summary>Combines the active mesh renderers under <paramref name="root"/>; returns the batch's object, or null when there was nothing to merge.</summary>
    public static SceneObject? Combine(SceneObject root)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>(false)
            .Where(r => r.enabled && !r.isPartOfStaticBatch && !r.HasPropertyBlock() && r.drawnMesh is { } m && m.IsDrawable())
            .ToList();
        if (renderers.Count < 2) return null;
        var toRoot = root.transform.worldToLocalMatrix;
        var materials = new List<Material>();
        var perMaterial = new List<List<int>>();
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var colours = new List<Color32>();
        foreach (var r in renderers)
        {
            var mesh = r.drawnMesh!;
            var m = r.transform.localToWorldMatrix * toRoot;
            int baseVertex = vertices.Count;
            int n = mesh.vertexCount;
            var meshNormals = mesh.normals.Length == n ? mesh.normals : null;
            for (int i = 0; i < n; i++)
            {
                vertices.Add(Vector3.Transform(mesh.vertices[i], m));
                normals.Add(meshNormals is null ? Vector3.UnitY : SafeNormal(Vector3.TransformNormal(meshNormals[i], m)));
                uv.Add(mesh.uv.Length == n ? mesh.uv[i] : default);
                colours.Add(mesh.colors.Length == n ? mesh.colors[i] : new Color32(255, 255, 255, 255));
            }
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                var mat = r.PartMaterial(s);
                if (mat is null) continue;
                int slot = materials.IndexOf(mat);
                if (slot < 0) { slot = materials.Count; materials.Add(mat); perMaterial.Add([]); }
                var d = mesh.subMeshes[s];
                for (int k = 0; k < d.indexCount; k++) perMaterial[slot].Add(mesh.triangles[d.indexStart + k] + baseVertex);
            }
            r.isPartOfStaticBatch = true;
        }
        var combined = new Mesh
        {
            name = "Combined Mesh (" + root.name + ")",
            vertices = [.. vertices],
            normals = [.. normals],
            uv = [.. uv],
            colors = [.. colours],
        };
        combined.SetTriangles(perMaterial.Select(l => l.ToArray()).ToList());
        var so = new SceneObject(combined.name) { layer = root.layer };
        so.transform.SetParent(root.transform, false);
        so.AddComponent<MeshFilter>().sharedMesh = combined;
        so.AddComponent<MeshRenderer>().sharedMaterials = [.. materials];
        return so;
    }

    static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitY;
}
