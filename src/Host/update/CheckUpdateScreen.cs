using System.Collections;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Vantor;

/// <summary>
/// The update screen on the login scene's update node: fetches the version file, sends a too-old package to
/// the store, brings the downloadable resources up to the server's version with progress and retry boxes,
/// records the new version, loads the grey UI shader and then hands over to the completion action.
/// Every network failure shows a box and retries when it is closed; nothing here gives up or quits.
/// </summary>
public class CheckUpdateScreen : Behaviour
{
    public const string GrayShader = "Assets/Shaders/UI/Gray.shader";
    public static readonly string[] WebPlayerManifests = ["Arts", "Sounds", "Texts", "Videos"];

    public SceneObject? progressBg;
    public Text? msgText;
    public Image? progressBar;
    public Text? version;

    public string newVersion = "";
    Action? mCompleted;

    /// <summary>The state the screen is in, for logs and tests.</summary>
    public UpdateState State { get; private set; } = UpdateState.Idle;

    /// <summary>Requests the version file; tests replace it to reach their own server.</summary>
    public static UpdateHttp Http { get; set; } = new();

    /// <summary>Whether this build is a web player, which downloads its content manifests before entering.</summary>
    public static bool WebPlayerBuild { get; set; }

    public void Initialize(Action? completed)
    {
        mCompleted = completed;
        SetVersion();
        StartUpdate();
    }

    public void SetVersion()
    {
        if (version is not null) version.text = "res_ver_" + PlayerPrefs.GetString(PrefKeys.RES_VERSION, "");
    }

    public void SetVisible(bool visible) => progressBg?.SetActive(visible);

    public void OnMessage(string text, float progress)
    {
        if (msgText is not null) msgText.text = text;
        if (progressBar is not null) progressBar.fillAmount = progress;
    }

    public void SetSpeedMessage(long current, long max, long speed) =>
        OnMessage(SizeText.Format(current) + "/" + SizeText.Format(max), (float)current / max);

    public void Quit() => Application.Quit();

    protected override void OnDestroy() => MessageBox.Dispose();

    // ---- version request ------------------------------------------------------------------------------------

    public void StartUpdate()
    {
        State = UpdateState.VersionRequest;
        var url = GameUtility.LoadGameSettings().GetServerVersionURL();
        Log.Info("version_url--" + url);
        StartRoutine(VersionRequest(url));
    }

    IEnumerator VersionRequest(string url)
    {
        var request = Http.GetAsync(url);
        while (!request.IsCompleted) yield return null;
        var result = request.Result;
        if (result.Error is null) OnVersionFile(result.Body);
        else
        {
            MessageBox.Show("获取服务器版本失败：" + result.Error, "", _ => StartUpdate(), "确定");
        }
    }

    void OnVersionFile(string text)
    {
        Log.Info(text);
        var versions = ServerVersions.FromJson(text);
        if (versions is null)
        {
            Log.Error("the version file does not parse: " + text);
            return;
        }
        var assets = HostAssets.Required;
        assets.DownloadUrl = versions.web_res_url + "/";
        Log.Info("Assets.downloadURL -------------- " + assets.DownloadUrl);

        if (AppConst.APP_VERSION < versions.big_version)
        {
            State = UpdateState.BigUpdate;
            GameBigUpdateDlg.OpenUI(() => OpenStore(versions));
            return;
        }

        if (!VersionRules.TryParse(versions.res_version, out var server))
        {
            Log.Error($"res_version \"{versions.res_version}\" is not a version");
            return;
        }
        var storedText = PlayerPrefs.GetString(PrefKeys.RES_VERSION, "");
        bool newer = !VersionRules.TryParse(storedText, out var stored) || server > stored;
        if (newer)
        {
            newVersion = versions.res_version;
            StartRoutine(Checking());
        }
        else StartRoutine(EnterGame());
    }

    static void OpenStore(ServerVersions versions)
    {
        string url = AppConst.Platform switch
        {
            ChannelPlatform.ANDROID_Kw => versions.big_version_url.ANDROID_Kw,
            ChannelPlatform.IOS_Kw => versions.big_version_url.IOS_Kw,
            _ => "",
        };
        if (url.Length == 0) return;
        // The address comes from the server: only web pages open, never files or other schemes.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Log.Warning("store page refused (not an http or https address): " + url);
            return;
        }
        Application.OpenURL(uri.AbsoluteUri);
    }

    // ---- checking and downloads -----------------------------------------------------------------------------

    IEnumerator Checking()
    {
        var assets = HostAssets.Required;
        while (true)
        {
            State = UpdateState.Checking;
            var check = assets.CheckUpdateAsync(assets.DownloadUrl + "/" + newVersion + "/versions.json");
            while (!check.IsDone) yield return null;
            if (check.Status != AssetOperationStatus.Success)
            {
                yield return MessageBox.Show("检查版本信息失败，请检测网络链接后重试。", "", null, "重试");
                continue;
            }
            Log.Info("Checking");
            if (check.DownloadSize > 0)
            {
                State = UpdateState.ManifestDownload;
                var download = check.DownloadAsync();
                while (download.Status != AssetOperationStatus.Success)
                {
                    if (download.IsDone)
                    {
                        yield return MessageBox.Show("请检查网络状态后重试。", "", null, "确定");
                        download.Retry();
                    }
                    yield return null;
                }
            }
            break;
        }
        yield return Size();
    }

    IEnumerator Size()
    {
        State = UpdateState.Size;
        var size = HostAssets.Required.GetDownloadSizeAsync([]);
        while (!size.IsDone) yield return null;
        if (size.DownloadSize <= 0)
        {
            OnComplete();
            yield break;
        }
        yield return BundleDownload(size.DownloadAsync());
    }

    IEnumerator BundleDownload(DownloaderOperation download)
    {
        State = UpdateState.BundleDownload;
        var assets = HostAssets.Required;
        SetVisible(true);
        while (download.Status != AssetOperationStatus.Success)
        {
            long downloaded = assets.DownloadedBytes, total = assets.TotalDownloadBytes;
            if (downloaded < total) SetSpeedMessage(downloaded, total, 0);
            else OnMessage("解压中，此过程不消耗流量...", 1f);
            yield return null;
            if (download.IsDone && download.Status != AssetOperationStatus.Success)
            {
                yield return MessageBox.Show("下载失败！请检查网络状态后重试。", "", null, "确定");
                download.Retry();
            }
        }
        SetVisible(false);
        OnComplete();
    }

    void OnComplete()
    {
        State = UpdateState.Completion;
        Log.Info("OnComplete");
        if (newVersion.Length > 0)
        {
            PlayerPrefs.SetString(PrefKeys.RES_VERSION, newVersion);
            PlayerPrefs.Save();
        }
        SetVersion();
        OnMessage("更新完成", 1f);
        StartRoutine(EnterGame());
    }

    IEnumerator EnterGame()
    {
        State = UpdateState.EnteringGame;
        Log.Info("EnterGame");
        var assets = HostAssets.Required;
        if (WebPlayerBuild)
        {
            var size = assets.GetDownloadSizeByManifestsAsync(WebPlayerManifests);
            while (!size.IsDone) yield return null;
            var download = size.DownloadAsync();
            while (download.Status != AssetOperationStatus.Success)
            {
                if (download.IsDone) download.Retry();
                yield return null;
            }
        }
        // Kept loaded for the whole process: the UI greys controls with it.
        var shader = assets.LoadAssetAsync<Shader>(GrayShader);
        while (!shader.IsDone) yield return null;
        State = UpdateState.Done;
        mCompleted?.Invoke();
    }
}

public enum UpdateState
{
    Idle,
    VersionRequest,
    BigUpdate,
    Checking,
    ManifestDownload,
    Size,
    BundleDownload,
    Completion,
    EnteringGame,
    Done,
}
