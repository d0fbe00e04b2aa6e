using System.Net;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Update;

namespace Vantor.Host.Tests.Update;

/// <summary>
/// Publishing and serving with symbolic links placed in their folders, a build that fails half way, and a key
/// rotation across two releases.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class PublishingSafetyTests
{
    [Fact]
    public async Task Links_that_leave_the_content_folder_are_not_published_and_links_inside_it_are()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        // The signing key and a system folder, reached through links in the content; and a link inside the content.
        var keyFile = Path.Combine(f.Root, "keys", "update-signing.pem");
        Directory.CreateDirectory(Path.GetDirectoryName(keyFile)!);
        File.WriteAllText(keyFile, "-----BEGIN PRIVATE KEY----- secret");
        File.CreateSymbolicLink(Path.Combine(f.Content, "Assets/Common/key.pem"), keyFile);
        Directory.CreateSymbolicLink(Path.Combine(f.Content, "Assets/etc"), "/etc");
        Directory.CreateDirectory(Path.Combine(f.Content, "Shared"));
        File.WriteAllText(Path.Combine(f.Content, "Shared/shared.txt"), "shared");
        Directory.CreateSymbolicLink(Path.Combine(f.Content, "Assets/UI/shared"), Path.Combine(f.Content, "Shared"));
        Directory.CreateSymbolicLink(Path.Combine(f.Content, "Assets/UI/loop"), Path.Combine(f.Content, "Assets"));
        File.CreateSymbolicLink(Path.Combine(f.Content, "Assets/UI/alias.txt"), "../Common/a.txt");

        var build = f.Rebuild("1.0.2");

        var m = BundleFiles.ParseManifest(File.ReadAllBytes(build.ManifestPath));
        var published = m.assets.Select(a => m.dirs[a.dir] + "/" + a.name).ToList();
        Assert.DoesNotContain(published, p => p.Contains("key.pem") || p.StartsWith("Assets/etc", StringComparison.Ordinal));
        Assert.Contains("Assets/UI/alias.txt", published);
        Assert.Contains("Assets/UI/shared/shared.txt", published);
        Assert.DoesNotContain(published, p => p.Contains("/loop/")); // a folder already walked is not entered again
        Assert.True(log.Sink.Contains("Assets/Common/key.pem is a link that leaves the content folder; not published", LogLevel.Warning));
        Assert.True(log.Sink.Contains("Assets/etc is a link that leaves the content folder; not published", LogLevel.Warning));
        foreach (var bundle in Directory.EnumerateFiles(f.Platform, "*.bundle"))
            Assert.DoesNotContain("secret", System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(bundle)));
    }

    [Fact]
    public async Task A_build_that_fails_half_way_leaves_the_published_folder_as_it_was()
    {
        await using var f = await UpdateFixture.StartAsync();
        var versionFile = Path.Combine(f.ServerFolder, BundleBuilder.VersionFilePath);
        var before = Directory.EnumerateFiles(f.ServerFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => p, File.ReadAllBytes);

        // The UI bundle changes, but its place in the output is taken by a folder: writing it fails after the
        // bundles before it were written.
        f.Write("Assets/UI/panel.json", "{\"changed\": true}");
        var uiBundle = Path.Combine(f.Platform, "assets_ui.bundle");
        File.Delete(uiBundle);
        Directory.CreateDirectory(uiBundle);
        var blocked = Directory.EnumerateFiles(f.ServerFolder, "*", SearchOption.AllDirectories).ToDictionary(p => p, File.ReadAllBytes);

        Assert.ThrowsAny<IOException>(() => f.Rebuild("1.0.2"));

        var after = Directory.EnumerateFiles(f.ServerFolder, "*", SearchOption.AllDirectories).ToDictionary(p => p, File.ReadAllBytes);
        Assert.Equal(blocked.Keys.Order(), after.Keys.Order());
        foreach (var (p, bytes) in blocked) Assert.Equal(bytes, after[p]);
        Assert.Contains("\"res_version\": \"1.0.1\"", File.ReadAllText(versionFile));
        Assert.False(Directory.Exists(f.ServerFolder + ".staging"));
        Assert.True(before.Count > 5);

        // Once the obstacle is gone the build goes through.
        Directory.Delete(uiBundle);
        f.Rebuild("1.0.2");
        Assert.Contains("\"res_version\": \"1.0.2\"", File.ReadAllText(versionFile));
    }

    [Fact]
    public async Task The_server_does_not_follow_links_out_of_its_folder()
    {
        await using var f = await UpdateFixture.StartAsync();
        var secret = Path.Combine(f.Root, "update-signing.pem");
        File.WriteAllText(secret, "private key");
        Directory.CreateDirectory(Path.Combine(f.ServerFolder, "links"));
        File.CreateSymbolicLink(Path.Combine(f.ServerFolder, "links", "key.pem"), secret);
        File.CreateSymbolicLink(Path.Combine(f.ServerFolder, "links", "passwd"), "/etc/passwd");
        Directory.CreateSymbolicLink(Path.Combine(f.ServerFolder, "links", "etc"), "/etc");
        File.CreateSymbolicLink(Path.Combine(f.ServerFolder, "links", "version.dat"), Path.Combine(f.ServerFolder, BundleBuilder.VersionFilePath));

        using var http = new HttpClient();
        foreach (var path in new[] { "links/key.pem", "links/passwd", "links/etc/passwd", "links/etc/hostname" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(f.Server.BaseUrl + path)).StatusCode);
        // A link that stays inside is served.
        var inside = await http.GetAsync(f.Server.BaseUrl + "links/version.dat");
        Assert.Equal(HttpStatusCode.OK, inside.StatusCode);
        Assert.Contains("res_version", await inside.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Keys_rotate_across_two_releases_for_clients_that_trust_both()
    {
        await using var f = await UpdateFixture.StartAsync();
        using var log = new TestLog();
        using var newKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var newPublic = UpdateKeys.PublicKeyOf(newKey);

        // The deployment settings name both keys as a list; one key alone stays a valid setting.
        var both = Path.Combine(f.Root, "both.json");
        File.WriteAllText(both, $$"""{"UpdatePublicKey": ["{{f.PublicKey}}", "{{newPublic}}"]}""");
        var single = Path.Combine(f.Root, "single.json");
        File.WriteAllText(single, $$"""{"UpdatePublicKey": "{{f.PublicKey}}"}""");
        var trustsBoth = DeploymentSettings.Load(both);
        var trustsOld = DeploymentSettings.Load(single);
        Assert.Equal([f.PublicKey, newPublic], trustsBoth.UpdatePublicKey.Keys);
        Assert.Equal([f.PublicKey], trustsOld.UpdatePublicKey.Keys);

        BundleAssetSystem Client(DeploymentSettings s, string folder)
        {
            var sys = BundleMode.Create(Path.Combine(f.Root, "shipped"), Path.Combine(f.Root, folder), s);
            sys.Install(f.Driver.Loop);
            f.Wait(sys.InitializeAsync());
            sys.DownloadUrl = f.DownloadUrl;
            return sys;
        }
        using var rotating = Client(trustsBoth, "rotating");
        using var stale = Client(trustsOld, "stale");

        // Release 1 is signed with the old key: both clients take it.
        foreach (var sys in new[] { rotating, stale })
            Assert.Equal(AssetOperationStatus.Success, f.Wait(f.CheckAndSize(sys).DownloadAsync()).Status);

        // Release 2 is signed with the new key only.
        f.Write("Assets/Common/a.txt", "alpha 2");
        BundleBuilder.Build(new BundleBuildOptions
        {
            ContentFolder = f.Content,
            OutputFolder = f.ServerFolder,
            ResVersion = "1.0.2",
            BaseUrl = f.Server.BaseUrl,
            SigningKey = newKey,
        });
        var check = f.Wait(rotating.CheckUpdateAsync(f.ListUrl("1.0.2")));
        Assert.Equal(AssetOperationStatus.Success, check.Status);
        Assert.Equal(AssetOperationStatus.Success, f.Wait(check.DownloadAsync()).Status);
        Assert.Equal(AssetOperationStatus.Success, f.Wait(f.Wait(rotating.GetDownloadSizeAsync([])).DownloadAsync()).Status);
        var h = rotating.LoadAsset<TextAsset>("Assets/Common/a.txt");
        Assert.Equal("alpha 2", h.GetAsset<TextAsset>()!.text);
        h.Release();
        Assert.Equal("1.0.2", rotating.VerifiedResourceVersion);

        // A client that trusts only the old key refuses the new release and keeps what it has.
        var refused = f.Wait(stale.CheckUpdateAsync(f.ListUrl("1.0.2")));
        Assert.Equal(AssetOperationStatus.Failed, refused.Status);
        Assert.Contains("bad signature", refused.Error);
        Assert.Equal("1.0.1", stale.VerifiedResourceVersion);

        // The rotating client restarts with the list signed by the new key intact.
        rotating.Dispose();
        using var restarted = Client(trustsBoth, "rotating");
        Assert.Equal("1.0.2", restarted.VerifiedResourceVersion);
    }
}
