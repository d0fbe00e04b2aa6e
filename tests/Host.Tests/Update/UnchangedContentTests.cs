/*
 * Runs the bundle builder repeatedly over one fixture's content with reuse switched on, and checks
 * when it may leave its output alone. UpdateFixture.StartAsync has already built the server folder
 * once without that option, and each test then builds a first time through the local Build helper
 * to get a result to compare with. One test builds again with equal inputs and compares results,
 * file times and bytes. The other alters one input or output file per case, builds again and looks
 * for a new list plus a sign of that change.
 */
using System.Security.Cryptography;
using Vantor.Engine;
using Vantor.Update;

namespace Vantor.Host.Tests.Update;

/// <summary>
/// A build asked to reuse unchanged output (what a development run's update server does on every start): the
/// same inputs leave the published folder untouched; any change of what the build reads, or damage to what it
/// wrote, makes it build again.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class UnchangedContentTests
{
    /// <summary>
    /// Omitted arguments fall back to the values the fixture's own build uses, so a test changes
    /// one input by passing just that one. The result is only returned: f.Build keeps the one from
    /// the fixture's start.
    /// </summary>
    static BundleBuildResult Build(UpdateFixture f, string version = UpdateFixture.Version, ECDsa? key = null, string? baseUrl = null) =>
        BundleBuilder.Build(new BundleBuildOptions
        {
            ContentFolder = f.Content,
            OutputFolder = f.ServerFolder,
            ResVersion = version,
            BaseUrl = baseUrl ?? f.Server.BaseUrl,
            SigningKey = key ?? f.Key,
            ReuseWhenUnchanged = true,
        });

    /// <summary>
    /// Keyed by full path, with the bytes read into memory, so a snapshot still holds the old state
    /// after a later build writes to the same files.
    /// </summary>
    static Dictionary<string, (DateTime, byte[])> Snapshot(UpdateFixture f) =>
        Directory.EnumerateFiles(f.ServerFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => p, p => (File.GetLastWriteTimeUtc(p), File.ReadAllBytes(p)));

    [Fact]
    public async Task The_same_inputs_leave_the_published_folder_as_it_is_and_give_the_same_result()
    {
        await using var f = await UpdateFixture.StartAsync();
        var first = Build(f);
        var before = Snapshot(f);
        Thread.Sleep(20); // a rewrite would show in the files' times

        var again = Build(f);

        Assert.Equal(first.ListPath, again.ListPath);
        Assert.Equal(first.ManifestPath, again.ManifestPath);
        Assert.Equal(first.VersionFilePath, again.VersionFilePath);
        Assert.Equal(first.Bundles.Select(b => (b.Name, b.Hash, b.Size)), again.Bundles.Select(b => (b.Name, b.Hash, b.Size)));
        var after = Snapshot(f);
        // The loop below walks only the earlier files, so comparing the key sets is what catches a
        // file the second build added.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (p, (time, bytes)) in before)
        {
            Assert.Equal(time, after[p].Item1);
            Assert.Equal(bytes, after[p].Item2);
        }
        // and a client still updates from what is served
        using var client = f.NewClient();
        var check = f.Wait(client.CheckUpdateAsync(f.ListUrl()));
        Assert.True(check.Status == AssetOperationStatus.Success, check.Error);
        Assert.Equal(AssetOperationStatus.Success, f.Wait(check.DownloadAsync()).Status);
    }

    /// <summary>
    /// Both switches below match these strings. A name without a case in the first one changes
    /// nothing, so the build may reuse its output and the check for a new list fails.
    /// </summary>
    public static TheoryData<string> Changes => new() { "content edited", "content added", "content removed", "version", "base address", "key", "output damaged", "output removed" };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_change_of_what_the_build_reads_or_of_what_it_wrote_builds_again(string change)
    {
        await using var f = await UpdateFixture.StartAsync();
        var first = Build(f);
        // Read now, because a build of the same version writes its list to the same path.
        var listBefore = File.ReadAllBytes(first.ListPath);
        string version = UpdateFixture.Version, baseUrl = f.Server.BaseUrl;
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ECDsa key = f.Key;
        var uiBundle = Path.Combine(f.Platform, "assets_ui.bundle");
        switch (change)
        {
            case "content edited":
                // same size, so only the modification time tells
                var a = Path.Combine(f.Content, "Assets/Common/a.txt");
                var time = File.GetLastWriteTimeUtc(a);
                // "ALPHA" replaces "alpha", five bytes each. Setting the time a full second ahead
                // makes it differ even if both writes fall within one clock step.
                File.WriteAllText(a, "ALPHA");
                File.SetLastWriteTimeUtc(a, time.AddSeconds(1));
                break;
            case "content added": f.Write("Assets/Common/new.txt", "new"); break;
            case "content removed": File.Delete(Path.Combine(f.Content, "Assets/Common/a.txt")); break;
            case "version": version = "1.0.2"; break;
            case "base address": baseUrl = "http://127.0.0.1:1/"; break;
            case "key": key = otherKey; break;
            case "output damaged": File.WriteAllBytes(uiBundle, [1, 2, 3]); break;
            case "output removed": File.Delete(first.VersionFilePath); break;
        }

        var again = Build(f, version, key, baseUrl);

        // This is the whole check for "output removed", which has no case in the switch below.
        Assert.True(File.Exists(again.VersionFilePath));
        Assert.NotEqual(listBefore, File.ReadAllBytes(again.ListPath)); // a new list (new time stamp, signature)
        var manifest = BundleFiles.ParseManifest(File.ReadAllBytes(again.ManifestPath));
        // The manifest stores a folder index and a file name per asset; joining them gives back a
        // path such as "Assets/Common/new.txt".
        var names = manifest.assets.Select(x => manifest.dirs[x.dir] + "/" + x.name).ToList();
        switch (change)
        {
            case "content edited":
                Assert.Contains(again.Bundles, b => b.Name == "assets_common.bundle" && b.Rebuilt);
                break;
            case "content added": Assert.Contains("Assets/Common/new.txt", names); break;
            case "content removed": Assert.DoesNotContain("Assets/Common/a.txt", names); break;
            // Matches the raw text, so it also relies on the single space after the colon.
            case "version": Assert.Contains("\"res_version\": \"1.0.2\"", File.ReadAllText(again.VersionFilePath)); break;
            case "base address": Assert.Contains("http://127.0.0.1:1/", File.ReadAllText(again.VersionFilePath)); break;
            case "key":
                // Only a signature made with otherKey verifies here; one left over from the first
                // build, made with f.Key, would not.
                using (var trusted = UpdateSignature.FromPublicKey(UpdateKeys.PublicKeyOf(otherKey)))
                    Assert.True(trusted.Verify(File.ReadAllBytes(again.ListPath), File.ReadAllBytes(again.ListPath + BundleFiles.SignatureExtension)));
                break;
            // A bundle left damaged would still be 3 bytes long and not match the size the build
            // reports.
            case "output damaged": Assert.Equal(again.Bundles.Single(b => b.Name == "assets_ui.bundle").Size, new FileInfo(uiBundle).Length); break;
        }
    }
}
