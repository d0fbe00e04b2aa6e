namespace Vantor.Engine;

/// <summary>
/// Turns "Assets/…" paths met in content files into objects (textures, materials, templates…). The asset
/// system provides the real one; returning null means the asset is missing (the loader warns and leaves null).
/// </summary>
public interface IAssetResolver
{
    object? Resolve(string assetPath, Type expectedType);

    /// <summary>The "Assets/…" path of an object this resolver handed out, for writers; null when unknown.</summary>
    string? PathOf(object asset) => null;
}
