/*
 * Runs the real CheckUpdateScreen, frame by frame, against a local HTTP server and a
 * BundleAssetSystem that reads and writes real folders. Setup builds and downloads 1.0.0, stores
 * that version, then publishes 1.0.1, so each test starts one version behind. A test then adds a
 * server fault or changes files, creates the screen with NewScreen and calls Run until the
 * completion callback has fired or a message box is up. The checks cover stored version, request
 * counts, log lines and files on disk. Preferences, deployment settings, the retry delay and the
 * shown boxes are static state, which DisposeAsync puts back.
 */
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using Vantor.Host.Tests.Boot;
using Vantor.Update;

namespace Vantor.Host.Tests.Update;

/// <summary>
/// The update screen against the real local update server and the bundle mode of the asset system: an
/// installed package whose resources (the box templates, the grey shader, the data) were downloaded as
/// version 1.0.0, and a server that now publishes 1.0.1 with changed data bundles.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UpdateScreenBundleTests : IAsyncLifetime
{
    static readonly string RepoContent = Path.Combine(SettingsTests.RepoRoot(), "content");

    UpdateFixture _u = null!;
    BundleAssetSystem _sys = null!;
    readonly TestLog _log = new();
    readonly TempFolder _prefs = new();
    CheckUpdateScreen _screen = null!;
    bool _completed;

    public async Task InitializeAsync()
    {
        // The callback runs before the fixture's first build, so these files are part of both
        // 1.0.0 and 1.0.1. The two templates and the shader are copied from the repository's own
        // content, so the tests show the real boxes.
        _u = await UpdateFixture.StartAsync(f =>
        {
            foreach (var rel in new[]
            {
                "Assets/AssetBundle/Prefab/hotupdate/MessageBox.tpl",
                "Assets/AssetBundle/Prefab/hotupdate/GameBigUpdateDlg.tpl",
                "Assets/Shaders/UI/Gray.shader",
            })
                f.Write(rel, File.ReadAllText(Path.Combine(RepoContent, rel)));
            // The urlType here names the DeploymentSettings property that is pointed at the local
            // server a few lines below.
            f.Write("Resources/GameSettings.json", """{"urlType": "INTRA_URL", "AppVersion": 1, "major": 1, "minor": 0, "build": 0}""");
        });
        TypeRegistry.Register(typeof(HostStartup).Assembly);
        AppFolders.ContentRoot = _u.Content;
        PlayerPrefs.UseFolder(_prefs.Path);
        DeploymentSettings.Current = new DeploymentSettings { INTRA_URL = _u.Server.BaseUrl };
        // A short first delay keeps the retry tests quick. It is static, so DisposeAsync sets it
        // back to 1 s.
        CheckUpdateScreen.RetryDelayFirst = 0.05f;

        // What the installed package brought: every bundle of 1.0.0.
        _u.Rebuild("1.0.0");
        // NewClient leaves DownloadUrl unset, so it is given by hand for this seeding download,
        // which runs without a screen.
        _sys = NewClient();
        _sys.DownloadUrl = _u.DownloadUrl;
        var check = _u.Wait(_sys.CheckUpdateAsync(_u.ListUrl("1.0.0")));
        Assert.Equal(AssetOperationStatus.Success, check.Status);
        if (check.DownloadSize > 0) Assert.Equal(AssetOperationStatus.Success, _u.Wait(check.DownloadAsync()).Status);
        // An empty list asks for the size of everything, so this fetches every bundle of 1.0.0 and
        // later requests can only come from what 1.0.1 changed.
        var all = _u.Wait(_sys.GetDownloadSizeAsync([]));
        if (all.DownloadSize > 0) Assert.Equal(AssetOperationStatus.Success, _u.Wait(all.DownloadAsync()).Status);
        // The boxes are built from this template. Without it on disk the tests that wait for a box
        // would time out with a far less obvious message.
        Assert.True(_sys.IsDownloaded(MessageBox.TemplatePath + ".tpl"));
        // Stored last, as the screen does it: the preference names a version only once its content
        // is on disk.
        PlayerPrefs.SetString(PrefKeys.RES_VERSION, "1.0.0");

        // The new resources: the sounds change, a new data folder appears.
        _u.Write("Assets/Sounds/s1.bytes", Letters(600_000, 7));
        _u.Write("Assets/Data/table.bytes", Letters(900_000, 8));
        // This also replaces _u.Build, so SoundsBundle, Bundle(name) and ManifestPath refer to
        // 1.0.1 from here on.
        _u.Rebuild("1.0.1");
        _u.Server.ClearFaults();
    }

    /// <summary>
    /// The order matters: boxes and screen go before the asset system they use, then the static
    /// settings are reset, and the fixture goes last because it stops the server and deletes the
    /// folder holding the downloads.
    /// </summary>
    public async Task DisposeAsync()
    {
        MessageBox.Dispose();
        // A test that fails between destroying one screen and creating the next leaves a destroyed
        // object here, hence the check.
        if (EngineObject.IsAlive(_screen)) EngineObject.DestroyImmediate(_screen.sceneObject);
        _sys.Dispose();
        AssetSystem.Current = null;
        ContentLoader.assetResolver = null;
        AppFolders.Reset();
        DeploymentSettings.Current = new DeploymentSettings();
        CheckUpdateScreen.RetryDelayFirst = 1f;
        _log.Dispose();
        _prefs.Dispose();
        await _u.DisposeAsync();
    }

    // Random letters: bundles are compressed, so the data must not shrink to nothing.
    static string Letters(int length, int seed)
    {
        // The fixed seed gives the same bytes on each run. A random letter out of 26 carries about
        // 4.7 bits of its 8, so 600,000 letters still take some 350,000 bytes when compressed.
        var r = new Random(seed);
        return string.Create(length, r, (span, rand) => { for (int i = 0; i < span.Length; i++) span[i] = (char)('a' + rand.Next(26)); });
    }

    /// <summary>
    /// Opens the same download folder each time, so a second client in one test finds what the
    /// first left there, like a restarted process. Install comes before the wait because Wait
    /// advances the operation by ticking that loop.
    /// </summary>
    BundleAssetSystem NewClient()
    {
        var sys = new BundleAssetSystem(_u.Downloads, new BundleOptions { PublicKey = _u.PublicKey });
        sys.VerifyMode = VerifyMode.Hash;
        sys.Install(_u.Driver.Loop);
        _u.Wait(sys.InitializeAsync());
        Assert.Equal(AssetOperationStatus.Success, sys.InitializeStatus);
        return sys;
    }

    /// <summary>
    /// Builds by hand the nodes the screen writes to, then starts it.
    /// </summary>
    CheckUpdateScreen NewScreen()
    {
        var node = new SceneObject("CheckUpdateNode");
        var bg = new SceneObject("progressBg");
        bg.transform.SetParent(node.transform);
        var screen = node.AddComponent<CheckUpdateScreen>();
        screen.progressBg = bg;
        screen.msgText = new SceneObject("msgText").AddComponent<Text>();
        screen.progressBar = new SceneObject("progressBar").AddComponent<Image>();
        screen.progressBar.type = Image.Type.Filled;
        screen.version = new SceneObject("version").AddComponent<Text>();
        // Cleared before Initialize, since a test may already have completed an earlier screen; a
        // leftover true would end the next Run at once.
        _completed = false;
        screen.SetVisible(false);
        screen.Initialize(() => _completed = true);
        return screen;
    }

    /// <summary>Ticks until <paramref name="done"/>, recording each frame's progress text and bar.</summary>
    void Run(Func<bool> done, List<(string Text, float Bar)>? seen = null, int seconds = 30)
    {
        // The limit is wall-clock time, because the answers come from a real server whatever the
        // frame count. On a timeout the message carries the screen's state and the log lines above
        // Info level.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"stuck in {_screen.State}: " + string.Join("\n", _log.Sink.Lines.Where(l => l.Level != LogLevel.Info)));
            // Gives the network threads a moment between frames; without it the loop would spin
            // through frames while waiting for data.
            Thread.Sleep(1);
            _u.Driver.Tick();
            // Texts are recorded only while the progress panel is visible, so the final "更新完成",
            // asserted with the panel hidden, stays out of the list.
            if (seen is not null && _screen.progressBg!.activeSelf)
            {
                var s = (_screen.msgText!.text, _screen.progressBar!.fillAmount);
                // Repeats of the last entry are dropped: ten frames with the same text and bar add
                // one entry, and the list reads as the sequence of changes.
                if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
            }
        }
    }

    /// <summary>
    /// Turns a displayed size back into bytes: "1.5 MB" splits into 1.5 and "MB" and gives 1.5 *
    /// 1048576 = 1572864. The switch binds tighter than the multiplication, and an unlisted unit
    /// counts as bytes. The result is only as exact as the rounded text.
    /// </summary>
    static long Parse(string sizeText)
    {
        var parts = sizeText.Split(' ');
        double v = double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        return (long)(v * parts[1] switch { "KB" => 1024, "MB" => 1048576, "GB" => 1073741824, _ => 1 });
    }

    /// <summary>
    /// Takes the part before the slash: "1.5 MB/3 MB" gives 1572864.
    /// </summary>
    static long DownloadedOf(string progressText) => Parse(progressText.Split('/')[0]);

    /// <summary>
    /// Looked up in the latest build on each use. Single throws unless exactly one rebuilt bundle
    /// has "sounds" in its name, so a change in how folders map to bundles shows up here first.
    /// </summary>
    string SoundsBundle => _u.Build.Bundles.Single(b => b.Name.Contains("sounds", StringComparison.OrdinalIgnoreCase) && b.Rebuilt).Name;

    [Fact]
    public void An_update_downloads_the_changed_bundles_with_progress_and_stores_the_version()
    {
        var seen = new List<(string Text, float Bar)>();
        // Slows the bundle down so that the download spans several frames; one that finishes
        // within a frame shows no progress text and would leave nothing to check.
        _u.Server.AddFault(new Fault(_u.BundlePath(SoundsBundle), FaultKind.Delay, Bytes: 300));
        // Setup already fetched the 1.0.0 bundle from this path, so the count is compared with
        // this starting value and not with zero.
        int requestsBefore = _u.Server.RequestCount(_u.BundlePath(SoundsBundle));
        _screen = NewScreen();
        Run(() => _completed, seen);

        Assert.Equal(UpdateState.Done, _screen.State);
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        Assert.Equal("res_ver_1.0.1", _screen.version!.text);
        Assert.Equal("更新完成", _screen.msgText!.text);
        Assert.False(_screen.progressBg!.activeSelf);
        Assert.True(_log.Sink.Contains("Checking", LogLevel.Info));
        Assert.Equal(requestsBefore + 1, _u.Server.RequestCount(_u.BundlePath(SoundsBundle)));

        // Progress reads "downloaded/total" with the bar at their ratio, never going back.
        var progress = seen.Where(s => s.Text.Contains('/')).ToList();
        Assert.NotEmpty(progress);
        foreach (var (text, bar) in progress)
        {
            var parts = text.Split('/');
            // The texts are rounded, hence the tolerance. For "300 KB/1.2 MB" the ratio is 307200
            // / 1258291, about 0.244, so the bar may lie between 0.224 and 0.264.
            Assert.InRange(bar, (float)Parse(parts[0]) / Parse(parts[1]) - 0.02f, (float)Parse(parts[0]) / Parse(parts[1]) + 0.02f);
        }
        var downloaded = progress.Select(p => DownloadedOf(p.Text)).ToList();
        // Comparing the list with its sorted copy proves it never decreases; equal neighbours are
        // allowed.
        Assert.Equal(downloaded.Order(), downloaded);
        // Any recorded text without a slash must be the unpacking message with a full bar, so a
        // stray or empty text in the panel fails here.
        Assert.All(seen.Where(s => !s.Text.Contains('/')), s => Assert.Equal(("解压中，此过程不消耗流量...", 1f), s));
        Assert.NotNull(Shader.Find("UI/Gray"));
    }

    [Fact]
    public void A_download_that_breaks_shows_a_box_and_resumes_from_the_bytes_already_there_after_its_button()
    {
        var path = _u.BundlePath(SoundsBundle);
        // Half the bundle arrives before the answer breaks off. For a bundle of 400,000 bytes the
        // retry must then ask for "bytes=200000-".
        long cut = _u.Bundle(SoundsBundle).Size / 2;
        int requestsBefore = _u.Server.RequestCount(path);
        _u.Server.AddFault(new Fault(path, FaultKind.Truncate, Bytes: cut));
        var seen = new List<(string Text, float Bar)>();
        _screen = NewScreen();
        Run(() => MessageBox.ShownBoxes.Count == 1, seen);

        var box = MessageBox.ShownBoxes[0];
        Assert.Equal("下载失败！请检查网络状态后重试。", box.Content);
        Assert.Equal("确定", box.OkLabel);
        Assert.Equal(UpdateState.BundleDownload, _screen.State);
        // what the bar showed before the failure depends on how the download fell across frames; what
        // must hold is that it never goes back and that the bytes already on disk count after the retry
        long before = seen.Where(s => s.Text.Contains('/')).Select(s => DownloadedOf(s.Text)).DefaultIfEmpty(0).Max();
        // The retry delay is only 0.05 s in these tests, so a retry driven by a timer rather than
        // by the button would get its chance during these frames.
        _u.Driver.Tick(20);
        Assert.Equal(requestsBefore + 1, _u.Server.RequestCount(path));      // nothing retries while the box is up
        Assert.Equal("1.0.0", PlayerPrefs.GetString(PrefKeys.RES_VERSION));

        // Splits the recorded list: entries from this index on were seen after the button was
        // pressed.
        int mark = seen.Count;
        box.PressOk();
        Run(() => _completed, seen);

        Assert.Equal(requestsBefore + 2, _u.Server.RequestCount(path));
        // The open-ended range starts at the first missing byte, which proves that the half on
        // disk was kept and used.
        Assert.Equal($"bytes={cut}-", _u.Server.LastRange(path));
        var after = seen.Skip(mark).Where(s => s.Text.Contains('/')).Select(s => DownloadedOf(s.Text)).ToList();
        // a resumed download that finishes within one frame shows no progress text at all; the range
        // request above already shows that it resumed
        Assert.All(after, d => Assert.True(d >= before, $"progress went back to {d} from {before}"));
        Assert.All(after, d => Assert.True(d >= cut, $"progress after the retry ({d}) left out the {cut} bytes already downloaded"));
        // One box was closed during the whole run, so the resumed download did not fail a second
        // time.
        Assert.Single(MessageBox.HiddenBoxes);
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
    }

    [Fact]
    public void A_download_folder_that_cannot_be_written_shows_the_download_box_and_goes_on_after_its_button()
    {
        // A folder where the bundle's part file must go stands for a disk that refuses the write (tests run
        // as root, so permissions cannot refuse it).
        var blocker = Path.Combine(_sys.PlatformFolderPath, SoundsBundle + ".part");
        // Opening a file for writing fails when a directory has that name, for root as well.
        Directory.CreateDirectory(blocker);
        _screen = NewScreen();
        Run(() => MessageBox.ShownBoxes.Count == 1);

        var box = MessageBox.ShownBoxes[0];
        Assert.Equal("下载失败！请检查网络状态后重试。", box.Content);
        Assert.Equal(UpdateState.BundleDownload, _screen.State);
        Assert.Equal("1.0.0", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        Assert.True(_log.Sink.Contains("download failed", LogLevel.Error));

        // Must come before PressOk, which starts the download again and would meet the same
        // obstacle.
        Directory.Delete(blocker);
        box.PressOk();
        Run(() => _completed);
        Assert.Equal(UpdateState.Done, _screen.State);
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
    }

    [Fact]
    public void A_failed_check_shows_the_retry_box_and_checks_again_from_the_start()
    {
        // Setup asked only for the 1.0.0 list, so the count for this path starts at zero and the 2
        // below is the failed request plus the repeated one. The path has single slashes, although
        // the screen's URL has two before the version.
        var list = BundleBuilder.BundlesPath + "/1.0.1/versions.json";
        _u.Server.AddFault(new Fault(list, FaultKind.FailNth, Nth: 1));
        _screen = NewScreen();
        Run(() => MessageBox.ShownBoxes.Count == 1);

        Assert.Equal("检查版本信息失败，请检测网络链接后重试。", MessageBox.ShownBoxes[0].Content);
        Assert.Equal("重试", MessageBox.ShownBoxes[0].OkLabel);
        MessageBox.ShownBoxes[0].PressOk();
        Run(() => _completed);

        Assert.Equal(2, _u.Server.RequestCount(list));
        Assert.Equal(1, _log.Sink.Count("version_url--"));   // only the check repeats, not the version request
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
    }

    [Fact]
    public void A_run_stopped_mid_download_keeps_the_old_version_so_the_next_start_checks_again()
    {
        _u.Server.AddFault(new Fault(_u.BundlePath(SoundsBundle), FaultKind.Delay, Bytes: 2000));
        _screen = NewScreen();
        Run(() => _screen.State == UpdateState.BundleDownload);
        // A few more frames let the slowed transfer get under way, so the stop falls inside it.
        _u.Driver.Tick(3);

        // The process ends here: the screen and the asset system go away with the download unfinished.
        EngineObject.DestroyImmediate(_screen.sceneObject);
        _sys.Dispose();
        // The version is stored only when the update completes, so an interrupted run leaves the
        // old one, and that is what makes the next start check again.
        Assert.Equal("1.0.0", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        _u.Server.ClearFaults();

        _sys = NewClient();
        // Emptied so that the "Checking" line asserted below can only come from the second start.
        _log.Sink.Clear();
        _screen = NewScreen();
        Run(() => _completed);

        Assert.True(_log.Sink.Contains("Checking", LogLevel.Info));
        Assert.True(_log.Sink.Contains("OnComplete", LogLevel.Info));
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        Assert.True(_sys.IsDownloaded("Assets/Data/table.bytes"));
    }

    [Fact]
    public void A_failed_manifest_download_shows_its_box_and_retries_the_same_download()
    {
        // The server knows files by their path below its folder with forward slashes, so the
        // build's absolute path is converted to that form.
        var manifest = Path.GetRelativePath(_u.ServerFolder, _u.Build.ManifestPath).Replace('\\', '/');
        _u.Server.AddFault(new Fault(manifest, FaultKind.FailNth, Nth: 1));
        _screen = NewScreen();
        Run(() => MessageBox.ShownBoxes.Count == 1);

        Assert.Equal(UpdateState.ManifestDownload, _screen.State);
        Assert.Equal("请检查网络状态后重试。", MessageBox.ShownBoxes[0].Content);
        Assert.Equal("确定", MessageBox.ShownBoxes[0].OkLabel);
        MessageBox.ShownBoxes[0].PressOk();
        Run(() => _completed);

        Assert.Equal(2, _u.Server.RequestCount(manifest));
        Assert.Equal(1, _log.Sink.Count("Checking"));          // the check itself is not repeated
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
    }

    [Fact]
    public void A_corrupt_bundle_is_rejected_with_the_download_box_and_fetched_again()
    {
        var path = _u.BundlePath(SoundsBundle);
        // One wrong byte leaves the length as expected, so only the hash comparison can notice it.
        _u.Server.AddFault(new Fault(path, FaultKind.WrongByte, Bytes: 100));
        _screen = NewScreen();
        Run(() => MessageBox.ShownBoxes.Count == 1);

        Assert.Equal("下载失败！请检查网络状态后重试。", MessageBox.ShownBoxes[0].Content);
        // A bundle file for the sounds was already there from 1.0.0, but it does not match the new
        // manifest, so it does not count as downloaded.
        Assert.False(_sys.IsDownloaded("Assets/Sounds/s1.bytes"));
        MessageBox.ShownBoxes[0].PressOk();
        Run(() => _completed);

        Assert.True(_sys.IsDownloaded("Assets/Sounds/s1.bytes"));
        Assert.Equal(_u.Bundle(SoundsBundle).Hash, BundleFiles.Md5HexOfFile(Path.Combine(_sys.PlatformFolderPath, SoundsBundle)));
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
    }

    /// <summary>
    /// Overwrites the version file the screen reads first. In this raw string doubled braces insert
    /// values and single ones are plain JSON.
    /// </summary>
    void ServeVersionFile(string resVersion) =>
        File.WriteAllText(Path.Combine(_u.ServerFolder, BundleBuilder.VersionFilePath),
            $$"""{"big_version": 1, "res_version": "{{resVersion}}", "web_res_url": "{{_u.Server.BaseUrl}}{{BundleBuilder.BundlesPath}}"}""");

    [Fact]
    public void A_version_file_claiming_a_version_that_no_signed_list_backs_stores_nothing_and_never_blocks_a_genuine_one()
    {
        // The old 1.0.0 list, served for 1.0.3, and a wild "999.0.0" with no list at all.
        var old = Path.Combine(_u.ServerFolder, BundleBuilder.BundlesPath, "1.0.3");
        Directory.CreateDirectory(old);
        // List and signature are copied as a pair, so the signature still fits its list. What does
        // not fit is the version inside, 1.0.0, against the claimed 1.0.3.
        File.Copy(Path.Combine(_sys.DownloadFolder!, VersionManifestList.FileName), Path.Combine(old, VersionManifestList.FileName));
        File.Copy(Path.Combine(_sys.DownloadFolder!, VersionManifestList.FileName + ".sig"), Path.Combine(old, VersionManifestList.FileName + ".sig"));
        var soundsBefore = File.ReadAllBytes(Path.Combine(_sys.PlatformFolderPath, "assets_sounds.bundle"));

        foreach (var claim in new[] { "1.0.3", "999.0.0" })
        {
            ServeVersionFile(claim);
            _screen = NewScreen();
            Run(() => MessageBox.ShownBoxes.Count == 1);
            Assert.Equal(UpdateState.Checking, _screen.State);
            Assert.Equal("检查版本信息失败，请检测网络链接后重试。", MessageBox.ShownBoxes[0].Content);
            Assert.Equal("1.0.0", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
            Assert.Equal("1.0.0", _sys.VerifiedResourceVersion);
            Assert.Equal(soundsBefore, File.ReadAllBytes(Path.Combine(_sys.PlatformFolderPath, "assets_sounds.bundle")));
            // Empties ShownBoxes; otherwise the next round would find a count of 1 before its own
            // box appeared.
            MessageBox.Dispose();
            EngineObject.DestroyImmediate(_screen.sceneObject);
        }

        // The genuine next version is checked and installed, and only it is recorded.
        ServeVersionFile("1.0.1");
        // 1.0.1 is lower than both claims. Had either been recorded, this genuine version would
        // look older than the stored one and be passed over.
        _screen = NewScreen();
        Run(() => _completed);
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        Assert.Equal("1.0.1", _sys.VerifiedResourceVersion);
        Assert.NotEqual(soundsBefore, File.ReadAllBytes(Path.Combine(_sys.PlatformFolderPath, "assets_sounds.bundle")));
    }

    [Fact]
    public void A_bundle_damaged_on_disk_is_fetched_again_by_the_same_start_even_with_no_new_version()
    {
        _screen = NewScreen();
        Run(() => _completed);
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        EngineObject.DestroyImmediate(_screen.sceneObject);
        _sys.Dispose();

        // One byte flipped, same size.
        var file = Path.Combine(_u.Downloads, BundleFiles.PlatformFolder, SoundsBundle);
        var bytes = File.ReadAllBytes(file);
        // XOR with a nonzero mask changes the byte whatever its value, so the damage is certain,
        // and with the size unchanged only hash verification finds it.
        bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(file, bytes);
        int before = _u.Server.RequestCount(_u.BundlePath(SoundsBundle));

        _sys = NewClient();
        _log.Sink.Clear();
        _screen = NewScreen();
        bool showedDownload = false;
        // The state is sampled before each frame and remembered, because by the time the run
        // completes the screen has left BundleDownload.
        Run(() =>
        {
            showedDownload |= _screen.State == UpdateState.BundleDownload;
            return _completed;
        });
        Assert.True(showedDownload, "the screen showed the download");
        Assert.False(_log.Sink.Contains("Checking", LogLevel.Info)); // no new version: no check, only the repair
        Assert.Equal(before + 1, _u.Server.RequestCount(_u.BundlePath(SoundsBundle)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_u.Platform, SoundsBundle)), File.ReadAllBytes(file));
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
    }

    [Fact]
    public void Retries_back_off_even_when_no_box_can_be_shown()
    {
        // The box template's bundle is gone and nothing is shipped: every box closes at once.
        var hotupdate = Path.Combine(_sys.PlatformFolderPath, "assets_assetbundle_prefab_hotupdate.bundle");
        Assert.True(File.Exists(hotupdate));
        File.Delete(hotupdate);
        var version = BundleBuilder.VersionFilePath;
        // Each fault fails one numbered request. 200 is far above the handful expected, so no
        // request succeeds by running past the last fault.
        for (int n = 1; n <= 200; n++) _u.Server.AddFault(new Fault(version, FaultKind.FailNth, Nth: n));
        // Back to a full second, so that the doubling waits of 1, 2, 4 and 8 s put the fifth
        // request at 15 s and the sixth only at 31 s, outside the run.
        CheckUpdateScreen.RetryDelayFirst = 1f;
        _screen = NewScreen();

        // Twenty seconds of frames: requests at 0, 1, 3, 7 and 15 s, not one per frame.
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            _u.Driver.Tick();
            // Frames carry game time much faster than the clock: 20 naps of 20 ms cover the twenty
            // simulated seconds in under half a second of sleeping.
            if (frame % 60 == 0) Thread.Sleep(20); // let each answer arrive before its time is up
        }
        int requests = _u.Server.RequestCount(version);
        // Five requests are expected; one more or less is allowed for answers that arrive a little
        // early or late.
        Assert.InRange(requests, 4, 6);
        Assert.True(_log.Sink.Contains("MessageBox: template missing", LogLevel.Error));
    }

    [Fact]
    public void A_version_with_blanks_around_it_is_asked_for_as_it_compares()
    {
        ServeVersionFile(" 1.0.1 ");
        _screen = NewScreen();
        Run(() => _completed);
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        // The request went to the path without blanks, and only once, so the trimmed form is used
        // for the URL as well as for the stored value.
        Assert.Equal(1, _u.Server.RequestCount(BundleBuilder.BundlesPath + "/1.0.1/versions.json"));
    }

    [MountFact]
    public void A_full_disk_shows_the_download_box_naming_the_folder_and_the_reason_and_the_button_goes_on_once_there_is_room()
    {
        // The device's downloads live on a small disk of their own.
        _sys.Dispose();
        var disk = Path.Combine(_u.Root, "disk");
        // 16 << 20 is 16 MiB, enough for the copied 1.0.0 downloads and later the changed bundles.
        using var mount = Mounts.Tmpfs(disk, 16 << 20);
        var downloads = Path.Combine(disk, "downloads");
        // The copy keeps the relative paths, so the client on the small disk finds 1.0.0 complete
        // and has only the changes to fetch.
        foreach (var file in Directory.EnumerateFiles(_u.Downloads, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(downloads, Path.GetRelativePath(_u.Downloads, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Built here because NewClient is tied to the fixture's own download folder.
        _sys = new BundleAssetSystem(downloads, new BundleOptions { PublicKey = _u.PublicKey });
        _sys.VerifyMode = VerifyMode.Hash;
        _sys.Install(_u.Driver.Loop);
        _u.Wait(_sys.InitializeAsync());
        var filler = Path.Combine(disk, "filler");
        // Leaves 200 << 10 = 204,800 bytes free. The 900,000 random letters of the new table alone
        // need more than 500,000 even when compressed, so the download must run out of room.
        using (var s = new FileStream(filler, FileMode.Create)) s.Write(new byte[new DriveInfo(disk).AvailableFreeSpace - (200 << 10)]);

        _screen = NewScreen();
        Run(() => MessageBox.ShownBoxes.Count == 1);
        var box = MessageBox.ShownBoxes[0];
        Assert.Equal(UpdateState.BundleDownload, _screen.State);
        Assert.Equal("下载失败！请检查网络状态后重试。", box.Content);
        // The tip must name the folder being written to, followed by the system's own reason,
        // since the box text itself speaks only of the network.
        Assert.True(box.Tip.Contains("to " + _sys.PlatformFolderPath + ": "), string.Join("\n", _log.Sink.Lines.Select(l => l.Message)));
        Assert.Contains("No space left on device", box.Tip);

        File.Delete(filler);
        box.PressOk();
        Run(() => _completed);
        Assert.Equal("1.0.1", PlayerPrefs.GetString(PrefKeys.RES_VERSION));
        Assert.True(_sys.IsDownloaded("Assets/Data/table.bytes"));
    }

    [Fact]
    public void A_stored_version_whose_downloads_are_gone_does_not_skip_the_check()
    {
        // The preferences claim 1.0.1, but the downloaded content (list, manifests, bundles) was removed.
        _sys.Dispose();
        Directory.Delete(_u.Downloads, recursive: true);
        _sys = NewClient();
        // With no signed list on disk there is no verified version, whatever the preferences say;
        // the screen must go by this before skipping a check.
        Assert.Null(_sys.VerifiedResourceVersion);
        PlayerPrefs.SetString(PrefKeys.RES_VERSION, "1.0.1");

        _screen = NewScreen();
        Run(() => _completed);
        Assert.True(_log.Sink.Contains("Checking", LogLevel.Info));
        Assert.Equal("1.0.1", _sys.VerifiedResourceVersion);
        Assert.True(_sys.IsDownloaded("Assets/Data/table.bytes"));
    }
}
