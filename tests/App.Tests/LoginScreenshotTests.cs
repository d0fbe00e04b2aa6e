/*
 * Starts the program once as a child process on a private copy of the content folder, then judges
 * what it left behind. The test copies the content, rewrites the copied deployment file to name a
 * free loopback port, and runs 240 frames with a screenshot at the end. The captured log then
 * shows which steps happened and in what order, and the picture shows what was drawn. Content,
 * user data and picture share one temporary folder, which Dispose deletes.
 */
using System.Net;
using System.Net.Sockets;
using Vantor.Engine;

namespace Vantor.App.Tests;

/// <summary>
/// The whole start in a real window under Xvfb: boot scene, logo, update screen against the run's own
/// local update server, Lua's Main and Game.OnInitOK, and the login screen the scripts show.
/// </summary>
public class LoginScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-login-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// Port 0 lets the system pick an unused port, which can be read back only once the listener
    /// has started. It is stopped again so that the program itself can bind the number.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps the folder layout. File.Copy refuses to
            // overwrite, so the destination must not hold these files yet.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [WindowFact]
    public void The_start_path_ends_on_the_login_screen_of_the_scripts()
    {
        // A copy of the content whose update server listens on a port of this test's own, with fresh user data.
        var content = Path.Combine(_dir.FullName, "content");
        CopyTree(Path.Combine(VantorProcess.RepoRoot, "content"), content);
        int port = FreePort();
        // Replaces the copied file, so the repository's own stays untouched. With two dollar signs
        // only the doubled braces are filled in; the single ones remain JSON.
        File.WriteAllText(Path.Combine(content, "Resources", "Deployment.json"), $$"""{"INTRA_URL": "http://127.0.0.1:{{port}}/"}""");
        var png = Path.Combine(_dir.FullName, "login.png");
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "data") };

        var r = VantorProcess.Run(Timeout, env, "run", "--frames", "240", "--screenshot", png, "--width", "1280", "--height", "720",
            "--content", content);
        Assert.True(r.ExitCode == 0, r.ToString());
        var log = r.Stdout;
        Assert.Contains($"version_url--http://127.0.0.1:{port}/gm/patch/version.dat", log);
        // IndexOf gives -1 for missing text, so main >= 0 with entered > main proves that both
        // lines are there, in this order.
        int main = log.IndexOf("Main 1", StringComparison.Ordinal), entered = log.IndexOf("加载游戏了", StringComparison.Ordinal);
        Assert.True(main >= 0 && entered > main, r.ToString());
        Assert.True(log.IndexOf("LogoScene.scene' loaded", StringComparison.Ordinal) < log.IndexOf("LoginScene.scene' loaded", StringComparison.Ordinal));

        var p = new Picture(png);
        p.AssertColour(20, 400, 0x1E, 0x24, 0x30, "login background");
        p.AssertColour(400, 419, 0x2B, 0x33, 0x44, "login panel");
        p.AssertColour(530, 259, 0x27, 0xAE, 0x60, "login button");
        Assert.True(p.CountBright(new Rect(520, 380, 240, 40), 200) > 150, "the welcome text has ink");
        Assert.True(p.CountBright(new Rect(560, 240, 160, 40), 200) > 150, "the button label has ink");
        Assert.True(p.CountBright(new Rect(500, 560, 280, 80), 200) > 300, "the title has ink");
        Assert.True(p.CountBright(new Rect(5, 10, 130, 30), 120) > 30, "the resource version is shown");
    }
}
