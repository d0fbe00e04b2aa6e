using System.Text.Json;
using Vantor.Engine;

namespace Vantor.App;

/// <summary>
/// Which scenes a content folder has and which comes first. The order is content/BuildScenes.json
/// (a JSON array of "Assets/..." scene paths, the first one starts); without that file, the first
/// .scene file under Assets/Scenes in ordinal order.
/// </summary>
static class ContentScenes
{
    public const string ListFile = "BuildScenes.json";

    public static string? FirstScene(string contentFolder)
    {
        var list = Path.Combine(contentFolder, ListFile);
        if (File.Exists(list))
        {
            string[]? scenes;
            try { scenes = JsonSerializer.Deserialize<string[]>(File.ReadAllText(list)); }
            catch (JsonException e)
            {
                throw new StartupException($"{list}: not a JSON array of scene paths ({e.Message})");
            }
            if (scenes is { Length: > 0 } && !string.IsNullOrWhiteSpace(scenes[0])) return scenes[0];
            throw new StartupException($"{list} lists no scene");
        }
        var dir = Path.Combine(contentFolder, "Assets", "Scenes");
        if (!Directory.Exists(dir)) return null;
        var first = Directory.EnumerateFiles(dir, "*.scene", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(contentFolder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
        return first;
    }

    /// <summary>Scenes and templates come straight from the folder (development mode).</summary>
    public static void Install(string contentFolder)
    {
        SceneManager.source = new ContentSceneSource(contentFolder);
        ContentLoader.assetResolver ??= new ContentTemplateResolver(contentFolder);
    }
}
