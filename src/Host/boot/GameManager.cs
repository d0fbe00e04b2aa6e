using System.Collections;
using Vantor.Engine;

namespace Vantor;

/// <summary>
/// The last manager added at start: applies the build's settings, records the versions in the stored
/// preferences, configures the device and opens the logo scene.
/// </summary>
public class GameManager : Manager
{
    public const string LogoScene = "Assets/Scenes/LogoScene";

    protected override void Awake() => StartRoutine(InitGameSettings());

    IEnumerator InitGameSettings()
    {
        var settings = GameUtility.LoadGameSettings();
        var assets = HostAssets.Required;
        assets.DownloadUrl = settings.GetDownloadBundlesURL();

        AppConst.URLType = settings.urlType;
        AppConst.ServerAreaUrl = settings.GetServerAreaURL();
        AppConst.ServerLoginUrl = settings.GetLoginWebUrl();
        AppConst.ServerUrl = settings.GetServerAddress();
        AppConst.ServerLuaFixUrl = settings.GetLuaFixUrl("HotLuaFix.lua");
        AppConst.Platform = settings.platform;
        AppConst.LogMode = settings.logMode;
        AppConst.GMMode = settings.gmMode;
        AppConst.APP_VERSION = settings.AppVersion;
        AppConst.GameFrameRate = settings.GameFrameRate;

        // A new package discards the resources downloaded for the previous one.
        if (VersionRules.PackageIsNewer(AppConst.APP_VERSION, PlayerPrefs.GetInt(PrefKeys.APP_VERSION, 0)))
        {
            PlayerPrefs.SetInt(PrefKeys.APP_VERSION, AppConst.APP_VERSION);
            PlayerPrefs.Save();
            var cleared = assets.ClearDownloadedContentAsync();
            while (!cleared.IsDone) yield return null;
            // The stored resource version described the content just discarded; the package's own version
            // replaces it below, so the next check fetches what the server has.
            PlayerPrefs.DeleteKey(PrefKeys.RES_VERSION);
        }

        var resVersion = VersionRules.ResVersionToStore(
            PlayerPrefs.GetString(PrefKeys.RES_VERSION, ""), settings.major, settings.minor, settings.build);
        if (resVersion is not null)
        {
            PlayerPrefs.SetString(PrefKeys.RES_VERSION, resVersion);
            PlayerPrefs.Save();
        }

        InitConfig();
        OnInitialize();
    }

    void InitConfig()
    {
        DeviceSettings.screenNeverSleeps = true;
        Time.targetFrameRate = AppConst.GameFrameRate;
        Input.multiTouchEnabled = false;
        Log.Enabled = AppConst.LogMode;
        Directory.CreateDirectory(Util.ConfigPath);
    }

    void OnInitialize()
    {
        if (AppConst.AppEditState != 0) return;
        HostAssets.LoadScene(LogoScene);
    }
}
