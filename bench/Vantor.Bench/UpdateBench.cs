/*
 * Measures the update client against a local server: downloading bundles, checking for an update,
 * and sizing a download by asset names. Each setup publishes signed content under a temporary
 * root, and a client is then built with the matching public key. Client operations advance only
 * while frames are ticked, so every asynchronous step goes through one shared wait loop. The
 * download benchmark builds real bundles, while the other two publish only a generated manifest. A
 * client must have applied the manifest before it can size or download anything, and cleanup stops
 * the server before deleting the root.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Update;

namespace Vantor.Bench;

/// <summary>Shared pieces: a signed server folder on the real local update server, and a client that pumps frames.</summary>
static class UpdateBenchKit
{
    /// <summary>
    /// Ticks the driver on the calling thread until the operation is done, then returns the same
    /// object so that callers can read its results directly. An operation that is already done
    /// costs no tick. One that fails throws with its own error text, and one that hangs throws
    /// after two minutes, so a broken run cannot pass as a fast one.
    /// </summary>
    public static T Wait<T>(FrameDriver driver, T op) where T : AssetOperation
    {
        var until = DateTime.UtcNow.AddMinutes(2);
        while (!op.IsDone)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("operation did not finish");
            // Gives up the time slice to other ready threads, such as those of the server in this
            // process, without adding a fixed delay to the measurement.
            Thread.Sleep(0);
            driver.Tick();
        }
        if (op.Status != AssetOperationStatus.Success) throw new InvalidOperationException(op.Error);
        return op;
    }

    public static BundleAssetSystem Client(FrameDriver driver, string folder, string publicKey, string downloadUrl, int concurrency = 4)
    {
        var sys = new BundleAssetSystem(folder, new BundleOptions { PublicKey = publicKey, MaxConcurrentDownloads = concurrency }) { VerifyMode = VerifyMode.Hash };
        // Installed on the driver's loop before initialising, because Wait moves the operation
        // forward only by ticking that loop.
        sys.Install(driver.Loop);
        Wait(driver, sys.InitializeAsync());
        sys.DownloadUrl = downloadUrl;
        return sys;
    }
}

/// <summary>
/// A fresh client downloads 200 MB in 100 bundles from the local update server over loopback, each file checked
/// by size and MD5 before it is used (the manifest is already applied; measured are the size query and the
/// download). Target: at least 200 MB/s, i.e. a mean of at most 1 s.
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class UpdateDownloadBench
{
    const int Bundles = 100;
    /// <summary>
    /// 2 MiB each, so 100 bundles carry 209,715,200 bytes of content.
    /// </summary>
    const int BundleBytes = 2 * 1024 * 1024;
    string _root = "";
    LocalUpdateServer _server = null!;
    string _publicKey = "";
    FrameDriver _driver = null!;
    BundleAssetSystem _client = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vantor-bench-update-").FullName;
        // The fixed seed repeats the same content on each run, and random bytes leave compression
        // nothing to gain.
        var rng = new Random(7);
        var buf = new byte[BundleBytes];
        for (int i = 0; i < Bundles; i++)
        {
            var dir = Path.Combine(_root, "content", "Assets", "Pack" + i.ToString("D3"));
            Directory.CreateDirectory(dir);
            rng.NextBytes(buf);
            File.WriteAllBytes(Path.Combine(dir, "data.bytes"), buf);
        }
        // The private key lives only until setup ends; clients need just the public half kept in
        // the field.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _publicKey = UpdateKeys.PublicKeyOf(key);
        // Started before the build because the build options need the server's base URL; the
        // bundles are then written into the folder it already serves.
        _server = LocalUpdateServer.StartAsync(Path.Combine(_root, "server")).GetAwaiter().GetResult();
        BundleBuilder.Build(new BundleBuildOptions
        {
            ContentFolder = Path.Combine(_root, "content"),
            OutputFolder = Path.Combine(_root, "server"),
            ResVersion = "1.0.1",
            BaseUrl = _server.BaseUrl,
            SigningKey = key,
        });
        _driver = new FrameDriver();
    }

    string DownloadUrl => _server.BaseUrl + BundleBuilder.BundlesPath + "/";

    /// <summary>
    /// Runs before each iteration, outside the measured time. Deleting the client folder makes
    /// every bundle missing again, and the manifest is applied here so that it is not measured.
    /// This relies on invocationCount being 1: a second invocation would find the bundles already
    /// downloaded and fail the count check.
    /// </summary>
    [IterationSetup]
    public void Fresh()
    {
        var folder = Path.Combine(_root, "client");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        _client = UpdateBenchKit.Client(_driver, folder, _publicKey, DownloadUrl);
        var check = UpdateBenchKit.Wait(_driver, _client.CheckUpdateAsync(DownloadUrl + "/1.0.1/versions.json"));
        UpdateBenchKit.Wait(_driver, check.DownloadAsync());
    }

    [IterationCleanup]
    public void Done() => _client.Dispose();

    [Benchmark]
    public long Download200MB()
    {
        // The empty name list selects the whole manifest, as the count check on the next line
        // confirms.
        var plan = UpdateBenchKit.Wait(_driver, _client.GetDownloadSizeAsync([]));
        if (plan.DownloadCount != Bundles) throw new InvalidOperationException($"{plan.DownloadCount} bundles to download");
        var d = UpdateBenchKit.Wait(_driver, plan.DownloadAsync());
        // The cast is needed to reach DownloadedBytes, since Wait hands back the operation under
        // the type DownloadAsync declares.
        return ((DownloaderOperation)d).DownloadedBytes;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>
/// The update check against a manifest of 5,000 or 50,000 bundles (four assets each) from a fresh client: fetch and
/// verify the signed list, download, verify and apply the signed manifest, and size the download of everything.
/// Targets: at most 100 ms for 5,000, 250 ms for 50,000.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class UpdateCheckBench
{
    [Params(5000, 50000)]
    public int Bundles { get; set; }

    string _root = "";
    LocalUpdateServer _server = null!;
    string _publicKey = "";
    FrameDriver _driver = null!;
    BundleAssetSystem _client = null!;
    /// <summary>
    /// Numbers the client folders (client0, client1 and so on), so each iteration starts with no
    /// stored manifest and needs no deletion first.
    /// </summary>
    int _run;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vantor-bench-check-").FullName;
        (_server, _publicKey) = UpdateBenchKitManifest.Publish(_root, Bundles);
        _driver = new FrameDriver();
    }

    string DownloadUrl => _server.BaseUrl + BundleBuilder.BundlesPath + "/";

    [IterationSetup]
    public void Fresh() => _client = UpdateBenchKit.Client(_driver, Path.Combine(_root, "client" + _run++), _publicKey, DownloadUrl);

    [IterationCleanup]
    public void Done() => _client.Dispose();

    /// <summary>
    /// Covers three steps in order: the check fetches the list, its DownloadAsync brings in and
    /// applies the manifest, and the size query then runs against it. No bundle is downloaded, so
    /// the manifest may list bundles that have no file on the server.
    /// </summary>
    [Benchmark]
    public long CheckUpdate()
    {
        var check = UpdateBenchKit.Wait(_driver, _client.CheckUpdateAsync(DownloadUrl + "/1.0.1/versions.json"));
        UpdateBenchKit.Wait(_driver, check.DownloadAsync());
        var size = UpdateBenchKit.Wait(_driver, _client.GetDownloadSizeAsync([]));
        if (size.DownloadCount != Bundles) throw new InvalidOperationException($"{size.DownloadCount} bundles to download");
        return size.DownloadSize;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>
/// Download sizing by asset names (given without their extensions, as scripts name them) against an applied
/// manifest of 5,000 bundles where each bundle depends on the one at half its number. Should grow linearly.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class UpdateSizingBench
{
    [Params(500, 2000, 5000)]
    public int Names { get; set; }

    string _root = "";
    LocalUpdateServer _server = null!;
    BundleAssetSystem _client = null!;
    FrameDriver _driver = null!;
    string[] _names = [];

    /// <summary>
    /// Applies the manifest once; all invocations then share this client, so only the size query is
    /// measured.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("vantor-bench-sizing-").FullName;
        (_server, var publicKey) = UpdateBenchKitManifest.Publish(_root, 5000);
        _driver = new FrameDriver();
        var url = _server.BaseUrl + BundleBuilder.BundlesPath + "/";
        _client = UpdateBenchKit.Client(_driver, Path.Combine(_root, "client"), publicKey, url);
        var check = UpdateBenchKit.Wait(_driver, _client.CheckUpdateAsync(url + "/1.0.1/versions.json"));
        UpdateBenchKit.Wait(_driver, check.DownloadAsync());
        // Takes one asset from each of the first Names bundles, in the path form the manifest is
        // published with: 1234 gives Assets/Art/Set12/Pack1234/asset2.
        _names = [.. Enumerable.Range(0, Names).Select(i => $"Assets/Art/Set{i / 100:D2}/Pack{i:D4}/asset{i % 4}")];
    }

    [Benchmark]
    public long SizeByNames()
    {
        var size = UpdateBenchKit.Wait(_driver, _client.GetDownloadSizeAsync(_names));
        // Each name lies in a different bundle, so fewer bundles than names means some names were
        // not resolved.
        if (size.DownloadCount < Names) throw new InvalidOperationException($"{size.DownloadCount} bundles for {Names} names");
        return size.DownloadSize;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>
/// Writes a generated manifest and its list straight to the server folder, without building
/// bundles, so that large counts stay cheap to set up. The caller owns the returned server and must
/// dispose it.
/// </summary>
static class UpdateBenchKitManifest
{
    /// <summary>Publishes a signed list and a manifest of <paramref name="bundles"/> bundles (four assets each).</summary>
    public static (LocalUpdateServer, string) Publish(string root, int bundles)
    {
        var server = Path.Combine(root, "server");
        var running = LocalUpdateServer.StartAsync(server).GetAwaiter().GetResult();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = UpdateKeys.PublicKeyOf(key);
        var m = new VersionManifest { version = 1 };
        // Bundle b takes position b in both dirs and bundles, which is why its assets can use b
        // for dir and for bundle. Each bundle above 0 depends on b / 2, so 1234 leads to 617, 308
        // and on down to 0; a dependency always has a lower number, which rules out cycles.
        for (int b = 0; b < bundles; b++)
        {
            m.dirs.Add($"Assets/Art/Set{b / 100:D2}/Pack{b:D4}");
            m.bundles.Add(new ManifestBundle
            {
                id = b,
                name = $"assets_art_set{b / 100:D2}_pack{b:D4}.bundle",
                size = 40_000 + b,
                hash = Convert.ToHexStringLower(MD5.HashData(BitConverter.GetBytes(b))),
                deps = b > 0 ? [b / 2] : [],
            });
            // The id is read before the add, so it equals the asset's index: asset a of bundle b
            // gets 4 * b + a.
            for (int a = 0; a < 4; a++)
                m.assets.Add(new ManifestAsset { id = m.assets.Count, dir = b, name = $"asset{a}.png", bundle = b });
        }
        // Serialised once, because the hash, the size, the signature and the file must all
        // describe the same bytes.
        var manifestData = BundleFiles.Serialize(m);
        var hash = BundleFiles.Md5Hex(manifestData);
        var platform = Path.Combine(server, BundleBuilder.BundlesPath, BundleFiles.PlatformFolder);
        Directory.CreateDirectory(platform);
        var manifestPath = Path.Combine(platform, $"Main_{hash}.json");
        File.WriteAllBytes(manifestPath, manifestData);
        File.WriteAllBytes(manifestPath + BundleFiles.SignatureExtension, UpdateSignature.Sign(key, manifestData));
        // The list ties the manifest down by file name, size and hash, so it can only be written
        // after the manifest's bytes are final.
        var list = new VersionManifestList { timestamp = 1, data = [new ManifestFileEntry { name = "Main", file = Path.GetFileName(manifestPath), size = manifestData.Length, hash = hash }] };
        var listData = BundleFiles.Serialize(list);
        var listPath = Path.Combine(server, BundleBuilder.BundlesPath, "1.0.1", VersionManifestList.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(listPath)!);
        File.WriteAllBytes(listPath, listData);
        File.WriteAllBytes(listPath + BundleFiles.SignatureExtension, UpdateSignature.Sign(key, listData));
        return (running, publicKey);
    }
}
