/*
 * Runs the program's `bundle` command as a child process over a small content tree made in a temp
 * folder, and checks the files it leaves behind. The main test publishes twice with the same
 * arguments and compares the counts and the key that each run prints; the other gives a key path
 * inside the content and expects a refusal. xUnit makes a new instance for each test, so the tests
 * share no folder, and Dispose removes it afterwards.
 */
namespace Vantor.App.Tests;

public sealed class BundleCommandTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("vantor-bundle-cmd-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Bundle_publishes_signed_files_and_rebuilds_only_what_changed()
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Assets", "A"));
        Directory.CreateDirectory(Path.Combine(content, "Assets", "B"));
        File.WriteAllText(Path.Combine(content, "Assets", "A", "x.txt"), "x");
        File.WriteAllText(Path.Combine(content, "Assets", "B", "y.txt"), "y");
        // No --key is passed, so this also tests the default place: with --out at srv/www the key
        // is expected in srv/keys, beside the published folder.
        var outDir = Path.Combine(_root, "srv", "www");
        string[] args = ["bundle", "--content", content, "--out", outDir, "--res-version", "2.0.1", "--base-url", "http://127.0.0.1:18080/"];

        var first = VantorProcess.Run(TimeSpan.FromSeconds(60), args);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Contains("2 bundles (2 rebuilt)", first.Stdout);
        var key = Path.Combine(_root, "srv", "keys", "update-signing.pem");
        Assert.True(File.Exists(key));
        Assert.Contains(File.ReadAllText(key + ".pub").Trim(), first.Stdout);
        var www = Path.Combine(outDir, "ver", "update", "Bundles");
        Assert.True(File.Exists(Path.Combine(www, "2.0.1", "versions.json.sig")));
        Assert.Single(Directory.EnumerateFiles(Path.Combine(www, "Nonsupport"), "Main_*.json.sig"));
        Assert.Contains("\"web_res_url\": \"http://127.0.0.1:18080/ver/update/Bundles\"", File.ReadAllText(Path.Combine(outDir, "gm", "patch", "version.dat")));
        // The signing key must stay out of everything under the folder that gets served.
        Assert.Empty(Directory.EnumerateFiles(outDir, "*.pem", SearchOption.AllDirectories));

        // Only B's source changes, so A's bundle must be reused: still 2 bundles, 1 rebuilt.
        File.WriteAllText(Path.Combine(content, "Assets", "B", "y.txt"), "y2");
        var second = VantorProcess.Run(TimeSpan.FromSeconds(60), args);
        Assert.Contains("2 bundles (1 rebuilt)", second.Stdout);
        Assert.Contains(File.ReadAllText(key + ".pub").Trim(), second.Stdout); // the same key again
    }

    [Fact]
    public void Bundle_refuses_a_signing_key_inside_the_published_folders()
    {
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "Assets", "A"));
        File.WriteAllText(Path.Combine(content, "Assets", "A", "x.txt"), "x");
        var r = VantorProcess.Run(TimeSpan.FromSeconds(60), "bundle", "--content", content, "--out", Path.Combine(_root, "out"),
            "--res-version", "1.0.1", "--key", Path.Combine(content, "Resources", "k.pem"));
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("must not live inside", r.Stderr);
        // The refusal has to come before the key is written.
        Assert.False(File.Exists(Path.Combine(content, "Resources", "k.pem")));
    }
}
