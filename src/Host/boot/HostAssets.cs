using Vantor.Engine;

namespace Vantor;

/// <summary>The asset system as the boot path needs it: installed before the first scene starts.</summary>
public static class HostAssets
{
    public static AssetSystem Required =>
        AssetSystem.Current ?? throw new InvalidOperationException("no asset system is installed (AssetSystem.Current)");

    /// <summary>Loads a scene by its "Assets/…" path as the only scene; a failure is logged and the current scene stays.</summary>
    public static void LoadScene(string path) => SceneManager.LoadSceneAsync(path, LoadSceneMode.Single);
}
