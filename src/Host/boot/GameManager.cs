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
        // The game keeps its preferences, configuration and downloads in the data folder: a folder that cannot be
        // written (read-only, full) is shown in a box, and the start goes on once it can be.
        while (DataFolderProblem() is { } problem)
        {
            Log.Error(problem);
            double shownAt = Time.unscaledTimeAsDouble;
            yield return MessageBox.Show(problem, "", null, "重试");
            while (Time.unscaledTimeAsDouble - shownAt < 1.0) yield return null;
        }
        OnInitialize();
    }

    void InitConfig()
    {
        DeviceSettings.screenNeverSleeps = true;
        Time.targetFrameRate = AppConst.GameFrameRate;
        Input.multiTouchEnabled = false;
        Log.Enabled = AppConst.LogMode;
    }

    /// <summary>Creates the configuration folder and makes sure the data folders take a write; the text says which folder refused and why.</summary>
    static string? DataFolderProblem()
    {
        foreach (var folder in new[] { Util.ConfigPath, Path.GetDirectoryName(PlayerPrefs.Store.FilePath)! })
        {
            try
            {
                Directory.CreateDirectory(folder);
                var probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId);
                File.WriteAllBytes(probe, [1]);
                File.Delete(probe);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"无法写入数据目录 {folder}：{Reason(e)}";
            }
        }
        if (PlayerPrefs.Store.IsDirty && !PlayerPrefs.Store.Save())
            return $"无法写入数据目录 {Path.GetDirectoryName(PlayerPrefs.Store.FilePath)}：the preferences could not be saved";
        return null;
    }

    // The system's reason without the path the message repeats.
    static string Reason(Exception e)
    {
        var m = e.Message;
        int cut = m.IndexOf(" : '", StringComparison.Ordinal);
        return cut > 0 ? m[..cut] : m;
    }

    void OnInitialize()
    {
        if (AppConst.AppEditState != 0) return;
        HostAssets.LoadScene(LogoScene);
    }
}
