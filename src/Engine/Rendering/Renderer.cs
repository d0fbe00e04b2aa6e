namespace Vantor.Engine;

/// <summary>
/// A component that draws its object with materials. <see cref="sharedMaterials"/> are the assets;
/// reading <see cref="materials"/> gives the renderer copies of its own, so changing them touches no other
/// object drawn with the same asset.
/// </summary>
public class Renderer : Component
{
    // copied by clones: an instantiated template keeps its materials
    [SerializeField] Material[] _shared = [];
    bool _instanced;

    public bool enabled = true;

    public Material[] sharedMaterials
    {
        get => (Material[])_shared.Clone();
        set { _shared = [.. value]; _instanced = false; }
    }

    public Material? sharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => sharedMaterials = value is null ? [] : [value];
    }

    /// <summary>The renderer's own material instances, made from the shared ones on first read.</summary>
    public Material[] materials
    {
        get
        {
            if (!_instanced)
            {
                _shared = Array.ConvertAll(_shared, m => new Material(m) { name = m.name + " (Instance)" });
                _instanced = true;
            }
            return (Material[])_shared.Clone();
        }
        set { _shared = [.. value]; _instanced = true; }
    }

    public Material? material
    {
        get => materials is [var first, ..] ? first : null;
        set => materials = value is null ? [] : [value];
    }
}
