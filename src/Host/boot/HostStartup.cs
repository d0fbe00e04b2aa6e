using Vantor.Engine;

namespace Vantor;

/// <summary>
/// What a program does once before it loads <see cref="FirstScene"/>: make the host's components known to
/// the content files, install the asset system and complete its loads every frame, and say where the
/// paused state comes from.
/// </summary>
public static class HostStartup
{
    /// <summary>The first scene: the object "GameManager" with the boot component.</summary>
    public const string FirstScene = "Assets/Scenes/LogoBoot";

    public static void Install(EngineLoop loop, AssetSystem assets, Func<bool>? paused = null)
    {
        TypeRegistry.Register(typeof(HostStartup).Assembly);
        AssetSystem.Current = assets;
        loop.AddHook(FramePhase.PostedWork, assets.Update);
        ApplicationState.PausedSource = paused;
    }
}
