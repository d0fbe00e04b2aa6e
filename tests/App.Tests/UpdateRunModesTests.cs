/*
 * These tests start the real program as a child process through `VantorProcess` and judge it by
 * its exit code, its console output and the files it leaves behind. Each test case works in its
 * own temporary folder, which holds a copy of the content and the program's data folder.
 * `CopyContent` has to run before the program starts, because it writes the server address the
 * program reads from the content. Commands that end by themselves go through `Run`; those stopped
 * by a signal go through `Start`, which lets the test wait for a line of output first.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Update;

namespace Vantor.App.Tests;

/// <summary>
/// How `run`, `headless` and `serve` pick their update server: a taken port, no server at all, the published
/// package version, and stopping on SIGTERM and SIGINT.
/// </summary>
public class UpdateRunModesTests : IDisposable
{
    /// <summary>
    /// Limits a whole `Run`, or one `WaitFor` on a running process; the exit after a signal has its
    /// own limit of 15 seconds.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Marks the end of the boot in the console output. It serves both as the `--until` argument
    /// and as the text searched for, so it must match the program's output character for character.
    /// </summary>
    const string Entered = "加载游戏了";
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-run-modes-");

    public void Dispose() => _dir.Delete(true);

    string Content => Path.Combine(_dir.FullName, "content");
    string Data => Path.Combine(_dir.FullName, "data");
    /// <summary>
    /// Replaces the data folder `VantorProcess` sets by default, which is shared between runs.
    /// `StoredResVersion` reads below the same path, so a version left by another test can't be
    /// mistaken for this one's.
    /// </summary>
    Dictionary<string, string?> Env => new() { ["XDG_DATA_HOME"] = Data };

    /// <summary>
    /// Binding to port 0 makes the system assign an unused port. The number is read before `Stop`,
    /// while the socket is still bound, and is not reserved after the return.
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
    /// Call it once per test: `File.Copy` throws when the target already exists.
    /// </summary>
    void CopyContent(int port)
    {
        var from = Path.Combine(VantorProcess.RepoRoot, "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(Content, "Resources", "Deployment.json"), $$"""{"INTRA_URL": "http://127.0.0.1:{{port}}/"}""");
    }

    /// <summary>
    /// Gives null when the preferences file or either key is missing; `{"string": {"RES_VERSION":
    /// "1.0.1"}}` gives `1.0.1`.
    /// </summary>
    string? StoredResVersion()
    {
        var prefs = Path.Combine(Data, "Vantor", "prefs.json");
        if (!File.Exists(prefs)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        return doc.RootElement.TryGetProperty("string", out var s) && s.TryGetProperty("RES_VERSION", out var v) ? v.GetString() : null;
    }

    [Fact]
    public void A_taken_port_moves_the_runs_own_server_to_a_free_one_and_the_run_downloads_from_it()
    {
        int port = FreePort();
        CopyContent(port);
        // Occupies the very port named in the content and holds it until the `finally`, so the run
        // can't bind it.
        var squatter = new TcpListener(IPAddress.Loopback, port);
        squatter.Start();
        try
        {
            var r = VantorProcess.Run(Timeout, Env, "headless", "--content", Content, "--update-server", "--until", Entered, "--frames", "1800", "--realtime");
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains($"port {port} is taken", r.ToString());
            Assert.Contains("vantor: assets from bundles", r.Stdout);
            // Captures the replacement port so that the next check can tie the version request to
            // that server, not just to any address.
            var moved = System.Text.RegularExpressions.Regex.Match(r.ToString(), @"serving at http://127\.0\.0\.1:(\d+)/ instead");
            Assert.True(moved.Success, r.ToString());
            Assert.Contains($"version_url--http://127.0.0.1:{moved.Groups[1].Value}/gm/patch/version.dat", r.Stdout);
            Assert.Contains("OnComplete", r.Stdout);
            Assert.Contains(Entered, r.Stdout);
            Assert.Equal("1.0.1", StoredResVersion());
            Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(Data, "Vantor", "downloads", BundleFiles.PlatformFolder), "*.bundle"));
        }
        finally { squatter.Stop(); }
    }

    [Fact]
    public void Without_an_update_server_the_game_plays_straight_from_the_content_and_asks_no_server()
    {
        CopyContent(FreePort()); // nothing listens there
        // frames run back to back while the boot's background work runs in real time: the budget is a time-out
        var r = VantorProcess.Run(Timeout, Env, "headless", "--content", Content, "--until", Entered, "--frames", "3000");
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("the content folder (development)", r.Stdout);
        Assert.Contains("updates are off", r.Stdout);
        // The first test finds this text when a version is requested, so its absence here shows
        // that no request was logged.
        Assert.DoesNotContain("version_url--", r.Stdout);
        Assert.DoesNotContain("MessageBox:", r.Stdout);
        Assert.Contains(Entered, r.Stdout);
        Assert.Equal("1.0.0", StoredResVersion()); // the package's own version, nothing downloaded claimed
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task Serve_publishes_the_package_version_given_and_stops_cleanly_on_a_signal(string signal)
    {
        int port = FreePort();
        CopyContent(port);
        var www = Path.Combine(_dir.FullName, "srv", "www");
        using var serve = VantorProcess.Start(Env, "serve", "--content", Content, "--out", www, "--big-version", "7", "--base-url", $"http://127.0.0.1:{port}/");
        // `WaitFor` also gives false when the process ends early, so a failed start shows its log
        // without using up the time limit.
        Assert.True(serve.WaitFor("vantor serve: http://127.0.0.1:", Timeout), serve.ToString());

        using var http = new HttpClient();
        var versions = ServerVersions.FromJson(await http.GetStringAsync($"http://127.0.0.1:{port}/{BundleBuilder.VersionFilePath}"));
        Assert.Equal(7, versions!.big_version);

        serve.Signal(signal);
        // A process still running after 15 seconds gives null, which fails the comparison with 0.
        Assert.Equal(0, serve.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Contains("vantor serve: stopped", serve.Stdout);
        // The port is free again.
        var l = new TcpListener(IPAddress.Loopback, port);
        l.Start();
        l.Stop();
    }

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void Run_with_its_server_stops_cleanly_on_a_signal(string signal)
    {
        int port = FreePort();
        CopyContent(port);
        // No `--until` or `--frames` is given, so the signal is what ends this run.
        using var run = VantorProcess.Start(Env, "run", "--content", Content);
        Assert.True(run.WaitFor(Entered, Timeout), run.ToString());

        run.Signal(signal);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Contains($"SIG{signal} received; stopping", run.Stdout);
        Assert.Contains("frames, 0 errors", run.Stdout);
        var l = new TcpListener(IPAddress.Loopback, port);
        // `Start` throws if the port is still held, so this call is itself the check that the
        // server let go of it.
        l.Start();
        l.Stop();
    }

    [Fact]
    public void Bundle_signs_with_a_new_key_given_with_key()
    {
        CopyContent(FreePort());
        var www = Path.Combine(_dir.FullName, "srv", "www");
        var keys = Path.Combine(_dir.FullName, "keys");
        // Both builds share one output folder and differ in version and key file. The test creates
        // no key beforehand, so the command has to make each one, along with the `.pub` file read
        // below.
        string[] Args(string key, string version) =>
            ["bundle", "--content", Content, "--out", www, "--res-version", version, "--base-url", "http://127.0.0.1:1/", "--key", Path.Combine(keys, key)];
        var first = VantorProcess.Run(Timeout, Env, Args("old.pem", "1.0.1"));
        Assert.True(first.ExitCode == 0, first.ToString());
        var second = VantorProcess.Run(Timeout, Env, Args("new.pem", "1.0.2"));
        Assert.True(second.ExitCode == 0, second.ToString());

        using var oldKey = UpdateSignature.FromPublicKey(File.ReadAllText(Path.Combine(keys, "old.pem.pub")));
        using var newKey = UpdateSignature.FromPublicKey(File.ReadAllText(Path.Combine(keys, "new.pem.pub")));
        using var both = UpdateSignature.FromPublicKeys([File.ReadAllText(Path.Combine(keys, "old.pem.pub")), File.ReadAllText(Path.Combine(keys, "new.pem.pub"))]);
        var list = Path.Combine(www, BundleBuilder.BundlesPath, "1.0.2", VersionManifestList.FileName);
        var data = File.ReadAllBytes(list);
        var sig = File.ReadAllBytes(list + BundleFiles.SignatureExtension);
        Assert.True(newKey.Verify(data, sig));
        // The old key must fail here, otherwise the check above would not show which key signed
        // 1.0.2.
        Assert.False(oldKey.Verify(data, sig));
        Assert.True(both.Verify(data, sig));
        // The second build must leave the 1.0.1 folder in place; its list, signed with the old
        // key, still has to pass against the pair of keys.
        var oldList = Path.Combine(www, BundleBuilder.BundlesPath, "1.0.1", VersionManifestList.FileName);
        Assert.True(both.Verify(File.ReadAllBytes(oldList), File.ReadAllBytes(oldList + BundleFiles.SignatureExtension)));
    }
}
