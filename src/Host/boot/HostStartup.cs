using Vantor.Engine;

namespace Vantor;

/// <summary>
/// What a program does once before it loads <see cref="FirstScene"/>: make the host's components known to
/// the content files, install the asset system as the source of scenes, templates and asset references
/// (completing its loads every frame), and say where the paused state comes from.
/// </summary>
public static class HostStartup
{
    /// <summary>The first scene: the object "GameManager" with the boot component.</summary>
    public const string FirstScene = "Assets/Scenes/LogoBoot";

    public static void Install(EngineLoop loop, AssetSystem assets, Func<bool>? paused = null)
    {
        TypeRegistry.Register(typeof(HostStartup).Assembly);
        assets.Install(loop); // scenes, templates and asset references in content files all load through it
        ApplicationState.PausedSource = paused;
    }
}
