/*
 * Checks the client's update path end to end: version request, signed lists, bundle download,
 * checks on disk and entry into the game. A test first makes a content copy whose deployment
 * settings name the server, then runs the headless client to its end and compares its log, the
 * stored version, the downloaded files and the server's request counts. Runs within one test share
 * the user data folder, so a later run starts from what an earlier one downloaded. Faults come
 * from a server inside the test process, or from editing the downloaded files between two runs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Update;

namespace Vantor.App.Tests;

/// <summary>
/// `vantor headless` as a child process playing from bundles it downloads over HTTP on 127.0.0.1: from the update
/// server it starts for itself (--update-server), or from a server of the test's own with faults (--updates). Each
/// test has its own copy of the content, its own port and its own user data folder.
/// </summary>
public class UpdateEndToEndTests : IDisposable
{
    /// <summary>
    /// Limit for one client run; a test with three runs may take three times as long.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    const string Entered = "加载游戏了"; // what the demo's Game.OnInitOK logs
    /// <summary>
    /// A new folder for each test case, as xUnit creates a new instance for each.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-upd-e2e-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// The copy the client plays from. Tests may edit it, since the repository's own content is
    /// just read.
    /// </summary>
    string Content => Path.Combine(_dir.FullName, "content");
    string Data => Path.Combine(_dir.FullName, "data");
    /// <summary>
    /// Where the client keeps its downloaded bundles. It survives from run to run within a test,
    /// and tests damage files here.
    /// </summary>
    string Downloads => Path.Combine(Data, "Vantor", "downloads", BundleFiles.PlatformFolder);
    /// <summary>
    /// The bundles published by the server that the client starts for itself; they stay on disk
    /// after the run, so they can be compared with the downloads.
    /// </summary>
    string RunServerBundles => Path.Combine(Data, "update-server", "www", BundleBuilder.BundlesPath, BundleFiles.PlatformFolder);

    /// <summary>
    /// Binds port 0 to let the system choose, notes the number and lets go of it. The number is
    /// needed before the client starts, because it goes into the deployment settings, and the
    /// listener must be stopped so that the client's own server can bind the port.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Call it once per test: File.Copy throws if the target exists. The settings are written last,
    /// so that they replace a Deployment.json that came with the copy.
    /// </summary>
    void CopyContent(string deploymentJson)
    {
        var from = Path.Combine(VantorProcess.RepoRoot, "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(Content, "Resources", "Deployment.json"), deploymentJson);
    }

    /// <summary>
    /// Runs until the game is entered, with 1800 frames as the limit.
    /// </summary>
    VantorProcess.Result Headless(params string[] extra) => HeadlessFor(1800, extra);

    // the frame limit ends a run that never gets there with its log instead of a timeout
    VantorProcess.Result HeadlessFor(int frames, params string[] extra) =>
        VantorProcess.Run(Timeout, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Data },
            ["headless", "--content", Content, "--until", Entered, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--realtime", .. extra]);

    /// <summary>
    /// The path of the bundles relative to the server's root, with a closing slash. It names files
    /// both in request paths and, through Path.Combine, below the www folder.
    /// </summary>
    static string Platform => BundleBuilder.BundlesPath + "/" + BundleFiles.PlatformFolder + "/";

    /// <summary>A server of the test's own publishing the demo content as 1.0.1, and a content copy trusting its key.</summary>
    async Task<(LocalUpdateServer Server, BundleBuildResult Build, string Folder)> TestServer(int bigVersion = 1)
    {
        // The order is fixed by what each step needs: the server must run before its address can
        // go into the build, and the key must exist before the build is signed and its public half
        // is written into the content copy. The caller owns the returned server and must dispose
        // it.
        var www = Path.Combine(_dir.FullName, "www");
        Directory.CreateDirectory(www);
        var server = await LocalUpdateServer.StartAsync(www);
        // Needed for signing and for its public half alone, so it can be disposed when the method
        // returns.
        using var key = UpdateKeys.LoadOrCreate(Path.Combine(_dir.FullName, "keys", "signing.pem"));
        var build = BundleBuilder.Build(new BundleBuildOptions
        {
            ContentFolder = Path.Combine(VantorProcess.RepoRoot, "content"),
            OutputFolder = www,
            ResVersion = "1.0.1",
            BaseUrl = server.BaseUrl,
            SigningKey = key,
            BigVersion = bigVersion,
        });
        // With two dollar signs the single braces belong to the JSON, and just the doubled ones
        // insert values.
        CopyContent($$"""{"INTRA_URL": "{{server.BaseUrl}}", "UpdatePublicKey": "{{UpdateKeys.PublicKeyOf(key)}}"}""");
        return (server, build, www);
    }

    /// <summary>
    /// Reads the resource version the client remembers, or null if it has no preferences file or no
    /// such entry. Tests of unfinished updates therefore ask for "not 1.0.1", which null meets as
    /// well.
    /// </summary>
    string? StoredResVersion()
    {
        var prefs = Path.Combine(Data, "Vantor", "prefs.json");
        if (!File.Exists(prefs)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        return doc.RootElement.GetProperty("string").TryGetProperty("RES_VERSION", out var v) ? v.GetString() : null;
    }

    /// <summary>Asserts that the lines appear in this order in the log.</summary>
    static void InOrder(VantorProcess.Result r, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int i = r.Stdout.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"\"{line}\" is missing after position {at}:\n{r}");
            // The search goes on behind the match, so an entry listed twice needs two occurrences:
            // two presses of "确定" must really be two lines in the log.
            at = i + line.Length;
        }
    }

    /// <summary>
    /// The file system promises no order, so the names are sorted by ordinal value; two folders
    /// with the same bundles then give equal arrays.
    /// </summary>
    static string[] BundleFilesIn(string folder) =>
        [.. Directory.EnumerateFiles(folder, "*.bundle").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>
    /// A first start with an empty data folder, against the server the client starts itself.
    /// </summary>
    [Fact]
    public void A_fresh_start_downloads_the_signed_manifest_and_every_bundle_then_enters_the_game()
    {
        int port = FreePort();
        CopyContent($$"""{"INTRA_URL": "http://127.0.0.1:{{port}}/"}""");

        var r = Headless("--update-server");

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("0 errors", r.Stdout);
        Assert.Contains("vantor: assets from bundles", r.Stdout);
        var served = BundleFilesIn(RunServerBundles);
        Assert.NotEmpty(served);
        long servedBytes = served.Sum(b => new FileInfo(Path.Combine(RunServerBundles, b)).Length);
        // Single also asserts that exactly one manifest was published.
        var manifest = Directory.EnumerateFiles(RunServerBundles, "Main_*.json").Single();
        // Two download lines are expected, first one for the manifest alone and then one for the
        // bundles. The file counts and byte sums are taken from the served folder, so a missed or
        // repeated bundle changes the numbers.
        InOrder(r, "LogoScene.scene' loaded", "LoginScene.scene' loaded",
            $"version_url--http://127.0.0.1:{port}/gm/patch/version.dat", "\"res_version\": \"1.0.1\"", "Checking",
            $"downloaded 1 files, {new FileInfo(manifest).Length} bytes",
            $"downloaded {served.Length} files, {servedBytes} bytes",
            "OnComplete", "EnterGame", "Main 1", Entered);

        // What was downloaded is what was served, byte for byte, and the new version is kept.
        Assert.Equal(served, BundleFilesIn(Downloads));
        foreach (var b in served)
            Assert.Equal(File.ReadAllBytes(Path.Combine(RunServerBundles, b)), File.ReadAllBytes(Path.Combine(Downloads, b)));
        // The stored version is what lets the next start skip the check.
        Assert.Equal("1.0.1", StoredResVersion());
    }

    /// <summary>
    /// Three runs on one data folder: a full download, a start with nothing to do, and a start
    /// after one script was edited.
    /// </summary>
    [Fact]
    public void An_equal_version_is_neither_checked_nor_downloaded_and_a_content_edit_arrives_as_one_changed_bundle()
    {
        int port = FreePort();
        CopyContent($$"""{"INTRA_URL": "http://127.0.0.1:{{port}}/"}""");
        var first = Headless("--update-server");
        Assert.True(first.ExitCode == 0, first.ToString());
        // Keeps the contents in memory, because the third run is to replace one of these files and
        // leave the others alone.
        var before = BundleFilesIn(Downloads).ToDictionary(b => b, b => File.ReadAllBytes(Path.Combine(Downloads, b)));

        var again = Headless("--update-server");
        Assert.True(again.ExitCode == 0, again.ToString());
        // The version is still requested and is again 1.0.1; the client goes from there straight
        // into the game.
        InOrder(again, "\"res_version\": \"1.0.1\"", "EnterGame", "Main 1", Entered);
        Assert.DoesNotContain("Checking", again.Stdout);
        Assert.DoesNotContain("downloaded ", again.Stdout);
        Assert.Contains("0 errors", again.Stdout);

        // A changed script is published as the next version, and only its bundle travels.
        File.AppendAllText(Path.Combine(Content, "Assets", "AssetBundle", "LuaBytes", "Lua", "Game.lua.bytes"), "\n-- edited\n");
        // The server started by this run publishes the edited content as 1.0.2, without a further
        // step by the test.
        var edited = Headless("--update-server");
        Assert.True(edited.ExitCode == 0, edited.ToString());
        const string luaBundle = "assets_assetbundle_luabytes_lua.bundle";
        long luaBytes = new FileInfo(Path.Combine(RunServerBundles, luaBundle)).Length;
        // The first "downloaded 1 files" is the manifest and the second, with its byte count, the
        // script bundle. Since InOrder moves past each match, one line cannot serve for both.
        InOrder(edited, "\"res_version\": \"1.0.2\"", "Checking", "downloaded 1 files", $"downloaded 1 files, {luaBytes} bytes", "OnComplete", Entered);
        Assert.Equal("1.0.2", StoredResVersion());
        // Looks inside the downloaded bundle, to show that the edit itself arrived and not just a
        // file of the right size.
        Assert.Contains("-- edited", System.Text.Encoding.UTF8.GetString(ReadEntry(Path.Combine(Downloads, luaBundle), "Assets/AssetBundle/LuaBytes/Lua/Game.lua.bytes")));
        foreach (var (b, bytes) in before.Where(kv => kv.Key != luaBundle))
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Downloads, b)));
    }

    /// <summary>
    /// Bundles are zip archives whose entries are named by content path with forward slashes. A
    /// missing entry fails with the list of names that are there.
    /// </summary>
    static byte[] ReadEntry(string zip, string entry)
    {
        using var archive = System.IO.Compression.ZipFile.OpenRead(zip);
        var e = archive.GetEntry(entry) ?? throw new InvalidDataException($"{zip} has no {entry}: {string.Join(", ", archive.Entries.Select(x => x.FullName))}");
        using var s = e.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>
    /// Picks the file that gets a wrong byte: a bundle's data, the signature of the manifest, or
    /// the signature of the version list. Each is caught at a different stage and shows its own
    /// dialog.
    /// </summary>
    public enum Bad { BundleByte, ManifestSignature, ListSignature }

    /// <summary>
    /// Each case spoils one reply, lets the client press the dialog's button and expects the second
    /// attempt to succeed. The rows give the rejection in the log, the text of the dialog and the
    /// button's label.
    /// </summary>
    [Theory]
    [InlineData(Bad.BundleByte, "does not match its MD5 digest; deleted", "下载失败！请检查网络状态后重试。", "确定")]
    [InlineData(Bad.ManifestSignature, "has a bad signature; deleted", "请检查网络状态后重试。", "确定")]
    [InlineData(Bad.ListSignature, "has a bad signature; not used", "检查版本信息失败，请检测网络链接后重试。", "重试")]
    public async Task A_corrupt_bundle_or_a_bad_signature_is_rejected_shown_and_fetched_again_after_the_button(
        Bad bad, string rejection, string box, string button)
    {
        var (server, build, www) = await TestServer();
        await using var _ = server;
        string platform = Platform;
        var bundle = build.Bundles.First(b => b.Size > 200);
        // This is the path as the client requests it, so the same string sets the fault and later
        // counts the requests.
        string faulty = bad switch
        {
            Bad.BundleByte => platform + bundle.Name,
            Bad.ManifestSignature => platform + Path.GetFileName(build.ManifestPath) + BundleFiles.SignatureExtension,
            _ => BundleBuilder.BundlesPath + "/1.0.1/" + VersionManifestList.FileName + BundleFiles.SignatureExtension,
        };
        // For this fault the number is the position of the wrong byte: the middle of the bundle,
        // or byte 10 of a signature file.
        server.AddFault(new Fault(faulty, FaultKind.WrongByte, Bytes: bad == Bad.BundleByte ? bundle.Size / 2 : 10));

        var r = Headless("--updates", "--press-ok-after", "10");

        // Errors go to stderr, the rest of the log to stdout.
        Assert.Contains(rejection, r.Stderr);
        // One bad reply must give one error line, with no errors following from it.
        Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("[error]", StringComparison.Ordinal));
        InOrder(r, "MessageBox: " + box, $"vantor: pressing \"{button}\"", "OnComplete", "EnterGame", Entered);
        // One rejected reply and one good one. The other bundles must be requested just once; when
        // a signature was at fault, that goes for the bundle picked above too.
        Assert.Equal(2, server.RequestCount(faulty));
        foreach (var b in build.Bundles.Where(b => bad != Bad.BundleByte || b.Name != bundle.Name))
            Assert.Equal(1, server.RequestCount(platform + b.Name));
        // The rejected file is gone and what replaced it is the served one; the run reports the failure it met.
        Assert.Equal(File.ReadAllBytes(Path.Combine(www, platform, bundle.Name)), File.ReadAllBytes(Path.Combine(Downloads, bundle.Name)));
        // No partial download may be left behind once the update is complete.
        Assert.Empty(Directory.EnumerateFiles(Downloads, "*.part"));
        Assert.Equal("1.0.1", StoredResVersion());
        // The game was entered, yet the run exits with 1, because an error was logged on the way.
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains(", 1 errors", r.Stdout);
    }

    /// <summary>
    /// Puts two failures into one run, a refused version request and a download cut off halfway,
    /// each followed by a dialog and a press of its button.
    /// </summary>
    [Fact]
    public async Task A_failed_version_request_and_a_broken_download_each_go_on_after_the_button_the_download_from_its_bytes()
    {
        var (server, build, _) = await TestServer();
        await using var _s = server;
        var bundle = build.Bundles.MaxBy(b => b.Size)!;
        // For a bundle of 1001 bytes this is 500: the client keeps bytes 0 to 499 and must ask for
        // the rest with "bytes=500-".
        long cut = bundle.Size / 2;
        // Hits the first version request and no later one, so the retry after the button gets its
        // answer.
        server.AddFault(new Fault(BundleBuilder.VersionFilePath, FaultKind.FailNth, Nth: 1));
        server.AddFault(new Fault(Platform + bundle.Name, FaultKind.Truncate, Bytes: cut));

        var r = Headless("--updates", "--press-ok-after", "10");

        InOrder(r, "MessageBox: 获取服务器版本失败：", "vantor: pressing \"确定\"", "\"res_version\": \"1.0.1\"", "Checking",
            "MessageBox: 下载失败！请检查网络状态后重试。", "vantor: pressing \"确定\"",
            // the resumed download counts the kept half with the rest: every byte of every bundle
            $"downloaded {build.Bundles.Count} files, {build.Bundles.Sum(b => b.Size)} bytes", "OnComplete", "EnterGame", Entered);
        Assert.Equal(2, server.RequestCount(BundleBuilder.VersionFilePath));
        Assert.Equal(2, server.RequestCount(Platform + bundle.Name));
        // Shows that the second request asked for the missing half and did not start over.
        Assert.Equal($"bytes={cut}-", server.LastRange(Platform + bundle.Name));
        Assert.Contains($"got {cut} of {bundle.Size} bytes", r.Stderr);
        Assert.Equal("1.0.1", StoredResVersion());
        Assert.True(r.ExitCode == 1, r.ToString()); // the broken download was logged as an error
        // Two dialogs were shown but one error counted: the failed version request does not count
        // as one, the broken download does.
        Assert.Contains(", 1 errors", r.Stdout);
    }

    /// <summary>
    /// The server announces big version 2, which the shipped package does not meet, so the client
    /// must stay at the dialog.
    /// </summary>
    [Fact]
    public async Task A_too_old_package_shows_the_big_update_dialog_and_never_enters_the_game()
    {
        var (server, _, _) = await TestServer(bigVersion: 2);
        await using var _s = server;

        // No button is pressed and the game is never entered, so the frame limit ends the run; 120
        // frames keep it short.
        var r = HeadlessFor(120, "--updates");

        // Running out of frames is a normal end with exit code 0, even though the awaited text
        // never came.
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("vantor: 120 frames, 0 errors", r.Stdout);
        Assert.Contains("\"big_version\": 2", r.Stdout);
        foreach (var never in new[] { "Checking", "EnterGame", "Main 1", Entered })
            Assert.DoesNotContain(never, r.Stdout);
        // The client stops after the version reply: it never asks for the list of version 1.0.1.
        Assert.Equal(1, server.RequestCount(BundleBuilder.VersionFilePath));
        Assert.Equal(0, server.RequestCount(BundleBuilder.BundlesPath + "/1.0.1/" + VersionManifestList.FileName));
        Assert.NotEqual("1.0.1", StoredResVersion());
    }

    /// <summary>
    /// Ends a run while one bundle is held back, then starts again without the fault. The new
    /// version must be stored after the last bundle and not before, otherwise the second start
    /// would take the update for finished.
    /// </summary>
    [Fact]
    public async Task A_run_stopped_during_the_download_keeps_its_version_so_the_next_start_checks_again_and_finishes()
    {
        var (server, build, _) = await TestServer();
        await using var _s = server;
        // The held bundle keeps the update from completing, while the others can arrive.
        var held = build.Bundles.MaxBy(b => b.Size)!;
        server.AddFault(new Fault(Platform + held.Name, FaultKind.Delay, Bytes: 20_000));

        // 90 frames are to end the run inside the download; the next checks confirm that it had
        // begun and was not complete.
        var stopped = HeadlessFor(90, "--updates");
        Assert.True(stopped.ExitCode == 0, stopped.ToString());
        Assert.Contains("Checking", stopped.Stdout);
        Assert.DoesNotContain("OnComplete", stopped.Stdout);
        Assert.NotEqual("1.0.1", StoredResVersion());

        // Without this the second run would be held up on the same bundle.
        server.ClearFaults();
        var next = Headless("--updates");
        Assert.True(next.ExitCode == 0, next.ToString());
        InOrder(next, "\"res_version\": \"1.0.1\"", "Checking", "downloaded ", "OnComplete", "EnterGame", Entered);
        // One request from the stopped run and one from the run that finished.
        Assert.Equal(2, server.RequestCount(Platform + held.Name));
        Assert.Equal("1.0.1", StoredResVersion());
        foreach (var b in build.Bundles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(server.Root, Platform, b.Name)), File.ReadAllBytes(Path.Combine(Downloads, b.Name)));
        // What the stopped run finished is not fetched again.
        foreach (var b in build.Bundles.Where(b => b.Name != held.Name))
            Assert.Equal(1, server.RequestCount(Platform + b.Name));
    }

    /// <summary>The downloaded script bundle with its game script replaced by other code, padded to the same size.</summary>
    static byte[] SwapScript(byte[] genuine)
    {
        // Unpacks the archive into memory, exchanges the game script and packs it twice: once to
        // measure the size and once with a comment that fills the gap to the old size.
        using var input = new System.IO.Compression.ZipArchive(new MemoryStream(genuine));
        var entries = input.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        });
        var game = entries.Keys.Single(k => k.EndsWith("/Game.lua.bytes", StringComparison.Ordinal));
        // The new script still defines Game.OnInitOK, so it could be loaded in place of the real
        // one, and it logs a marker that the test looks for.
        entries[game] = System.Text.Encoding.UTF8.GetBytes("Vantor.Engine.Log.Info('UNSIGNED CODE RAN')\nGame = {}\nfunction Game.OnInitOK() end\n");
        using var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so the block must close before the
        // length is read; leaveOpen keeps the stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
            zip.Comment = "";
        }
        // Pad with the archive comment so the size stays what the manifest says.
        int pad = genuine.Length - (int)ms.Length;
        // A genuine size of 50,000 and a repacked size of 48,700 give a pad of 1,300. A negative
        // pad would mean that the repacked archive is larger already, and a zip comment cannot
        // exceed 65,535 bytes, so the upper bound stays below that.
        Assert.InRange(pad, 0, 60_000);
        using var padded = new MemoryStream();
        using (var zip = new System.IO.Compression.ZipArchive(padded, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
            // Each 'x' takes one byte in the comment, so the archive grows by exactly the pad.
            zip.Comment = new string('x', pad);
        }
        Assert.Equal(genuine.Length, padded.Length);
        return padded.ToArray();
    }

    /// <summary>
    /// Damages downloaded files between starts of an unchanged version, so the repair has to come
    /// from the check of the files on disk and not from a new version.
    /// </summary>
    [Fact]
    public void Code_swapped_on_disk_never_runs_and_a_damaged_bundle_is_fetched_again_by_the_same_start()
    {
        int port = FreePort();
        CopyContent($$"""{"INTRA_URL": "http://127.0.0.1:{{port}}/"}""");
        var first = Headless("--update-server");
        Assert.True(first.ExitCode == 0, first.ToString());

        // Between two runs the script bundle is swapped for one of the same size that runs other code.
        var lua = Path.Combine(Downloads, "assets_assetbundle_luabytes_lua.bundle");
        var genuine = File.ReadAllBytes(lua);
        // The size equals the genuine one, so a check of lengths would let the file pass; the
        // digest has to catch it.
        File.WriteAllBytes(lua, SwapScript(genuine));
        var swapped = Headless("--update-server");
        Assert.True(swapped.ExitCode == 0, swapped.ToString());
        Assert.DoesNotContain("UNSIGNED CODE RAN", swapped.ToString());
        Assert.Contains("assets_assetbundle_luabytes_lua.bundle on disk does not match its digest", swapped.ToString());
        InOrder(swapped, "downloaded 1 files", "EnterGame", "Main 1", Entered);
        Assert.DoesNotContain("Checking", swapped.Stdout); // the same version: only the damaged file is fetched
        // The genuine bundle must be back on disk, byte for byte.
        Assert.Equal(genuine, File.ReadAllBytes(lua));

        // The disk damages the end of the scenes' archive, same size: the start screens come from the shipped
        // content and the bundle is fetched again before the game is entered.
        var scenes = Path.Combine(Downloads, "assets_scenes.bundle");
        var good = File.ReadAllBytes(scenes);
        // Works on a copy, because the untouched array is compared with the repaired file at the
        // end.
        var bad = (byte[])good.Clone();
        // A zip reader starts from the record at the end of the file; with it zeroed the archive
        // cannot be opened although its length is unchanged.
        Array.Clear(bad, bad.Length - 22, 22);
        File.WriteAllBytes(scenes, bad);
        var damaged = Headless("--update-server");
        Assert.True(damaged.ExitCode == 0, damaged.ToString());
        // This damage shows when the archive is opened, hence a different message from the digest
        // mismatch above.
        Assert.Contains("assets_scenes.bundle on disk cannot be opened", damaged.ToString());
        Assert.DoesNotContain("not found", damaged.Stdout);
        // The login scene has to load before the download line: the start screens must not depend
        // on the damaged bundle.
        InOrder(damaged, "LoginScene.scene' loaded", "downloaded 1 files", "EnterGame", "Main 1", Entered);
        Assert.Equal(good, File.ReadAllBytes(scenes));
        // Both repairs leave the stored version as it was.
        Assert.Equal("1.0.1", StoredResVersion());
    }
}
