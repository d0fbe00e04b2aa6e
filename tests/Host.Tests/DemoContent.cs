using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor.Host.Tests;

/// <summary>The repository's own content folder, for tests that run the shipped demos, and where their UI sits.</summary>
public static class DemoContent
{
    /// <summary>content/ of the repository, found upwards from the test assembly.</summary>
    public static string RepoContent
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (!Directory.Exists(Path.Combine(dir, "content", "Assets"))) dir = Path.GetDirectoryName(dir)!;
            return Path.Combine(dir, "content");
        }
    }

    /// <summary>The screen point at the middle of the UI object at <paramref name="path"/> (an overlay canvas).</summary>
    public static Vector2 CentreOf(string path) =>
        RectTransformUtility.ScreenBounds((RectTransform)SceneObject.Find(path)!.transform, null).center;
}
