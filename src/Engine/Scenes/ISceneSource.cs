namespace Vantor.Engine;

/// <summary>Where scenes come from: the content folder in development, bundles once the asset system runs.</summary>
public interface ISceneSource
{
    /// <summary>
    /// Builds the scene's root objects detached (no lifecycle yet) or returns null when the source has no
    /// such scene. <paramref name="name"/> and <paramref name="path"/> describe the scene found.
    /// </summary>
    IReadOnlyList<SceneObject>? Load(string nameOrPath, out string name, out string path);
}
