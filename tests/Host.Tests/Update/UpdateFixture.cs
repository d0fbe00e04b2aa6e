using System.Security.Cryptography;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Update;

namespace Vantor.Host.Tests.Update;

/// <summary>
/// A content folder, a server folder built from it and served by the real local update server on 127.0.0.1, a
/// signing key outside both, and a client download folder; deleted at the end.
/// </summary>
public sealed class UpdateFixture : IAsyncDisposable
{
    public const string Version = "1.0.1";
    public readonly string Root = Directory.CreateTempSubdirectory("vantor-update-").FullName;
    public string Content => Path.Combine(Root, "content");
    public string ServerFolder => Path.Combine(Root, "server");
    public string Downloads => Path.Combine(Root, "downloads");
    public readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    public string PublicKey => UpdateKeys.PublicKeyOf(Key);
    public LocalUpdateServer Server { get; private set; } = null!;
    public BundleBuildResult Build { get; private set; } = null!;
    public FrameDriver Driver { get; } = new();

    public string Platform => Path.Combine(ServerFolder, BundleBuilder.BundlesPath, BundleFiles.PlatformFolder);

    /// <summary>Common holds plain files; UI's JSON names a Common asset, so the UI bundle depends on Common.</summary>
    public static async Task<UpdateFixture> StartAsync(Action<UpdateFixture>? extraContent = null)
    {
        var f = new UpdateFixture();
        f.Write("Assets/Common/a.txt", "alpha");
        f.Write("Assets/Common/big.bytes", new string('x', 300_000) + "end");
        f.Write("Assets/UI/panel.json", "{\"icon\":\"Assets/Common/a.txt\"}");
        f.Write("Assets/Sounds/s1.bytes", RandomText(200_000, 1));
        f.Write("Assets/Sounds/Extra/s2.bytes", RandomText(150_000, 2));
        extraContent?.Invoke(f);
        f.Server = await LocalUpdateServer.StartAsync(f.ServerFolder);
        f.Rebuild();
        return f;
    }

    static string RandomText(int length, int seed)
    {
        var r = new Random(seed);
        var c = new char[length];
        for (int i = 0; i < length; i++) c[i] = (char)('a' + r.Next(26));
        return new string(c);
    }

    public void Write(string assetPath, string text)
    {
        var p = Path.Combine(Content, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public BundleBuildResult Rebuild(string version = Version) => Build = BundleBuilder.Build(new BundleBuildOptions
    {
        ContentFolder = Content,
        OutputFolder = ServerFolder,
        ResVersion = version,
        BaseUrl = Server.BaseUrl,
        SigningKey = Key,
    });

    public string DownloadUrl => Server.BaseUrl + BundleBuilder.BundlesPath + "/";

    /// <summary>The list URL as the update screen forms it (the address ends with "/", so two slashes).</summary>
    public string ListUrl(string version = Version) => DownloadUrl + "/" + version + "/versions.json";

    public string BundlePath(string name) => BundleBuilder.BundlesPath + "/" + BundleFiles.PlatformFolder + "/" + name;

    public BundleAssetSystem NewClient(VerifyMode mode = VerifyMode.Hash, string? publicKey = null) =>
        NewClient(mode, new BundleOptions { PublicKey = publicKey ?? PublicKey });

    /// <summary>A client with options of the test's own (timeouts, caps, keys, the shipped content, another folder).</summary>
    public BundleAssetSystem NewClient(VerifyMode mode, BundleOptions options, string? downloads = null)
    {
        var sys = new BundleAssetSystem(downloads ?? Downloads, options);
        sys.VerifyMode = mode;
        sys.Install(Driver.Loop);
        Wait(sys.InitializeAsync());
        Assert.Equal(AssetOperationStatus.Success, sys.InitializeStatus);
        sys.DownloadUrl = DownloadUrl;
        return sys;
    }

    /// <summary>Runs frames until the operation is done (HTTP results arrive on the main thread).</summary>
    public T Wait<T>(T op, Action? eachFrame = null) where T : AssetOperation
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!op.IsDone)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("operation did not finish");
            Thread.Sleep(1);
            Driver.Tick();
            eachFrame?.Invoke();
        }
        return op;
    }

    /// <summary>Check, manifest download and the size query of everything, as the update screen runs them.</summary>
    public DownloadPlanOperation CheckAndSize(BundleAssetSystem sys)
    {
        var check = Wait(sys.CheckUpdateAsync(ListUrl()));
        Assert.Equal(AssetOperationStatus.Success, check.Status);
        if (check.DownloadSize > 0) Assert.Equal(AssetOperationStatus.Success, Wait(check.DownloadAsync()).Status);
        return Wait(sys.GetDownloadSizeAsync([]));
    }

    public BuiltBundle Bundle(string name) => Build.Bundles.Single(b => b.Name == name);

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Key.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A test that needs to mount a tmpfs or a read-only bind mount; skipped where mounting is not allowed.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (Mounts.WhyUnavailable is { } why) Skip = "cannot mount here (" + why + ")";
    }
}
