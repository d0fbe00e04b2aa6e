/*
 * Checks how UI elements fit themselves to a screen: safe-area panels, the width or height weight
 * of canvas scalers, and the side pieces of a background. The tests other than the background one
 * first set the static Screen size, and the panel tests also set simulated insets. They then build
 * a small scene and read back anchors, weights or positions. Where a result must follow a later
 * screen change, the frame driver runs a tick before the values are read again. Screen is static
 * and outlives a test object, so Dispose puts it back.
 */
using System.Numerics;
using Orvane.UI;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;

namespace Vantor.Host.Tests.UI;

/// <summary>Safe-area and canvas fitting over screen sizes and simulated notches.</summary>
[Collection(Boot.EngineCollection.Name)]
public sealed class FitTests : IDisposable
{
    readonly FrameDriver _driver = new();

    /// <summary>
    /// Screen is shared by the whole test process, so a size or notch left behind here would change
    /// the layout that a later test measures.
    /// </summary>
    public void Dispose()
    {
        Screen.simulatedSafeAreaInsets = default;
        Screen.SetSize(1280, 720);
    }

    static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Parents the rect to its canvas before SafeAreaRect is added, because the component already
    /// sets anchors when it is created.
    /// </summary>
    static RectTransform Panel(string name = "panel")
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        so.AddComponent<SafeAreaRect>();
        return rt;
    }

    // screen, insets (left, bottom, right, top), expected anchor min and max
    public static TheoryData<int, int, Vector4, Vector4> SafeAreas => new()
    {
        { 2400, 1080, new Vector4(80, 0, 0, 0), new Vector4(40f / 2400, 0, 1 - 40f / 2400, 1) },  // a left notch: half of it off each side
        { 2400, 1080, new Vector4(0, 0, 0, 0), new Vector4(0, 0, 1, 1) },
        { 1280, 720, new Vector4(100, 20, 100, 0), new Vector4(50f / 1280, 0, 1 - 50f / 1280, 1) },
        // portrait: bottom and top follow the safe area's lower and upper edges, whatever its x offset
        { 1080, 2400, new Vector4(0, 60, 0, 120), new Vector4(0, 60f / 2400, 1, 1 - 120f / 2400) },
        { 1080, 2400, new Vector4(30, 0, 0, 90), new Vector4(0, 0, 1, 1 - 90f / 2400) },
    };

    /// <summary>
    /// The right anchor mirrors the left inset: 80 on the left of 2400 gives 40/2400 and 1 -
    /// 40/2400, though the right inset is 0. In landscape the bottom inset of 20 leaves the lower
    /// anchor at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(SafeAreas))]
    public void APanelShrinksAwayFromTheNotch(int w, int h, Vector4 insets, Vector4 anchors)
    {
        Screen.SetSize(w, h);
        Screen.simulatedSafeAreaInsets = insets;
        var rt = Panel();
        // A new panel may take its anchors from the static cache of an earlier screen, so a frame
        // has to pass before the new size and insets are sure to show.
        _driver.Tick();
        Near(anchors.X, rt.anchorMin.X); Near(anchors.Y, rt.anchorMin.Y);
        Near(anchors.Z, rt.anchorMax.X); Near(anchors.W, rt.anchorMax.Y);
        SafeAreaRect.GetCustomerSceneParam(out var sw, out var sh, out var half);
        Assert.Equal((w, h, insets.X / 2), (sw, sh, half));
        Assert.Equal(((float)w, (float)h, insets.X / 2), SafeAreaRect.GetCustomerSceneParam());
    }

    [Fact]
    public void PanelsShareTheCachedAnchorsAndFollowAChangedSafeAreaOrWindow()
    {
        Screen.SetSize(2400, 1080);
        Screen.simulatedSafeAreaInsets = new Vector4(80, 0, 0, 0);
        var a = Panel("a");
        Near(40f / 2400, a.anchorMin.X); // applied on creation
        // Taken before the insets change, so the exact comparison below proves that panel b got
        // the old value and did not compute 60/2400.
        var cached = SafeAreaRect.cacheSafeArea;
        Screen.simulatedSafeAreaInsets = new Vector4(120, 0, 0, 0);
        var b = Panel("b");
        Assert.Equal(cached.x, b.anchorMin.X); // a later panel reuses the cache until a frame sees the change
        _driver.Tick();
        Near(60f / 2400, a.anchorMin.X);
        Near(60f / 2400, b.anchorMin.X);
        Screen.SetSize(1200, 1080); // the window was resized
        _driver.Tick();
        Near(60f / 1200, a.anchorMin.X);
        Near(1 - 60f / 1200, a.anchorMax.X);
    }

    /// <summary>
    /// These rows place the switch between 2.222 : 1, which keeps 0.3, and 2.3 : 1, which sets 1.
    /// </summary>
    [Theory]
    [InlineData(2100, 1000, 0.3f)] // 2.1 : 1 keeps the scene's weight
    [InlineData(2300, 1000, 1f)]   // 2.3 : 1 matches the height
    [InlineData(2222, 1000, 0.3f)]
    [InlineData(1280, 720, 0.3f)]
    public void CanvasFitMatchesHeightOnlyOnVeryWideScreens(int w, int h, float match)
    {
        Screen.SetSize(w, h);
        var go = new SceneObject("Canvas");
        // Stays inactive until the scaler holds 0.3, so CanvasFit meets the scene's weight when it
        // is activated. The result is asserted without a tick.
        go.SetActive(false);
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = 0.3f;
        go.AddComponent<CanvasFit>();
        go.SetActive(true);
        Assert.Equal(match, scaler.matchWidthOrHeight);
    }

    [Fact]
    public void CanvasFitGoesBackToTheScenesWeightWhenTheWindowNarrows()
    {
        Screen.SetSize(2400, 1000);
        var go = new SceneObject("Canvas");
        go.SetActive(false);
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = 0.5f;
        go.AddComponent<CanvasFit>();
        go.SetActive(true);
        // The fit has overwritten 0.5 with 1 here, so the later return to 0.5 needs the scene's
        // weight to be remembered outside the scaler.
        Assert.Equal(1f, scaler.matchWidthOrHeight);
        Screen.SetSize(1280, 720);
        _driver.Tick();
        Assert.Equal(0.5f, scaler.matchWidthOrHeight);
    }

    /// <summary>
    /// The smaller of w/1280 and h/720 decides: 720x1280 gives 0.5625 against 1.78, so width wins.
    /// At 1280x720 both are 1 and the tie goes to height.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 1.25f)]   // the width limits: match width, scale 1600/1280
    [InlineData(2400, 1080, 1f, 1.5f)]    // the height limits: match height, scale 1080/720
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(720, 1280, 0f, 0.5625f)]
    public void CanvasScalerExMatchesTheLimitingSide(int w, int h, float match, float scale)
    {
        Screen.SetSize(w, h);
        var go = new SceneObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScalerEx>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        new FrameRenderer(new RecordingRenderBackend()).Attach(_driver.Loop);
        _driver.Tick();
        Assert.Equal(match, scaler.matchWidthOrHeight);
        Near(scale, canvas.scaleFactor);
    }

    [Fact]
    public void GameBgAutoFitPutsTheSidePiecesOutsideTheCentre()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        RectTransform Piece(string n, float width)
        {
            var rt = new SceneObject(n).AddComponent<RectTransform>();
            rt.SetParent(canvas.transform, false);
            rt.sizeDelta = new Vector2(width, 720);
            return rt;
        }
        var l = Piece("left", 200);
        var r = Piece("right", 150);
        var go = new SceneObject("bg");
        go.SetActive(false);
        var fit = go.AddComponent<GameBgAutoFit>();
        fit.lRectTransform = l;
        fit.rRectTransform = r;
        go.SetActive(true);
        // Both offsets are 320 plus the piece's own width: 320 + 200 = 520 to the left, 320 + 150
        // = 470 to the right.
        Assert.Equal(new Vector2(-520, 0), l.anchoredPosition);
        Assert.Equal(new Vector2(470, 0), r.anchoredPosition);
    }
}
