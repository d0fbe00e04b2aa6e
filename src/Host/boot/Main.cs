using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The boot component of the first scene: brings up the asset system, the TapTap bridge and the
/// application frame, in that order. Place it on the object "GameManager": it keeps its own object
/// across scene loads, and the managers are added there.
/// </summary>
public class Main : Behaviour
{
    /// <summary>Copied every frame into the asset system's logging switch.</summary>
    public bool loggable;
    /// <summary>How the asset system verifies downloaded files; handed over before it initialises.</summary>
    public VerifyMode verifyMode = VerifyMode.Size;

    protected override void Start() => StartRoutine(Boot());

    protected override void Update()
    {
        if (AssetSystem.Current is { } assets) assets.LoggingEnabled = loggable;
    }

    IEnumerator Boot()
    {
        DontDestroyOnLoad(sceneObject);
        var assets = HostAssets.Required;
        assets.VerifyMode = verifyMode;
        var init = assets.InitializeAsync();
        while (!init.IsDone) yield return null;
        StartupMarks.Mark("assets initialised");

        // A failed initialisation is reported here only; the start goes on.
        assets.LogInfo($"Initialize: {init.Status}");
        assets.LogInfo($"API Version: {assets.ApiVersion}");
        assets.LogInfo($"Manifests Version: {assets.ManifestsVersion}");
        assets.LogInfo($"SimulationMode: {assets.SimulationMode}");
        assets.LogInfo($"OfflineMode: {assets.OfflineMode}");
        assets.LogInfo($"EncryptionEnabled: {assets.EncryptionEnabled}");
        assets.LogInfo($"Platform: {Util.Platform}");

        TapKwBridge.Instance.Init();
        StartupMarks.Mark("platform bridge");
        AppFacade.Instance.StartUp();
        StartupMarks.Mark("managers");
    }
}
