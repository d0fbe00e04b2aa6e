using Vantor.Engine;
using Vantor.Update;

namespace Vantor.App.Tests;

/// <summary>
/// The update screen in a real window under Xvfb while a download is held up: the run plays from a server of the
/// test's own (--updates) that delays one bundle, so the picture shows the progress bar part-way, filled to the
/// share of the bytes already downloaded.
/// </summary>
public class UpdateScreenshotTests : IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vantor-upd-shot-");

    public void Dispose() => _dir.Delete(true);

    static readonly Color32 Fill = new(0x27, 0xAE, 0x60, 255), Track = new(0x3A, 0x41, 0x50, 255);

    static bool Near(SkiaSharp.SKColor c, Color32 want) =>
        Math.Abs(c.Red - want.r) <= 8 && Math.Abs(c.Green - want.g) <= 8 && Math.Abs(c.Blue - want.b) <= 8;

    [WindowFact]
    public async Task Mid_download_the_bar_is_filled_to_the_share_of_the_bytes_downloaded()
    {
        var www = Path.Combine(_dir.FullName, "www");
        Directory.CreateDirectory(www);
        await using var server = await LocalUpdateServer.StartAsync(www);
        string publicKey;
        BundleBuildResult build;
        using (var key = UpdateKeys.LoadOrCreate(Path.Combine(_dir.FullName, "keys", "signing.pem")))
        {
            publicKey = UpdateKeys.PublicKeyOf(key);
            build = BundleBuilder.Build(new BundleBuildOptions
            {
                ContentFolder = Path.Combine(VantorProcess.RepoRoot, "content"),
                OutputFolder = www,
                ResVersion = "1.0.1",
                BaseUrl = server.BaseUrl,
                SigningKey = key,
            });
        }
        var content = Path.Combine(_dir.FullName, "content");
        var from = Path.Combine(VantorProcess.RepoRoot, "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllText(Path.Combine(content, "Resources", "Deployment.json"),
            $$"""{"INTRA_URL": "{{server.BaseUrl}}", "UpdatePublicKey": "{{publicKey}}"}""");
        // The biggest bundle answers only after the picture is taken; the others arrive at once.
        var held = build.Bundles.MaxBy(b => b.Size)!;
        server.AddFault(new Fault(BundleBuilder.BundlesPath + "/" + BundleFiles.PlatformFolder + "/" + held.Name, FaultKind.Delay, Bytes: 30_000));
        long total = build.Bundles.Sum(b => b.Size);
        double share = (double)(total - held.Size) / total;

        var png = Path.Combine(_dir.FullName, "update.png");
        var r = VantorProcess.Run(Timeout, new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(_dir.FullName, "data") },
            "run", "--updates", "--frames", "240", "--screenshot", png, "--content", content);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Checking", r.Stdout);
        Assert.DoesNotContain("OnComplete", r.Stdout);

        // The bar: 900 × 24 pixels centred 270 pixels below the middle of the 1280 × 720 screen, filled from the left.
        var p = new Picture(png);
        const int left = 190, width = 900, y = 90;
        int filled = 0;
        while (filled < width && Near(p.At(left + filled + 1, y), Fill)) filled++;
        for (int x = left + filled + 3; x < left + width - 2; x++)
            Assert.True(Near(p.At(x, y), Track), $"pixel ({x},{y}) right of the fill is {p.At(x, y)}, not the bar's track");
        Assert.InRange((double)filled / width, share - 0.02, share + 0.02);
        Assert.True(filled > 10 && filled < width - 10, $"the bar is filled {filled} of {width} pixels");
        p.AssertColour(left + filled / 2, y + 8, Fill.r, Fill.g, Fill.b, "the fill across the bar's height");
        p.AssertColour(left + filled / 2, y + 16, 0x1E, 0x24, 0x30, "the background above the bar");
        Assert.True(p.CountBright(new Rect(440, 100, 400, 40), 200) > 50, "the size text above the bar has ink");
    }
}
