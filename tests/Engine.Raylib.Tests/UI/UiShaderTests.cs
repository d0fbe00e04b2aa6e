/*
 * Draws three red boxes on one canvas and compares pixels of a screenshot with the colour each
 * material should give. ContentFolder finds the repository's content, an asset system over it
 * loads the grey material and the default shader, and the local Box function builds the images.
 * The assets are initialised before loading, the window opens before the renderer is made, and the
 * screenshot is requested before the Render call that writes it.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Engine.Raylib.Tests.UI;

/// <summary>The UI shaders the content ships, loaded as assets and drawn through a canvas in a real window.</summary>
[Collection("Window")]
public class UiShaderTests
{
    /// <summary>
    /// Climbs from the test binaries until a folder holds Vantor.slnx, so the result does not
    /// depend on the working directory.
    /// </summary>
    static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository root (Vantor.slnx) is not above the test binaries");
    }

    [WindowFact]
    public void GreyAndDefaultUiShadersDrawCanvasImages()
    {
        using var log = new TestLog();
        var driver = new FrameDriver();
        var assets = new DevelopmentAssetSystem(ContentFolder());
        Assert.Equal(AssetOperationStatus.Success, assets.InitializeAsync().Status);
        var grey = assets.LoadAsset<Material>("Assets/Shaders/UI/Gray.mat");
        Assert.True(grey.IsValid, grey.Error);
        Assert.True(assets.LoadAsset<Shader>("Assets/Shaders/UI/Default.shader").IsValid);

        using var window = new RaylibWindow(320, 240, "ui shader test", resizable: false);
        Screen.SetSize(320, 240);
        using var renderer = new RaylibRenderer();
        var frames = new FrameRenderer(renderer) { clearColor = Color.black };
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Image Box(Vector2 at, Material? m)
        {
            var so = new SceneObject("Box");
            var rt = so.AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(60, 60);
            rt.anchoredPosition = at;
            var img = so.AddComponent<Image>();
            img.color = new Color(1, 0, 0, 1);
            img.material = m;
            return img;
        }
        var greyMaterial = grey.GetAsset<Material>()!;
        Box(new Vector2(-100, 0), greyMaterial);
        // A copy, so that half strength here leaves the first box fully grey.
        var half = new Material(greyMaterial);
        half.SetFloat("_GrayAmount", 0.5f);
        Box(new Vector2(0, 0), half);
        Box(new Vector2(100, 0), null);

        var shot = Path.Combine(Path.GetTempPath(), $"vantor-ui-shaders-{Environment.ProcessId}.png");
        frames.RequestScreenshot(shot);
        frames.Render();
        try
        {
            var s = new Screenshot(shot);
            // red's luminance is 0.299: fully grey, half way, and the plain default
            s.AssertColour(60, 120, 76, 76, 76, "red through the grey shader", tolerance: 3);
            s.AssertColour(160, 120, 166, 38, 38, "half grey", tolerance: 3);
            s.AssertColour(260, 120, 255, 0, 0, "the default UI material");
            Assert.False(log.Sink.Contains("did not compile"), string.Join("\n", log.Sink.Lines.Select(l => l.Message)));
        }
        finally { File.Delete(shot); }
        _ = driver;
    }
}
