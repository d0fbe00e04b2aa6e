/*
 * Drives a bundle client against a local update server, spoils what the server sends or what lies
 * on the disk, and checks that the client refuses it with a telling error or falls back to other
 * content. The tests start their own UpdateFixture and follow the same chain: CheckUpdateAsync
 * reads the signed list, the plan it returns downloads the manifests, and GetDownloadSizeAsync
 * with its own plan then fetches the bundles. UpdateFully runs that chain whole, while tests that
 * expect a failure walk it step by step to see which stage fails. PublishList signs altered lists
 * with the fixture's key, so that rules beyond the signature are put to the test. The last tests
 * call UpdateHttp directly and use a socket that never answers.
 */
using System.IO.Compression;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Update;

namespace Vantor.Host.Tests.Update;

/// <summary>
/// The bundle mode against a server of our own that answers as an attacker or a broken network would: replayed old
/// signed lists, files replaced on disk, stalls, endless and oversized bodies, signed sizes that overflow.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class HostileUpdateTests
{
    /// <summary>
    /// Bundle names follow the asset folder in lower case with underscores, so
    /// Assets/Lua/Game.lua.bytes is packed into assets_lua.bundle. Moving an asset to another
    /// folder means changing the matching name here.
    /// </summary>
    const string Scripts = "assets_lua.bundle";
    const string Common = "assets_common.bundle";
    const string Sounds = "assets_sounds.bundle";
    const string Script = "Assets/Lua/Game.lua.bytes";

    // The script carries a long comment, so a same-size replacement has room for its own code.
    static readonly string Comment = " -- " + new string('c', 3000);

    /// <summary>
    /// The script is written in the start callback so that it is part of the first build. The
    /// number in its text tells the releases apart once the script is loaded.
    /// </summary>
    static Task<UpdateFixture> WithScripts() => UpdateFixture.StartAsync(f => f.Write(Script, "return 'genuine 1'" + Comment));

    /// <summary>The shipped content a client falls back on: texts that differ from any published one.</summary>
    static string Shipped(UpdateFixture f)
    {
        // The files lie loose under their asset paths rather than in a bundle. A test that reads
        // "shipped" back therefore knows that the client left its downloaded bundle aside.
        var shipped = Path.Combine(f.Root, "shipped");
        Directory.CreateDirectory(Path.Combine(shipped, "Assets/Lua"));
        Directory.CreateDirectory(Path.Combine(shipped, "Assets/Common"));
        File.WriteAllText(Path.Combine(shipped, Script), "return 'shipped'");
        File.WriteAllText(Path.Combine(shipped, "Assets/Common/a.txt"), "shipped alpha");
        return shipped;
    }

    /// <summary>
    /// A failed load comes back as "failed: " plus the error instead of throwing, so a failing
    /// Assert.Equal shows the reason. The handle is released even then, so no reference to the
    /// bundle outlives the call.
    /// </summary>
    static string Text(BundleAssetSystem sys, string path)
    {
        var h = sys.LoadAsset<TextAsset>(path);
        try { return h.GetAsset<TextAsset>()?.text ?? "failed: " + h.Error; }
        finally { h.Release(); }
    }

    /// <summary>
    /// Brings a client to the given version in two rounds, manifests first and bundles second,
    /// because the bundle sizes are known only from the manifests. A round with nothing to fetch
    /// has size 0 and is skipped, which lets the method run again on a client that is partly or
    /// wholly up to date.
    /// </summary>
    static void UpdateFully(UpdateFixture f, BundleAssetSystem sys, string version)
    {
        var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl(version)));
        Assert.True(check.Status == AssetOperationStatus.Success, check.Error);
        if (check.DownloadSize > 0) Assert.Equal(AssetOperationStatus.Success, f.Wait(check.DownloadAsync()).Status);
        // An empty array of paths asks about all the content, not about none of it.
        var all = f.Wait(sys.GetDownloadSizeAsync([]));
        if (all.DownloadSize > 0) Assert.Equal(AssetOperationStatus.Success, f.Wait(all.DownloadAsync()).Status);
    }

    /// <summary>Writes a list of our own, signed with the publisher's key, into a version folder of the server.</summary>
    static void PublishList(UpdateFixture f, string folderVersion, VersionManifestList list)
    {
        // The folder version and the list's own resVersion are given apart, so a caller can make
        // them disagree. An earlier list in that folder is overwritten.
        var path = Path.Combine(f.ServerFolder, BundleBuilder.BundlesPath, folderVersion, VersionManifestList.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var data = BundleFiles.Serialize(list);
        // The signature is made over the same bytes that are written. Serializing a second time
        // for signing could break the match if the output differed at all.
        File.WriteAllBytes(path, data);
        File.WriteAllBytes(path + BundleFiles.SignatureExtension, UpdateSignature.Sign(f.Key, data));
    }

    /// <summary>
    /// Installs 1.0.1 and then 1.0.2, and offers three lists with valid signatures that would lead
    /// the client back. They must fail on what the list says, since the signature gives no ground
    /// for refusal.
    /// </summary>
    [Fact]
    public async Task An_older_signed_release_is_never_installed_over_a_newer_one()
    {
        await using var f = await WithScripts();
        using var log = new TestLog();
        // The bytes are kept in memory now because Rebuild makes f.Build describe the newer
        // release.
        var oldList = File.ReadAllBytes(f.Build.ListPath);
        var oldSig = File.ReadAllBytes(f.Build.ListPath + BundleFiles.SignatureExtension);
        var oldParsed = BundleFiles.ParseList(oldList);
        Assert.Equal("1.0.1", oldParsed.resVersion); // the version is signed with the list

        using var sys = f.NewClient(VerifyMode.Size);
        UpdateFully(f, sys, "1.0.1");
        Thread.Sleep(5); // the next release is published later
        f.Write(Script, "return 'genuine 2'" + Comment);
        f.Rebuild("1.0.2");
        UpdateFully(f, sys, "1.0.2");
        Assert.Equal("1.0.2", sys.VerifiedResourceVersion);
        Assert.Equal("return 'genuine 2'" + Comment, Text(sys, Script));
        // The timestamp of the release in use is the base for the lists made below, so that each
        // breaks a single rule. The one for 1.0.4 has a higher version but a timestamp one lower,
        // and the one for 1.0.1 has a timestamp one higher but a lower version.
        var current = BundleFiles.ParseList(File.ReadAllBytes(f.Build.ListPath));

        // Each answer is signed by the real key, yet none may take the device back.
        var replays = new (string Folder, Action Publish, string Why)[]
        {
            // the old list, manifest and bundles served as if they were 1.0.3
            ("1.0.3", () =>
            {
                var dir = Path.Combine(f.ServerFolder, BundleBuilder.BundlesPath, "1.0.3");
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, VersionManifestList.FileName), oldList);
                File.WriteAllBytes(Path.Combine(dir, VersionManifestList.FileName + BundleFiles.SignatureExtension), oldSig);
            }, "signed as resource version 1.0.1"),
            // an old release that names the version asked for, but was published before the one in use
            ("1.0.4", () => PublishList(f, "1.0.4", new VersionManifestList { timestamp = current.timestamp - 1, resVersion = "1.0.4", data = oldParsed.data }),
                "before the one in use"),
            // a newer publication of an older version
            ("1.0.1", () => PublishList(f, "1.0.1", new VersionManifestList { timestamp = current.timestamp + 1, resVersion = "1.0.1", data = oldParsed.data }),
                "older than 1.0.2"),
        };
        foreach (var (folder, publish, why) in replays)
        {
            publish();
            // The client stays the same through the loop, so a refused list that changed its state
            // would show up here or in the next round. Both the version and the loaded script are
            // checked, since one could change without the other.
            var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl(folder)));
            Assert.Equal(AssetOperationStatus.Failed, check.Status);
            Assert.Contains(why, check.Error);
            Assert.Equal("1.0.2", sys.VerifiedResourceVersion);
            Assert.Equal("return 'genuine 2'" + Comment, Text(sys, Script));
        }

        // A fresh start keeps the newer list too, and the genuine next release still goes in.
        sys.Dispose();
        // The new client reports 1.0.2 before it has made any check, so the version must have been
        // kept on disk. The server folder 1.0.3 still holds the replayed list, which makes the
        // refusal below a test of that stored version.
        using var next = f.NewClient(VerifyMode.Size);
        Assert.Equal("1.0.2", next.VerifiedResourceVersion);
        Assert.Equal(AssetOperationStatus.Failed, f.Wait(next.CheckUpdateAsync(f.ListUrl("1.0.3"))).Status);
        f.Write(Script, "return 'genuine 3'" + Comment);
        f.Rebuild("1.0.5");
        UpdateFully(f, next, "1.0.5");
        Assert.Equal("return 'genuine 3'" + Comment, Text(next, Script));
    }

    /// <summary>A ZIP of one script, stored uncompressed and padded so it is exactly <paramref name="size"/> bytes.</summary>
    static byte[] ScriptZipOfSize(string code, long size)
    {
        // The first pass has no padding and measures the bare archive, and the shortfall then
        // becomes padding. If the bare archive is 200 bytes and 3200 are wanted, pad becomes 3000,
        // and since stored spaces take one byte each the next pass gives 3200. A target smaller
        // than the bare archive throws, as padding can only add bytes.
        for (int pad = 0; ; )
        {
            using var ms = new MemoryStream();
            // The archive writes its central directory when it is disposed, so this block has to
            // end before ms.Length is read. leaveOpen keeps the stream usable after that.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            {
                using var s = zip.CreateEntry(Script, CompressionLevel.NoCompression).Open();
                s.Write(System.Text.Encoding.UTF8.GetBytes(code + new string(' ', pad)));
            }
            if (ms.Length == size) return ms.ToArray();
            if (ms.Length > size) throw new InvalidOperationException("the replacement does not fit");
            pad += (int)(size - ms.Length);
        }
    }

    /// <summary>
    /// Both modes are run because the replacement has the right length, which a check of sizes
    /// alone would let through. Scripts have to be compared with their digest even in Size mode.
    /// </summary>
    [Theory]
    [InlineData(VerifyMode.Size)]
    [InlineData(VerifyMode.Hash)]
    public async Task A_script_bundle_replaced_on_disk_never_runs_whatever_the_verify_mode(VerifyMode mode)
    {
        await using var f = await WithScripts();
        using var log = new TestLog();
        var shipped = Shipped(f);
        var options = new BundleOptions { PublicKey = f.PublicKey, BuiltInContentFolder = shipped };
        // The first client is disposed before the file is swapped, so the second one starts from
        // the disk as a new run of the program would.
        using (var first = f.NewClient(mode, options)) UpdateFully(f, first, "1.0.1");

        // Between two runs, someone swaps the downloaded script bundle for one of the same size.
        var file = Path.Combine(f.Downloads, BundleFiles.PlatformFolder, Scripts);
        File.WriteAllBytes(file, ScriptZipOfSize("return 'UNSIGNED CODE RAN'", new FileInfo(file).Length));

        using var sys = f.NewClient(mode, options);
        // The client still knows this bundle as one that holds scripts, yet the load yields the
        // shipped text. By then the bad file is deleted and a warning logged, so the fallback does
        // not pass unnoticed.
        Assert.True(sys.HoldsScripts(Scripts));
        Assert.Equal("return 'shipped'", Text(sys, Script));
        Assert.False(File.Exists(file));
        Assert.True(log.Sink.Contains($"bundle {Scripts} on disk does not match its digest", LogLevel.Warning));

        // The same start's size query fetches it again.
        var plan = f.Wait(sys.GetDownloadSizeAsync([]));
        // The size equals that of the one script bundle, which shows that the deleted file counts
        // as missing and that the intact bundles are not fetched again.
        Assert.Equal(f.Bundle(Scripts).Size, plan.DownloadSize);
        Assert.Equal(AssetOperationStatus.Success, f.Wait(plan.DownloadAsync()).Status);
        Assert.Equal("return 'genuine 1'" + Comment, Text(sys, Script));
    }

    /// <summary>
    /// Covers damage that is found only when a bundle is opened. The load has to fall back, delete
    /// the file and forget its record in one go, after which a normal size query and download
    /// repair the client.
    /// </summary>
    [Fact]
    public async Task A_downloaded_bundle_that_cannot_be_opened_falls_back_to_the_shipped_content_and_is_fetched_again()
    {
        await using var f = await WithScripts();
        using var log = new TestLog();
        var shipped = Shipped(f);
        var options = new BundleOptions { PublicKey = f.PublicKey, BuiltInContentFolder = shipped };
        using (var first = f.NewClient(VerifyMode.Size, options)) UpdateFully(f, first, "1.0.1");

        // The disk damages the end of the archive; the size stays, so the Size mode cannot see it.
        var file = Path.Combine(f.Downloads, BundleFiles.PlatformFolder, Common);
        var bytes = File.ReadAllBytes(file);
        // A ZIP without a comment ends in a 22-byte end of central directory record, and readers
        // start from it to find the entries. Clearing it makes the archive impossible to open
        // while its length stays the same.
        Array.Clear(bytes, bytes.Length - 22, 22);
        File.WriteAllBytes(file, bytes);

        using var sys = f.NewClient(VerifyMode.Size, options);
        Assert.Equal(0, f.Wait(sys.GetDownloadSizeAsync([])).DownloadSize); // by size and record it looks fine
        Assert.Equal("shipped alpha", Text(sys, "Assets/Common/a.txt"));
        Assert.False(File.Exists(file));
        Assert.True(log.Sink.Contains($"bundle {Common} on disk cannot be opened", LogLevel.Warning));
        // The name has to leave the record as well as the file leaving the disk, so that the two
        // agree and the next size query counts the bundle as missing.
        var record = File.ReadAllText(Path.Combine(f.Downloads, BundleFiles.PlatformFolder, "downloaded.json"));
        Assert.DoesNotContain(Common, record);

        var plan = f.Wait(sys.GetDownloadSizeAsync([]));
        Assert.Equal(f.Bundle(Common).Size, plan.DownloadSize);
        Assert.Equal(AssetOperationStatus.Success, f.Wait(plan.DownloadAsync()).Status);
        Assert.Equal("alpha", Text(sys, "Assets/Common/a.txt"));
    }

    /// <summary>
    /// Faults are matched against the path below the server root, written with forward slashes.
    /// GetRelativePath gives backslashes on Windows, hence the replacement.
    /// </summary>
    static string PathOf(UpdateFixture f, string file) => Path.GetRelativePath(f.ServerFolder, file).Replace('\\', '/');

    /// <summary>
    /// The rows stall the list, the manifest, their signatures and a bundle in turn, so that each
    /// stage of the update meets a silent server. The number is how many bytes go out before the
    /// stall, and 0 means that not one byte of the body arrives.
    /// </summary>
    [Theory]
    [InlineData("list", 10)]
    [InlineData("list signature", 0)]
    [InlineData("manifest", 100)]
    [InlineData("manifest signature", 5)]
    [InlineData("bundle", 70_000)]
    public async Task A_server_that_stops_sending_fails_after_the_idle_timeout_and_the_retry_goes_on(string which, long after)
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        using var sys = f.NewClient(VerifyMode.Hash, new BundleOptions { PublicKey = f.PublicKey, IdleTimeout = TimeSpan.FromMilliseconds(300) });
        var target = which switch
        {
            "list" => PathOf(f, f.Build.ListPath),
            "list signature" => PathOf(f, f.Build.ListPath) + ".sig",
            "manifest" => PathOf(f, f.Build.ManifestPath),
            "manifest signature" => PathOf(f, f.Build.ManifestPath) + ".sig",
            _ => f.BundlePath(Sounds),
        };
        f.Server.AddFault(new Fault(target, FaultKind.Stall, after));

        var started = DateTime.UtcNow;
        AssetOperation failed;
        var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl()));
        // The stage that must fail follows from the file that stalls. A list or its signature
        // fails the check itself, a manifest or its signature passes the check and fails the first
        // download, and a bundle fails only in the second download.
        if (which.StartsWith("list", StringComparison.Ordinal)) failed = check;
        else
        {
            Assert.Equal(AssetOperationStatus.Success, check.Status);
            var manifests = f.Wait(check.DownloadAsync());
            if (which.StartsWith("manifest", StringComparison.Ordinal)) failed = manifests;
            else
            {
                Assert.Equal(AssetOperationStatus.Success, manifests.Status);
                failed = f.Wait(f.Wait(sys.GetDownloadSizeAsync([])).DownloadAsync());
            }
        }
        Assert.Equal(AssetOperationStatus.Failed, failed.Status);
        Assert.Contains("no data from", failed.Error);
        // The limit of 10 seconds is far above the idle timeout of 300 ms, so a slow machine
        // passes while a request that hangs does not.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), "the stall was not cut off by the idle timeout");

        // The server recovers: the check again, or Retry of the same download, finishes.
        f.Server.ClearFaults();
        if (failed is DownloaderOperation d)
        {
            d.Retry();
            Assert.Equal(AssetOperationStatus.Success, f.Wait(d).Status);
        }
        // This finishes whatever the retry did not cover. After a failed check it is the second
        // check, after a failed manifest it fetches the bundles, and after a retried bundle it
        // finds little or nothing left.
        UpdateFully(f, sys, UpdateFixture.Version);
        Assert.True(sys.IsDownloaded("Assets/Sounds/s1.bytes"));
    }

    /// <summary>
    /// An endless body has no size to report, so its error names only the limit. An oversized file
    /// has a known size, and its error names that too. The expected texts therefore also show which
    /// of the two checks refused the body.
    /// </summary>
    [Theory]
    [InlineData("endless list")]
    [InlineData("oversized list")]
    [InlineData("oversized list signature")]
    [InlineData("oversized manifest")]
    [InlineData("endless bundle")]
    [InlineData("oversized bundle")]
    public async Task Bodies_past_their_cap_or_their_signed_size_are_refused(string which)
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        // The caps are set low so that small bodies exceed them: 64 << 10 is 65536 bytes for the
        // list, and signatures may have 1024.
        using var sys = f.NewClient(VerifyMode.Size, new BundleOptions { PublicKey = f.PublicKey, MaxListBytes = 64 << 10, MaxSignatureBytes = 1024 });
        var list = PathOf(f, f.Build.ListPath);
        var bundleFile = Path.Combine(f.Platform, Sounds);
        string expected;
        switch (which)
        {
            case "endless list":
                // Times lets the fault answer repeated requests, so that a client that asks again
                // does not get a good answer the second time.
                f.Server.AddFault(new Fault(list, FaultKind.Endless, Times: 100));
                expected = "more than the 65536 bytes allowed";
                break;
            case "oversized list":
                File.WriteAllBytes(f.Build.ListPath, new byte[1 << 20]);
                expected = "is 1048576 bytes, more than the 65536 allowed";
                break;
            case "oversized list signature":
                File.WriteAllBytes(f.Build.ListPath + ".sig", new byte[200_000]);
                expected = "is 200000 bytes, more than the 1024 allowed";
                break;
            case "oversized manifest":
                var l = BundleFiles.ParseList(File.ReadAllBytes(f.Build.ListPath));
                // Only the size in the list grows, to 300 * 1048576 = 314572800 bytes, and the
                // manifest on the server stays as it was. The check has to refuse the listed
                // number before any such body is requested.
                l.data[0].size = 300 << 20;
                PublishList(f, UpdateFixture.Version, l);
                expected = "is listed as 314572800 bytes, more than the 268435456 allowed";
                break;
            case "endless bundle":
                f.Server.AddFault(new Fault(f.BundlePath(Sounds), FaultKind.Endless, Times: 100));
                expected = "is larger than the manifest says";
                break;
            default:
                // The served file grows by 1,000,000 bytes while the signed manifest keeps the old
                // size, which is the one the error has to quote.
                File.WriteAllBytes(bundleFile, new byte[new FileInfo(bundleFile).Length + 1_000_000]);
                expected = "more than the " + f.Bundle(Sounds).Size + " its manifest signs";
                break;
        }
        AssetOperation failed = f.Wait(sys.CheckUpdateAsync(f.ListUrl()));
        // The bundle cases need a successful check and manifest download first, and only then can
        // the bundle download fail. The other cases have already failed in the check.
        if (which.EndsWith("bundle", StringComparison.Ordinal))
        {
            var check = (DownloadPlanOperation)failed;
            Assert.Equal(AssetOperationStatus.Success, f.Wait(check.DownloadAsync()).Status);
            failed = f.Wait(f.Wait(sys.GetDownloadSizeAsync([])).DownloadAsync());
            // Nothing of the refused body may stay behind as a partial file, or a later download
            // could build on it.
            Assert.False(File.Exists(Path.Combine(sys.PlatformFolderPath, Sounds + ".part")));
            Assert.False(sys.IsDownloaded("Assets/Sounds/s1.bytes"));
        }
        Assert.Equal(AssetOperationStatus.Failed, failed.Status);
        Assert.Contains(expected, failed.Error);
    }

    /// <summary>
    /// Alters the manifest and then brings the list and both signatures into line with it.
    /// Signature, size and hash all match, which leaves the claimed bundle sizes as the only ground
    /// for refusal.
    /// </summary>
    [Fact]
    public async Task A_signed_manifest_whose_sizes_overflow_is_refused_and_nothing_freezes()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        // The publisher's own key signs a manifest claiming 2^62 + 2^61 bytes.
        var m = BundleFiles.ParseManifest(File.ReadAllBytes(f.Build.ManifestPath));
        // 1L << 62 is 4611686018427387904, the number the error below must quote. The client thus
        // names the first bundle's own claim and not a sum.
        m.bundles[0].size = 1L << 62;
        m.bundles[1].size = 1L << 61;
        var data = BundleFiles.Serialize(m);
        File.WriteAllBytes(f.Build.ManifestPath, data);
        File.WriteAllBytes(f.Build.ManifestPath + ".sig", UpdateSignature.Sign(f.Key, data));
        var list = BundleFiles.ParseList(File.ReadAllBytes(f.Build.ListPath));
        // The list vouches for the manifest by length and MD5. Left at their old values, these
        // would have the manifest refused for a mismatch before its sizes were looked at.
        list.data[0].size = data.Length;
        list.data[0].hash = BundleFiles.Md5Hex(data);
        PublishList(f, UpdateFixture.Version, list);

        using var sys = f.NewClient();
        var check = f.Wait(sys.CheckUpdateAsync(f.ListUrl()));
        Assert.Equal(AssetOperationStatus.Success, check.Status);
        var d = f.Wait(check.DownloadAsync());
        Assert.Equal(AssetOperationStatus.Failed, d.Status);
        Assert.Contains("claims 4611686018427387904 bytes", d.Error);
        // The check succeeds because the list is sound, and the refusal comes with the manifest.
        // No manifest may be in use after that.
        Assert.Empty(sys.ManifestNames);

        // The rule itself, case by case.
        foreach (var (sizes, ok) in new (long[], bool)[]
        {
            ([1L << 62, 1L << 61], false),
            ([-1], false),
            ([BundleFiles.MaxFileSize, BundleFiles.MaxFileSize], true),
            ([BundleFiles.MaxFileSize + 1], false),
            ([0, 5, 7], true),
        })
        {
            // The limit holds for each file and includes its end value: two bundles of exactly
            // MaxFileSize pass although their sum is twice that, while a single one of MaxFileSize
            // + 1 fails. Zero is allowed and -1 is not. An accepted row has no assertion, since
            // ParseManifest would throw if it refused.
            var man = new VersionManifest();
            for (int i = 0; i < sizes.Length; i++) man.bundles.Add(new ManifestBundle { id = i, name = $"b{i}.bundle", size = sizes[i] });
            var bytes = BundleFiles.Serialize(man);
            if (ok) BundleFiles.ParseManifest(bytes);
            else Assert.Throws<InvalidDataException>(() => BundleFiles.ParseManifest(bytes));
        }
    }

    /// <summary>
    /// The entry holds 2,000,000 bytes against a cap of 1 &lt;&lt; 20 = 1048576, but the packed
    /// bundle stays below 100,000. The download is therefore normal, and only the load can notice
    /// the expanded size.
    /// </summary>
    [Fact]
    public async Task A_bundle_entry_that_expands_past_the_cap_is_not_loaded()
    {
        await using var f = await UpdateFixture.StartAsync(u =>
        {
            // Two MB of one letter: a bundle of a few KB that expands a thousand times.
            u.Write("Assets/Bomb/zeros.bytes", new string('a', 2_000_000));
        });
        using var log = new TestLog();
        using var sys = f.NewClient(VerifyMode.Hash, new BundleOptions { PublicKey = f.PublicKey, MaxEntryBytes = 1 << 20 });
        UpdateFully(f, sys, UpdateFixture.Version);
        Assert.True(f.Bundle("assets_bomb.bundle").Size < 100_000);

        var h = sys.LoadAsset<TextAsset>("Assets/Bomb/zeros.bytes");
        Assert.Equal(AssetOperationStatus.Failed, h.Status);
        Assert.Contains("expands to 2000000 bytes, more than the 1048576", h.Error);
        // A genuine bundle is not damaged: it stays, and a client with a larger cap reads it.
        Assert.True(sys.IsDownloaded("Assets/Bomb/zeros.bytes"));
        // The refusal concerns one entry, so other bundles must go on loading in the same client.
        Assert.Equal("alpha", Text(sys, "Assets/Common/a.txt"));
    }

    [Fact]
    public async Task The_version_request_is_bounded_in_time_and_in_size()
    {
        await using var f = await UpdateFixture.StartAsync();
        // The first span limits opening the connection and the second the wait for data. The
        // server here accepts connections, so the stall below is left to the 300 ms.
        var http = new UpdateHttp(TimeSpan.FromSeconds(2), TimeSpan.FromMilliseconds(300));
        var url = f.Server.BaseUrl + BundleBuilder.VersionFilePath;
        // A plain request succeeds first, which ties the errors that follow to the faults and not
        // to the address.
        Assert.Null((await http.GetAsync(url)).Error);

        f.Server.AddFault(new Fault(BundleBuilder.VersionFilePath, FaultKind.Stall, 5));
        var started = DateTime.UtcNow;
        Assert.Equal("Request timeout", (await http.GetAsync(url)).Error);
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));

        f.Server.ClearFaults();
        f.Server.AddFault(new Fault(BundleBuilder.VersionFilePath, FaultKind.Endless));
        Assert.Equal($"the answer is more than the {UpdateHttp.MaxBytes} bytes a version file may have", (await http.GetAsync(url)).Error);

        f.Server.ClearFaults();
        // The oversized answer is a real file on the server, so its length is known and the error
        // can name it, unlike the endless body before it.
        File.WriteAllBytes(Path.Combine(f.ServerFolder, BundleBuilder.VersionFilePath), new byte[5_000_000]);
        Assert.Equal($"the answer is 5000000 bytes, more than the {UpdateHttp.MaxBytes} a version file may have", (await http.GetAsync(url)).Error);

        // Empty, malformed and non-HTTP addresses have to come back as an error in the result. An
        // exception out of GetAsync would fail the test.
        foreach (var bad in new[] { "", "ftp://127.0.0.1/x", "file:///etc/passwd", "http://[bad" })
            Assert.StartsWith("Cannot connect to destination host", (await http.GetAsync(bad)).Error);
    }

    /// <summary>
    /// A listener on 127.0.0.1 that never accepts, its queue filled: further connections are never completed, as
    /// with a server that has gone silent.
    /// </summary>
    static (System.Net.Sockets.Socket Listener, List<System.Net.Sockets.Socket> Queued, int Port) Unanswering()
    {
        var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back below once the socket is
        // bound.
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(1);
        int port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var queued = new List<System.Net.Sockets.Socket>();
        for (int i = 0; i < 4; i++)
        {
            var c = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            // Each attempt gets 200 ms, since those that find the queue full do not complete. A
            // failed attempt is ignored because only the full queue matters. The sockets are kept
            // open in the list, as closing them could free places, and the caller has to dispose
            // them with the listener.
            try { c.ConnectAsync(System.Net.IPAddress.Loopback, port).Wait(200); } catch (AggregateException) { }
            queued.Add(c);
        }
        return (listener, queued, port);
    }

    /// <summary>
    /// The connect timeout is 300 ms and the idle timeout 30 seconds, so a failure within 10
    /// seconds can only come from the connect timeout. The plain version request and the bundle
    /// client are both tried against the same silent port.
    /// </summary>
    [Fact]
    public async Task A_connection_that_never_opens_fails_after_the_connect_timeout()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        var (listener, queued, port) = Unanswering();
        try
        {
            var url = $"http://127.0.0.1:{port}/";
            var started = DateTime.UtcNow;
            var version = await new UpdateHttp(TimeSpan.FromMilliseconds(300), TimeSpan.FromSeconds(30)).GetAsync(url + BundleBuilder.VersionFilePath);
            Assert.Equal("Request timeout", version.Error); // not refused: the connection just never opens
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), "the connect timeout did not apply");

            using var sys = f.NewClient(VerifyMode.Hash, new BundleOptions
            {
                PublicKey = f.PublicKey,
                ConnectTimeout = TimeSpan.FromMilliseconds(300),
                IdleTimeout = TimeSpan.FromSeconds(30),
            });
            started = DateTime.UtcNow;
            var check = f.Wait(sys.CheckUpdateAsync(url + BundleBuilder.BundlesPath + "//1.0.1/versions.json"));
            Assert.Equal(AssetOperationStatus.Failed, check.Status);
            // A refused connection would also fail fast and prove nothing about the timeout, so
            // that cause is ruled out.
            Assert.DoesNotContain("refused", check.Error);
            Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), "the connect timeout did not apply: " + check.Error);
        }
        finally
        {
            foreach (var q in queued) q.Dispose();
            listener.Dispose();
        }
    }
}
