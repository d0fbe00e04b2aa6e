/*
 * Loads the demo's character shader from the repository's content folder, draws five red quads
 * with different material settings in one frame, and compares their pixels in a saved picture. The
 * first quad is the plain reference for the others. The backend is driven directly, without a
 * scene or a frame loop, so the test itself opens the frame, draws, saves and closes it.
 */
using Vantor.Engine.TestKit;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>
/// The battle character shader of the demo content, compiled by the backend and drawn on flat quads: its
/// keywords and properties change the picture (dissolve discards about half the quad at 0.5, all of it past
/// 1; dark cover darkens; the hit tint adds).
/// </summary>
[Collection("Window")]
public class CharacterShaderTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first ancestor holding content/Assets, so it
    /// works at any build depth. With no such ancestor the climb ends at the root, where the null
    /// parent makes Path.Combine throw.
    /// </summary>
    static string RepoContent
    {
        get
        {
            var dir = AppContext.BaseDirectory;
            while (!Directory.Exists(Path.Combine(dir, "content", "Assets"))) dir = Path.GetDirectoryName(dir)!;
            return Path.Combine(dir, "content");
        }
    }

    [WindowFact]
    public void Dissolve_dark_cover_and_tint_show_in_the_picture()
    {
        // Opened before the shader is loaded or drawn, so that compile messages are caught for the
        // last assertion.
        using var log = new TestLog();
        var assets = new DevelopmentAssetSystem(RepoContent);
        // The status is read without awaiting, so initialization has to be complete when the call
        // returns.
        Assert.Equal(AssetOperationStatus.Success, assets.InitializeAsync().Status);
        var h = assets.LoadAsset<Shader>("Assets/Shaders/Fight/Character.shader");
        Assert.True(h.IsValid, h.Error);

        using var window = new RaylibWindow(400, 120, "character shader", resizable: false);
        using var renderer = new RaylibRenderer();
        var list = new DrawList();
        var white = new Color32(255, 255, 255, 255);
        // Starts from solid red and runs the caller's changes last, so each quad differs from the
        // first only by what its lambda sets.
        Material M(Action<Material> set)
        {
            var m = new Material("Vantor/Character");
            m.SetColor("_Color", new Color(1, 0, 0, 1));
            set(m);
            return m;
        }
        // The quads are 60 wide and start 80 apart, at x 10, 90, 170, 250 and 330; the probes
        // below rely on these positions.
        list.AddRect(new Rect(10, 10, 60, 60), white, new DrawState(null, M(_ => { })));
        list.AddRect(new Rect(90, 10, 60, 60), white, new DrawState(null, M(m => { m.EnableKeyword("_EnableDissolve"); m.SetFloat("_DissolveFactor", 0.5f); m.SetFloat("_DissolveEdgeWidth", 0); })));
        list.AddRect(new Rect(170, 10, 60, 60), white, new DrawState(null, M(m => { m.EnableKeyword("_EnableDissolve"); m.SetFloat("_DissolveFactor", 1.01f); })));
        list.AddRect(new Rect(250, 10, 60, 60), white, new DrawState(null, M(m => m.EnableKeyword("_EnableDarkCover"))));
        list.AddRect(new Rect(330, 10, 60, 60), white, new DrawState(null, M(m => m.SetColor("_AddColor", new Color(0.3f, 0.3f, 0.3f, 0.3f)))));

        var shot = Path.Combine(Path.GetTempPath(), $"vantor-character-{Environment.ProcessId}.png");
        renderer.BeginFrame(Color.black);
        renderer.Draw(list);
        renderer.SaveScreenshot(shot);
        renderer.EndFrame();
        var s = new Screenshot(shot);
        File.Delete(shot);

        // Counts the pixels still drawn in the quad starting at x0. It skips a 2 pixel border,
        // leaving 56 by 56, or 3136; discarded pixels show the black clear colour and fall below
        // the threshold.
        int Red(int x0)
        {
            int n = 0;
            for (int y = 12; y < 68; y++)
                for (int x = x0 + 2; x < x0 + 58; x++)
                    if (s.At(x, y).Red > 40) n++;
            return n;
        }
        int full = Red(10);
        Assert.Equal(56 * 56, full);
        Assert.InRange(Red(90), full * 0.3, full * 0.7); // about half discarded
        Assert.Equal(0, Red(170));
        var plain = s.At(40, 40);
        var dark = s.At(280, 40);
        var tinted = s.At(360, 40);
        Assert.True(dark.Red < plain.Red * 0.6, $"dark cover {dark.Red} vs {plain.Red}");
        // Green is measured because the body has none, while its red is already full: 0.3 of 255
        // is about 76, give or take 10.
        Assert.InRange((int)tinted.Green, 66, 86); // 0.3 added to a red body
        Assert.Equal(0, (int)plain.Green);
        Assert.False(log.Sink.Contains("did not compile"), string.Join("\n", log.Sink.Lines.Select(l => l.Message)));
    }
}
