using Vantor.Engine;

namespace Vantor;

/// <summary>Clones for the home map. The cloner copies data fields; a renderer's materials live behind
/// properties, so they are carried over here, object by object, from the source tree to the copy.</summary>
static class HomeClone
{
    public static SceneObject Instantiate(SceneObject source, Transform? parent)
    {
        var copy = EngineObject.Instantiate(source, parent);
        CopyMaterials(source.transform, copy.transform);
        return copy;
    }

    static void CopyMaterials(Transform from, Transform to)
    {
        var a = from.sceneObject.GetComponent<Renderer>();
        var b = to.sceneObject.GetComponent<Renderer>();
        if (a is not null && b is not null && b.sharedMaterial is null) b.sharedMaterials = a.sharedMaterials;
        int n = Math.Min(from.childCount, to.childCount);
        for (int i = 0; i < n; i++) CopyMaterials(from.GetChild(i), to.GetChild(i));
    }
}
