/*
 * Runs the update client end to end against a local server that offers freshly built bundles. Each
 * test starts its own UpdateFixture and follows the same path: check the version list, download
 * the manifest it names, size the bundles, download them, then load assets from them. The steps
 * build on each other, since the manifest is what maps asset names to bundles. Faults queued on
 * the server before a download make a chosen request slow, short, wrong or refused. The assertions
 * then look at the operation, the client's folder on disk and the server's request counters.
 */
using System.Security.Cryptography;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Update;

namespace Vantor.Host.Tests.Update;

/// <summary>
/// Tests in this collection run one after another and not beside other collections, which keeps the
/// timing of overlapping requests undisturbed.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class BundleUpdateTests
{
    /// <summary>
    /// Expected sums and open orders rely on the UI bundle depending on this one, while the sounds
    /// bundle stands alone.
    /// </summary>
    const string Common = "assets_common.bundle";
    const string UI = "assets_ui.bundle";
    const string Sounds = "assets_sounds.bundle";

    [Fact]
    public async Task Download_sizing_by_names_completes_extensions_and_counts_each_bundle_once()
    {
        // The extra sheet file gives the UI bundle an asset whose name continues another name past
        // its extension, so completing "atlas" and "atlas.png" is put to the test.
        await using var f = await UpdateFixture.StartAsync(f => f.Write("Assets/UI/atlas.png.sheet", "{}"));
        using var sys = f.NewClient();
        // The inner wait finishes the check and the outer one the manifest download. Names can be
        // turned into bundles only after both.
        Assert.Equal(AssetOperationStatus.Success, f.Wait(f.Wait(sys.CheckUpdateAsync(f.ListUrl())).DownloadAsync()).Status);
        // The sum over no names is 0, so a row with an empty bundle list expects a size of zero.
        long Size(params string[] names) => names.Sum(n => f.Bundle(n).Size);
        // Each row pairs requested names with the bundles whose sizes must add up. Backslashes
        // count as slashes. The fifth row asks for s1 in two spellings and panel twice, yet
        // Sounds, UI and Common are each counted once. The last row holds a cut-off name, two
        // folders and a name with an extension too many; none of them is an asset, so the size is
        // 0, unlike an empty request, which means everything.
        foreach (var (names, bundles) in new (string[] Names, string[] Bundles)[]
        {
            (["Assets/UI/atlas"], [UI, Common]),
            (["Assets/UI/atlas.png"], [UI, Common]),
            (["Assets/UI/atlas.png.sheet"], [UI, Common]),
            (["Assets\\UI\\atlas"], [UI, Common]),
            (["Assets/Sounds/s1", "Assets/Sounds/s1.bytes", "Assets/UI/panel", "Assets/UI/panel"], [Sounds, UI, Common]),
            (["Assets/UI/atl", "Assets/UI", "Assets/UI/panel.json.x", "Assets/Sounds/Extra"], []),
        })
            Assert.True(Size(bundles) == f.Wait(sys.GetDownloadSizeAsync(names)).DownloadSize, string.Join(", ", names));
    }

    /// <summary>
    /// Follows one client through a whole update, then starts a second one on the same folder to
    /// show that the state survives on disk.
    /// </summary>
    [Fact]
    public async Task Update_check_finds_the_changed_manifest_once_then_sizes_download_and_load()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var sys = f.NewClient();

        var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl()));
        Assert.Equal(AssetOperationStatus.Success, check.Status);
        // The check counts the one changed manifest. Its size is the length of the manifest file
        // alone, without the signature beside it.
        Assert.Equal(1, check.DownloadCount);
        Assert.Equal(new FileInfo(f.Build.ManifestPath).Length, check.DownloadSize);
        // Before the manifest is there, the client has nothing that says which bundle holds the
        // panel, and the answer is a plain false.
        Assert.False(sys.IsDownloaded("Assets/UI/panel.json"));
        Assert.Equal(AssetOperationStatus.Success, f.Wait(check.DownloadAsync()).Status);
        Assert.Contains("Main", sys.ManifestNames);

        // The same version again: nothing changed, nothing to fetch.
        var again = f.Wait(sys.CheckUpdateAsync(f.ListUrl()));
        Assert.Equal((0L, 0), (again.DownloadSize, again.DownloadCount));

        long Size(params string[] names) => names.Sum(n => f.Bundle(n).Size);
        var all = f.Wait(sys.GetDownloadSizeAsync([]));
        // An empty name list stands for all bundles, not for none.
        Assert.Equal(f.Build.Bundles.Sum(b => b.Size), all.DownloadSize);
        // An asset's bundle comes with the bundles it depends on; a name without extension is completed.
        Assert.Equal(Size(UI, Common), f.Wait(sys.GetDownloadSizeAsync(["Assets/UI/panel"])).DownloadSize);
        // Sounds depends on no other bundle, so its size comes alone.
        Assert.Equal(Size(Sounds), f.Wait(sys.GetDownloadSizeAsync(["Assets/Sounds/s1.bytes"])).DownloadSize);
        // Sizing by manifest name reaches the same total as the empty name list here; "Videos" on
        // the next line must add nothing.
        Assert.Equal(all.DownloadSize, f.Wait(sys.GetDownloadSizeByManifestsAsync(["Main"])).DownloadSize);
        Assert.Equal(0, f.Wait(sys.GetDownloadSizeByManifestsAsync(["Videos"])).DownloadSize);

        // Several files at once: each bundle's answer is held back so the requests overlap.
        foreach (var b in f.Build.Bundles) f.Server.AddFault(new Fault(f.BundlePath(b.Name), FaultKind.Delay, 200));
        // The delays have to be queued before this call, because the requests may go out as soon
        // as it starts.
        var download = all.DownloadAsync();
        long maxSeen = 0;
        // The callback runs while the wait is going on, so it samples the client's counters in the
        // middle of the download.
        f.Wait(download, () =>
        {
            // The total must hold still during the download. The IsDone guard is needed because
            // the total drops back to 0 at the end, as asserted further down.
            if (!download.IsDone) Assert.Equal(all.DownloadSize, sys.TotalDownloadBytes);
            maxSeen = Math.Max(maxSeen, sys.DownloadedBytes);
        });
        Assert.Equal(AssetOperationStatus.Success, download.Status);
        Assert.True(f.Server.MaxConcurrentRequests >= 2, $"at most {f.Server.MaxConcurrentRequests} requests ran at once");
        // The operation keeps its own byte count after it ends, while the client's counters return
        // to zero.
        Assert.Equal(all.DownloadSize, ((DownloaderOperation)download).DownloadedBytes);
        // Bounds the progress from above only: it may never overshoot the total, but a run whose
        // samples all read 0 would pass too.
        Assert.InRange(maxSeen, 0, all.DownloadSize);
        Assert.Equal((0L, 0L), (sys.DownloadedBytes, sys.TotalDownloadBytes)); // no download is running any more
        Assert.True(sys.IsDownloaded("Assets/UI/panel.json"));
        Assert.Equal(0, f.Wait(sys.GetDownloadSizeAsync([])).DownloadSize);

        var h = sys.LoadAsset<TextAsset>("Assets/Sounds/Extra/s2.bytes");
        Assert.Equal(File.ReadAllText(Path.Combine(f.Content, "Assets/Sounds/Extra/s2.bytes")), h.GetAsset<TextAsset>()!.text);
        h.Release();

        // A fresh start reads the same state from disk: nothing to download.
        sys.Dispose();
        // The first client is disposed before this one opens the same folder. Its using
        // declaration disposes it again at the end of the test, so Dispose must bear a second
        // call.
        using var next = f.NewClient();
        Assert.Equal(0, f.Wait(next.GetDownloadSizeAsync([])).DownloadSize);
        Assert.True(next.IsDownloaded("Assets/Common/a.txt"));
    }

    /// <summary>
    /// Two counts are at work: handles count loads of one asset, and bundles count the loaded
    /// assets and dependent bundles that need them. A bundle closes when its own count reaches 0.
    /// </summary>
    [Fact]
    public async Task Loads_open_dependencies_first_and_unload_by_reference_count()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var sys = f.NewClient();
        Assert.Equal(AssetOperationStatus.Success, f.Wait(f.CheckAndSize(sys).DownloadAsync()).Status);

        var panel = sys.LoadAsset<TextAsset>("Assets/UI/panel.json");
        Assert.Equal("{\"icon\":\"Assets/Common/a.txt\"}", panel.GetAsset<TextAsset>()!.text);
        // UI needs Common, so Common has to be open first. The log keeps the order of opening.
        Assert.Equal([Common, UI], sys.BundleOpenLog);
        var a = sys.LoadAssetAsync<TextAsset>("Assets/Common/a.txt");
        f.Wait(a);
        Assert.Equal("alpha", a.GetAsset<TextAsset>()!.text);
        var panel2 = sys.LoadAsset<TextAsset>("Assets/UI/panel");
        // Loading an asset that is still held returns the same handle, even under the name without
        // extension. That is why the UI count below stays at 1 after two loads.
        Assert.Same(panel, panel2);
        Assert.Equal((1, 2), (sys.BundleRefCount(UI), sys.BundleRefCount(Common))); // Common: a.txt and UI's dependency

        panel.Release();
        Assert.Equal(1, sys.BundleRefCount(UI)); // panel2 still holds it
        panel2.Release();
        // The second release drops the panel, which takes UI from 1 to 0. Closing UI gives up its
        // hold on Common, which goes from 2 to 1 and stays open for a.txt.
        Assert.Equal((0, 1), (sys.BundleRefCount(UI), sys.BundleRefCount(Common)));
        a.Release();
        Assert.Equal(0, sys.BundleRefCount(Common));
        // Both variables refer to one handle, so this holds only after the second release.
        Assert.False(panel.IsValid);

        // Reopened after closing.
        var again = sys.LoadAsset<TextAsset>("Assets/UI/panel.json");
        Assert.True(again.IsValid);
        // The log is never cleared, so the second pair proves that both bundles had really been
        // closed and were opened again in the same order.
        Assert.Equal([Common, UI, Common, UI], sys.BundleOpenLog);
        again.Release();
    }

    /// <summary>
    /// Covers the order of lookup: a downloaded bundle wins over the shipped file of the same name,
    /// and shipped files remain the fallback.
    /// </summary>
    [Fact]
    public async Task Shipped_content_serves_until_a_downloaded_bundle_holds_the_asset()
    {
        await using var f = await UpdateFixture.StartAsync();
        var shipped = Path.Combine(f.Root, "shipped");
        Directory.CreateDirectory(Path.Combine(shipped, "Assets/UI"));
        // The text differs from the one in the bundle, so the loaded content tells which source
        // answered.
        File.WriteAllText(Path.Combine(shipped, "Assets/UI/panel.json"), "shipped");
        File.WriteAllText(Path.Combine(shipped, "Assets/UI/only.txt"), "only shipped");
        using var sys = BundleMode.Create(shipped, f.Downloads, new DeploymentSettings { UpdatePublicKey = f.PublicKey });
        // This client is put together by hand, so it has to be installed on the loop, initialized
        // and given its download address before the update check.
        sys.Install(f.Driver.Loop);
        f.Wait(sys.InitializeAsync());
        sys.DownloadUrl = f.DownloadUrl;

        var before = sys.LoadAsset<TextAsset>("Assets/UI/panel");
        Assert.Equal("shipped", before.GetAsset<TextAsset>()!.text);
        before.Release();
        Assert.Equal(AssetOperationStatus.Success, f.Wait(f.CheckAndSize(sys).DownloadAsync()).Status);
        var after = f.Wait(sys.LoadAssetAsync<TextAsset>("Assets/UI/panel.json"));
        Assert.Equal("{\"icon\":\"Assets/Common/a.txt\"}", after.GetAsset<TextAsset>()!.text);
        Assert.Equal("only shipped", sys.LoadAsset<TextAsset>("Assets/UI/only.txt").GetAsset<TextAsset>()!.text);
        // The one reference belongs to the panel handle still held above; only.txt came from the
        // shipped folder and adds nothing to UI.
        Assert.Equal(1, sys.BundleRefCount(UI));

        // A key setting that is not a key leaves the shipped content working and trusts no update.
        using var log = new TestLog();
        // Has a download folder of its own, so the bundles fetched above cannot answer for it.
        using var broken = BundleMode.Create(shipped, Path.Combine(f.Root, "broken"), new DeploymentSettings { UpdatePublicKey = "not a key" });
        broken.Install(f.Driver.Loop);
        f.Wait(broken.InitializeAsync());
        Assert.True(log.Sink.Contains("UpdatePublicKey cannot be used", LogLevel.Error));
        Assert.Equal("only shipped", broken.LoadAsset<TextAsset>("Assets/UI/only.txt").GetAsset<TextAsset>()!.text);
        // The list on the server is properly signed, but without a usable key the client cannot
        // verify it and fails the check.
        Assert.Equal(AssetOperationStatus.Failed, f.Wait(broken.CheckUpdateAsync(f.ListUrl())).Status);
    }

    [Fact]
    public async Task A_failed_file_is_the_only_one_fetched_again_by_Retry()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        using var sys = f.NewClient();
        var plan = f.CheckAndSize(sys);
        // Queued after the manifest is in place, so it hits the first request for this bundle; the
        // second request goes through.
        f.Server.AddFault(new Fault(f.BundlePath(Sounds), FaultKind.FailNth, Nth: 1));
        var d = f.Wait(plan.DownloadAsync());
        Assert.Equal(AssetOperationStatus.Failed, d.Status);
        Assert.Equal(1, ((DownloaderOperation)d).FailedCount);
        Assert.Contains("503", d.Error);
        Assert.False(sys.IsDownloaded("Assets/Sounds/s1.bytes"));
        Assert.True(sys.IsDownloaded("Assets/Common/a.txt")); // finished files count even though the download failed

        ((DownloaderOperation)d).Retry();
        // Retry restarts the same operation object, and its status leaves Failed at once, before
        // the next wait.
        Assert.Equal(AssetOperationStatus.Processing, d.Status);
        f.Wait(d);
        Assert.Equal(AssetOperationStatus.Success, d.Status);
        // One failed request plus one from Retry makes 2. The other bundles stay at 1 because they
        // were already complete.
        Assert.Equal(2, f.Server.RequestCount(f.BundlePath(Sounds)));
        foreach (var other in new[] { Common, UI }) Assert.Equal(1, f.Server.RequestCount(f.BundlePath(other)));
        Assert.True(sys.IsDownloaded("Assets/Sounds/s1.bytes"));
    }

    [Fact]
    public async Task A_truncated_response_resumes_with_a_range_request_and_keeps_the_bytes_counted()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var sys = f.NewClient();
        var plan = f.CheckAndSize(sys);
        // Cuts at half the size, rounded down: a bundle of 101 bytes would stop after 50.
        long size = f.Bundle(Sounds).Size, cut = size / 2;
        f.Server.AddFault(new Fault(f.BundlePath(Sounds), FaultKind.Truncate, cut));
        var d = (DownloaderOperation)f.Wait(plan.DownloadAsync());
        Assert.Equal(AssetOperationStatus.Failed, d.Status);
        var part = Path.Combine(sys.PlatformFolderPath, Sounds + ".part");
        // The bytes that arrived are kept under the .part name, and the length of this file is
        // where the retry picks up.
        Assert.Equal(cut, new FileInfo(part).Length);
        // The other bundles are complete and Sounds counts only up to the cut. With a plan of 300
        // bytes, 100 of them Sounds and a cut at 50, that gives 250.
        Assert.Equal(plan.DownloadSize - size + cut, d.DownloadedBytes);

        d.Retry();
        Assert.Equal(plan.DownloadSize - size + cut, sys.DownloadedBytes); // progress goes on from what is on disk
        f.Wait(d);
        Assert.Equal(AssetOperationStatus.Success, d.Status);
        // Bytes 0 to cut - 1 are on disk, so the open-ended range begins at offset cut.
        Assert.Equal($"bytes={cut}-", f.Server.LastRange(f.BundlePath(Sounds)));
        Assert.False(File.Exists(part));
        // The hash covers the whole file, so it would expose a gap or an overlap where the two
        // parts were joined.
        Assert.Equal(f.Bundle(Sounds).Hash, BundleFiles.Md5HexOfFile(Path.Combine(sys.PlatformFolderPath, Sounds)));
        Assert.Equal(plan.DownloadSize, d.DownloadedBytes);
    }

    /// <summary>
    /// Runs in both modes to show that a fresh download is checked by its MD5 even when the client
    /// is set to verify by size.
    /// </summary>
    [Theory]
    [InlineData(VerifyMode.Hash)]
    [InlineData(VerifyMode.Size)]
    public async Task A_bundle_with_a_wrong_byte_is_rejected_and_deleted_then_fetched_again(VerifyMode mode)
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        using var sys = f.NewClient(mode);
        var plan = f.CheckAndSize(sys);
        f.Server.AddFault(new Fault(f.BundlePath(UI), FaultKind.WrongByte, 10));
        var d = (DownloaderOperation)f.Wait(plan.DownloadAsync());
        Assert.Equal(AssetOperationStatus.Failed, d.Status);
        Assert.Contains("MD5", d.Error);
        Assert.False(File.Exists(Path.Combine(sys.PlatformFolderPath, UI)));
        // No partial file may stay behind, or Retry would resume on top of the wrong bytes.
        Assert.False(File.Exists(Path.Combine(sys.PlatformFolderPath, UI + ".part")));
        Assert.False(sys.IsDownloaded("Assets/UI/panel.json"));
        // Unlike the bytes of a cut-off response, those of a rejected bundle are taken out of the
        // count, since they must be fetched again.
        Assert.Equal(plan.DownloadSize - f.Bundle(UI).Size, d.DownloadedBytes);

        d.Retry();
        f.Wait(d);
        Assert.Equal(AssetOperationStatus.Success, d.Status);
        Assert.Equal("{\"icon\":\"Assets/Common/a.txt\"}", sys.LoadAsset<TextAsset>("Assets/UI/panel.json").GetAsset<TextAsset>()!.text);
    }

    /// <summary>
    /// Replaces the signature beside the file with a well-formed one from a new random key. The
    /// file itself stays as it was, so only the check against the client's public key can turn it
    /// down.
    /// </summary>
    static void SignWithOtherKey(string file)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        File.WriteAllBytes(file + BundleFiles.SignatureExtension, UpdateSignature.Sign(other, File.ReadAllBytes(file)));
    }

    [Fact]
    public async Task A_list_with_a_bad_signature_fails_the_check_and_is_not_kept()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        using var sys = f.NewClient();
        SignWithOtherKey(f.Build.ListPath);
        var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl()));
        Assert.Equal(AssetOperationStatus.Failed, check.Status);
        Assert.Contains("signature", check.Error);
        // A refused list must leave no copy in the download folder, where the next start would
        // read it.
        Assert.False(File.Exists(Path.Combine(f.Downloads, VersionManifestList.FileName)));

        // A client without a key trusts nothing.
        using var keyless = new BundleAssetSystem(Path.Combine(f.Root, "keyless"));
        keyless.Install(f.Driver.Loop);
        f.Wait(keyless.InitializeAsync());
        Assert.Equal(AssetOperationStatus.Failed, f.Wait(keyless.CheckUpdateAsync(f.ListUrl())).Status);
    }

    [Fact]
    public async Task A_manifest_with_a_bad_signature_is_deleted_counts_as_failed_and_is_fetched_again()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        using var sys = f.NewClient();
        // Kept so the right signature can be put back before Retry.
        var good = File.ReadAllBytes(f.Build.ManifestPath + BundleFiles.SignatureExtension);
        SignWithOtherKey(f.Build.ManifestPath);
        var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl()));
        var d = (DownloaderOperation)f.Wait(check.DownloadAsync());
        Assert.Equal(AssetOperationStatus.Failed, d.Status);
        Assert.Equal(1, d.FailedCount);
        Assert.Contains("signature", d.Error);
        // The pattern covers whatever file starts with the manifest's name, not just the finished
        // .json.
        Assert.Empty(Directory.EnumerateFiles(sys.PlatformFolderPath, "Main_*"));
        Assert.Empty(sys.ManifestNames);
        Assert.False(File.Exists(Path.Combine(f.Downloads, VersionManifestList.FileName))); // the list waits for its manifests

        // The server hands out what lies in the build folder, so restoring the signature there is
        // enough for the retry to succeed.
        File.WriteAllBytes(f.Build.ManifestPath + BundleFiles.SignatureExtension, good);
        d.Retry();
        f.Wait(d);
        Assert.Equal(AssetOperationStatus.Success, d.Status);
        Assert.Contains("Main", sys.ManifestNames);
    }

    /// <summary>
    /// The names climb out directly, start at the root, climb out after entering a folder, or use a
    /// backslash. In the third, "sub" is undone by the first ".." and the second one leaves the
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("../evil.bundle")]
    [InlineData("/tmp/evil.bundle")]
    [InlineData("sub/../../evil.bundle")]
    [InlineData("..\\evil.bundle")]
    public async Task A_signed_manifest_naming_a_path_outside_the_folder_is_refused(string badName)
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        // Even correctly signed, a manifest that would write outside the download folder is not used.
        var manifest = BundleFiles.ParseManifest(File.ReadAllBytes(f.Build.ManifestPath));
        manifest.bundles[0].name = badName;
        var data = BundleFiles.Serialize(manifest);
        File.WriteAllBytes(f.Build.ManifestPath, data);
        File.WriteAllBytes(f.Build.ManifestPath + BundleFiles.SignatureExtension, UpdateSignature.Sign(f.Key, data));
        var list = BundleFiles.ParseList(File.ReadAllBytes(f.Build.ListPath));
        // The list entry must match the altered manifest in size and hash, and the list must be
        // signed again. Otherwise the download would fail on one of those checks and never reach
        // the one for the name.
        list.data[0].size = data.Length;
        list.data[0].hash = BundleFiles.Md5Hex(data);
        var listData = BundleFiles.Serialize(list);
        File.WriteAllBytes(f.Build.ListPath, listData);
        File.WriteAllBytes(f.Build.ListPath + BundleFiles.SignatureExtension, UpdateSignature.Sign(f.Key, listData));

        using var sys = f.NewClient();
        var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl()));
        var d = f.Wait(check.DownloadAsync());
        Assert.Equal(AssetOperationStatus.Failed, d.Status);
        Assert.Contains("leaves its folder", d.Error);
        Assert.Empty(sys.ManifestNames);
        Assert.Empty(Directory.EnumerateFiles(sys.PlatformFolderPath, "Main_*"));
    }

    /// <summary>
    /// Damages one of the three files a client keeps about its state: the version list, the
    /// manifest or the record of finished bundles.
    /// </summary>
    [Theory]
    [InlineData("list")]
    [InlineData("manifest")]
    [InlineData("record")]
    public async Task A_local_file_that_does_not_parse_is_deleted_and_logged(string which)
    {
        await using var f = await UpdateFixture.StartAsync();
        // Fills the folder and is disposed before the file is damaged, so the next client reads it
        // from scratch.
        using (var first = f.NewClient())
            Assert.Equal(AssetOperationStatus.Success, f.Wait(f.CheckAndSize(first).DownloadAsync()).Status);

        var platform = Path.Combine(f.Downloads, BundleFiles.PlatformFolder);
        var file = which switch
        {
            "list" => Path.Combine(f.Downloads, VersionManifestList.FileName),
            "manifest" => Directory.EnumerateFiles(platform, "Main_*.json").Single(),
            _ => Path.Combine(platform, "downloaded.json"),
        };
        File.WriteAllText(file, "{ not json");
        // Has to exist before the client, because the files are read and the error is logged while
        // the client starts.
        using var log = new TestLog();
        using var sys = f.NewClient();
        Assert.False(File.Exists(file));
        Assert.True(log.Sink.Contains(file, LogLevel.Error), "no error names " + file);
        // Holds in all three cases: losing any one of these files is enough for the bundle to no
        // longer count as downloaded.
        Assert.False(sys.IsDownloaded("Assets/Common/a.txt"));
        // The next update brings everything back.
        Assert.Equal(AssetOperationStatus.Success, f.Wait(f.CheckAndSize(sys).DownloadAsync()).Status);
        Assert.True(sys.IsDownloaded("Assets/Common/a.txt"));
    }

    [Fact]
    public async Task A_new_resource_version_downloads_only_the_bundles_that_changed()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var sys = f.NewClient();
        Assert.Equal(AssetOperationStatus.Success, f.Wait(f.CheckAndSize(sys).DownloadAsync()).Status);
        // Taken before the rebuild, which replaces the build's bundle list, so old and new hashes
        // can be compared.
        var before = f.Build.Bundles.ToDictionary(b => b.Name);
        var commonFile = Path.Combine(f.Platform, Common);
        var commonTime = File.GetLastWriteTimeUtc(commonFile);

        f.Write("Assets/UI/panel.json", "{\"icon\":\"Assets/Common/a.txt\",\"v\":2}");
        // Emptying this folder makes its bundle vanish from the next build.
        Directory.Delete(Path.Combine(f.Content, "Assets/Sounds/Extra"), recursive: true);
        f.Rebuild("1.0.2");
        Assert.DoesNotContain(f.Build.Bundles, b => b.Name == "assets_sounds_extra.bundle");
        foreach (var b in f.Build.Bundles)
        {
            // Only UI may be rebuilt and change its hash. For the others both sides are false.
            Assert.Equal(b.Name == UI, b.Rebuilt);
            Assert.Equal(b.Name == UI, b.Hash != before[b.Name].Hash);
        }
        // An equal write time shows that the unchanged bundle was not even written again.
        Assert.Equal(commonTime, File.GetLastWriteTimeUtc(commonFile));

        var stale = Path.Combine(sys.PlatformFolderPath, "assets_sounds_extra.bundle");
        // Makes sure the file is there beforehand, so that its absence later is the work of the
        // update.
        Assert.True(File.Exists(stale));
        var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl("1.0.2")));
        // The check counts the new manifest alone; the changed bundle shows up only in the size
        // request that follows.
        Assert.Equal(1, check.DownloadCount);
        f.Wait(check.DownloadAsync());
        Assert.False(File.Exists(stale)); // no manifest names it any more
        Assert.False(sys.IsDownloaded("Assets/Sounds/Extra/s2.bytes"));
        var plan = f.Wait(sys.GetDownloadSizeAsync([]));
        Assert.Equal((1, f.Bundle(UI).Size), (plan.DownloadCount, plan.DownloadSize));
        Assert.Equal(AssetOperationStatus.Success, f.Wait(plan.DownloadAsync()).Status);
        Assert.EndsWith("\"v\":2}", sys.LoadAsset<TextAsset>("Assets/UI/panel.json").GetAsset<TextAsset>()!.text);
        Assert.Single(Directory.EnumerateFiles(sys.PlatformFolderPath, "Main_*.json")); // the old manifest is gone
    }
}

/// <summary>
/// Groups the update tests, those for a full disk included, into one collection that xUnit does not
/// run in parallel with others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UpdateCollection
{
    /// <summary>
    /// Must be a constant, because attribute arguments are fixed at compile time.
    /// </summary>
    public const string Name = "update";
}
