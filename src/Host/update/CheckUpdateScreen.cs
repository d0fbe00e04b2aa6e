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

    /// <summary>
    /// Whether the screen asks the update server at all. A run that plays straight from its content folder turns
    /// it off: the screen then goes to the game at once, with no request.
    /// </summary>
    public static bool UpdatesEnabled { get; set; } = true;

    /// <summary>Seconds before the first retry of a failed step; each further failure doubles it up to <see cref="RetryDelayMax"/>.</summary>
    public static float RetryDelayFirst { get; set; } = 1f;
    public static float RetryDelayMax { get; set; } = 30f;

    float _retryDelay = -1f;

    public void Initialize(Action? completed)
    {
        mCompleted = completed;
        SetVersion();
        if (!UpdatesEnabled)
        {
            Log.Info("updates are off: playing the content as it is");
            StartRoutine(EnterGame());
            return;
        }
        StartUpdate();
    }

    /// <summary>
    /// After a failure: shows the box and, once the player closed it, waits out what remains of the back-off (1 s,
    /// doubling to 30 s), so a box that cannot be shown, or a player pressing at once, never hammers the server.
    /// </summary>
    IEnumerator FailureBox(string content, string tip, string okLabel)
    {
        double failedAt = Time.unscaledTimeAsDouble;
        _retryDelay = _retryDelay < 0 ? RetryDelayFirst : Math.Min(_retryDelay * 2, RetryDelayMax);
        yield return MessageBox.Show(content, tip, null, okLabel);
        while (Time.unscaledTimeAsDouble - failedAt < _retryDelay) yield return null;
    }

    /// <summary>A step succeeded: the next failure waits the first delay again.</summary>
    void Succeeded() => _retryDelay = -1f;

    /// <summary>The box's tip for a failed download: why the device refused the write, when that was the cause.</summary>
    static string TipFor(AssetOperation op) => op is DownloaderOperation { LocalError: { } local } ? local : "";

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
        string? error = result.Error ?? OnVersionFile(result.Body);
        if (error is null) yield break;
        yield return FailureBox("获取服务器版本失败：" + error, "", "确定");
        StartUpdate();
    }

    /// <summary>Acts on the version file; returns why it cannot be used (the screen then shows the failure box).</summary>
    string? OnVersionFile(string text)
    {
        Log.Info(text);
        var versions = ServerVersions.FromJson(text);
        if (versions is null)
        {
            Log.Error("the version file does not parse: " + Excerpt(text));
            return "the version file does not parse";
        }
        // The download address comes from the server: only an absolute http(s) address can be used.
        var assets = HostAssets.Required;
        bool addressUsable = BoundedHttp.IsHttpUrl(versions.web_res_url);
        if (addressUsable)
        {
            assets.DownloadUrl = versions.web_res_url + "/";
            Log.Info("Assets.downloadURL -------------- " + assets.DownloadUrl);
        }

        // A too-old package goes to the store whatever the rest of the file says.
        if (AppConst.APP_VERSION < versions.big_version)
        {
            Succeeded();
            State = UpdateState.BigUpdate;
            GameBigUpdateDlg.OpenUI(() => OpenStore(versions));
            return null;
        }
        if (!addressUsable)
        {
            Log.Error($"web_res_url \"{versions.web_res_url}\" is not an http or https address");
            return $"web_res_url \"{versions.web_res_url}\" is not an http or https address";
        }
        var resVersion = versions.res_version.Trim();
        if (!VersionRules.IsVersionText(resVersion) || !VersionRules.TryParse(resVersion, out var server))
        {
            Log.Error($"res_version \"{versions.res_version}\" is not a version");
            return $"res_version \"{versions.res_version}\" is not a version";
        }
        Succeeded();

        // What the device holds is the stored version, but never more than the signed list in use vouches for
        // (a mode that verifies versions knows it; with no list yet, only the shipped content is there), so no
        // stored claim can make the screen skip a check.
        bool newer = !VersionRules.TryParse(PlayerPrefs.GetString(PrefKeys.RES_VERSION, ""), out var stored) || server > stored;
        if (!newer && assets.VerifiesResourceVersions && server > VerifiedOrShipped(assets)) newer = true;
        if (newer)
        {
            newVersion = resVersion;
            StartRoutine(Checking());
        }
        else StartRoutine(Repair());
        return null;
    }

    static Version VerifiedOrShipped(AssetSystem assets)
    {
        if (VersionRules.TryParse(assets.VerifiedResourceVersion, out var verified)) return verified;
        var settings = GameUtility.LoadGameSettings();
        return new Version(Math.Max(0, settings.major), Math.Max(0, settings.minor), Math.Max(0, settings.build));
    }

    static string Excerpt(string text) => text.Length <= 200 ? text : text[..200] + "…";

    /// <summary>
    /// No newer version: the content in use is already current, but a downloaded bundle may have been found damaged
    /// and deleted; whatever is missing is fetched again (with the download screen) before the game is entered.
    /// </summary>
    IEnumerator Repair()
    {
        var size = HostAssets.Required.GetDownloadSizeAsync([]);
        while (!size.IsDone) yield return null;
        if (size.Status == AssetOperationStatus.Success && size.DownloadSize > 0)
        {
            Log.Info($"{size.DownloadCount} downloaded files are missing or damaged; fetching them again");
            yield return BundleDownload(size.DownloadAsync());
            yield break;
        }
        yield return EnterGame();
    }

    static void OpenStore(ServerVersions versions)
    {
        string? url = AppConst.Platform switch
        {
            ChannelPlatform.ANDROID_Kw => versions.big_version_url?.ANDROID_Kw,
            ChannelPlatform.IOS_Kw => versions.big_version_url?.IOS_Kw,
            _ => "",
        };
        if (string.IsNullOrEmpty(url))
        {
            if (AppConst.Platform is ChannelPlatform.ANDROID_Kw or ChannelPlatform.IOS_Kw) Log.Warning("the version file names no store page for this platform");
            return;
        }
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
                yield return FailureBox("检查版本信息失败，请检测网络链接后重试。", "", "重试");
                continue;
            }
            Succeeded();
            Log.Info("Checking");
            if (check.DownloadSize > 0)
            {
                State = UpdateState.ManifestDownload;
                var download = check.DownloadAsync();
                while (download.Status != AssetOperationStatus.Success)
                {
                    if (download.IsDone)
                    {
                        yield return FailureBox("请检查网络状态后重试。", TipFor(download), "确定");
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
        if (size.Status != AssetOperationStatus.Success || size.DownloadSize <= 0)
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
                yield return FailureBox("下载失败！请检查网络状态后重试。", TipFor(download), "确定");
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
        Succeeded();
        if (newVersion.Length > 0)
        {
            // Only a version a signed list vouches for is recorded where the mode verifies them; the version
            // file's word alone never is.
            var assets = HostAssets.Required;
            var record = assets.VerifiesResourceVersions ? assets.VerifiedResourceVersion : newVersion;
            if (record is null) Log.Warning($"the list in use names no resource version; {newVersion} is not recorded");
            else
            {
                if (record != newVersion) Log.Warning($"the version file said {newVersion}; the signed list in use is {record}, which is recorded");
                PlayerPrefs.SetString(PrefKeys.RES_VERSION, record);
                PlayerPrefs.Save();
            }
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
                if (download.IsDone)
                {
                    // No box here; the retries still back off.
                    double failedAt = Time.unscaledTimeAsDouble;
                    _retryDelay = _retryDelay < 0 ? RetryDelayFirst : Math.Min(_retryDelay * 2, RetryDelayMax);
                    while (Time.unscaledTimeAsDouble - failedAt < _retryDelay) yield return null;
                    download.Retry();
                }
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
