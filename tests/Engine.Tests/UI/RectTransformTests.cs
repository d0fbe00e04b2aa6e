/*
 * Checks the geometry of RectTransform, canvas scaling, camera canvases and the screen's safe area
 * against positions worked out by hand. Most tests place a centred 400 by 300 panel on an 800 by
 * 600 screen, put a child in it, change anchors, offsets, parent or size, call Draw, and compare
 * world corners in pixels. Corners are read after a Draw, and again after another Draw when the
 * layout has changed in between. The safe area test uses only static Screen state, which it puts
 * back itself.
 */
using System.Numerics;
using Vantor.Engine.UI;
using static Vantor.Engine.Tests.UI.UiFixture;

namespace Vantor.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own fixture.
    /// </summary>
    readonly UiFixture _ui = new(800, 600);

    RectTransform Panel(Vector2 size)
    {
        var p = _ui.Add<RectTransform>("Panel", Vector2.Zero, size);
        return p;
    }

    // parent 400x300 centred on the 800x600 screen: its lower-left corner is at screen (200, 150)
    [Theory]
    // anchorMin      anchorMax      pivot        anchoredPos  sizeDelta     world lower-left and size
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 350, 275, 100, 50)]       // centred
    [InlineData(0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 210, 170, 100, 50)]                       // from the lower-left corner
    [InlineData(1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 490, 380, 100, 50)]                     // from the upper-right corner
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 200, 150, 400, 300)]                     // full stretch
    [InlineData(0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40, 210, 170, 380, 260)]                 // stretch with a 10/20 inset
    [InlineData(0, 0.5f, 1, 0.5f, 0, 1, 0, 0, -100, 30, 200, 270, 300, 30)]                  // horizontal stretch, pivot top-left
    [InlineData(0.25f, 0, 0.75f, 1, 0.5f, 0, 5, 7, 0, -7, 305, 157, 200, 293)]               // partial stretch, pivot bottom
    public void AnchorsPivotAndSizePlaceTheRectangle(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float apX, float apY, float sdX, float sdY, float x, float y, float w, float h)
    {
        // Size is the anchor span times the parent's size, plus sizeDelta. The pivot sits at its
        // own fraction of the anchor span, moved by anchoredPosition. In the last row the width is
        // 0.5 * 400 + 0 = 200 and the height 300 - 7 = 293; the pivot lands at (200 + 100 + 100 +
        // 5, 150 + 7) = (405, 157), and taking off half the width gives the lower-left corner
        // (305, 157).
        var parent = Panel(new Vector2(400, 300));
        var rt = UiFixture.Add<RectTransform>(parent, "Child", Vector2.Zero, Vector2.Zero);
        rt.anchorMin = new Vector2(aminX, aminY);
        rt.anchorMax = new Vector2(amaxX, amaxY);
        rt.pivot = new Vector2(px, py);
        rt.sizeDelta = new Vector2(sdX, sdY);
        rt.anchoredPosition = new Vector2(apX, apY);
        _ui.Draw();
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // The corners come as lower-left, upper-left, upper-right, lower-right; the other tests
        // here rely on 0 and 2 being opposite corners.
        Near(new Vector2(x, y), new Vector2(c[0].X, c[0].Y));
        Near(new Vector2(x, y + h), new Vector2(c[1].X, c[1].Y));
        Near(new Vector2(x + w, y + h), new Vector2(c[2].X, c[2].Y));
        Near(new Vector2(x + w, y), new Vector2(c[3].X, c[3].Y));
        Near(new Vector2(w, h), rt.rect.size);
        // Reading the position back shows that layout has not altered the value that was set.
        Near(new Vector2(apX, apY), rt.anchoredPosition);
    }

    [Fact]
    public void NestedStretchFollowsAResizedParentAndKeepsAnchoredPositions()
    {
        var parent = Panel(new Vector2(400, 300));
        var mid = UiFixture.Add<RectTransform>(parent, "Mid", Vector2.Zero, Vector2.Zero);
        mid.anchorMin = Vector2.Zero; mid.anchorMax = Vector2.One;
        // With full stretch anchors the offsets are insets from the parent's corners, so mid is 20
        // smaller than its parent each way: 380 by 280.
        mid.offsetMin = new Vector2(10, 10); mid.offsetMax = new Vector2(-10, -10);
        var leaf = UiFixture.Add<RectTransform>(mid, "Leaf", Vector2.Zero, new Vector2(20, 20));
        leaf.anchorMin = leaf.anchorMax = new Vector2(1, 1);
        leaf.pivot = new Vector2(1, 1);
        // Anchor and pivot are both the upper-right corner, so leaf's own corner stays 5 left of
        // and 5 below mid's, whatever size mid takes.
        leaf.anchoredPosition = new Vector2(-5, -5);

        _ui.Draw();
        Near(new Vector2(380, 280), mid.rect.size);
        Span<Vector3> c = stackalloc Vector3[4];
        leaf.GetWorldCorners(c);
        Near(new Vector2(200 + 390 - 5, 150 + 290 - 5), new Vector2(c[2].X, c[2].Y));

        parent.sizeDelta = new Vector2(600, 500);   // parent now spans (100, 50)-(700, 550)
        _ui.Draw();
        // Only the parent was changed. The stretched child must follow to 580 by 480, while the
        // offsets and the anchored position, being relative values, stay as they were.
        Near(new Vector2(580, 480), mid.rect.size);
        Near(new Vector2(10, 10), mid.offsetMin);
        Near(new Vector2(-5, -5), leaf.anchoredPosition);
        leaf.GetWorldCorners(c);
        Near(new Vector2(700 - 10 - 5, 550 - 10 - 5), new Vector2(c[2].X, c[2].Y));
    }

    [Theory]
    [InlineData(RectTransform.Edge.Left, 10, 50, 210, 260)]
    [InlineData(RectTransform.Edge.Right, 10, 50, 540, 590)]
    [InlineData(RectTransform.Edge.Bottom, 20, 40, 170, 210)]
    [InlineData(RectTransform.Edge.Top, 20, 40, 390, 430)]
    public void InsetAndSizeFromAParentEdge(RectTransform.Edge edge, float inset, float size, float from, float to)
    {
        // Insets are measured inwards from the named edge. Right with inset 10 and size 50 ends at
        // 600 - 10 = 590 and starts at 540; Top with 20 and 40 ends at 450 - 20 = 430 and starts
        // at 390.
        var parent = Panel(new Vector2(400, 300));
        var rt = UiFixture.Add<RectTransform>(parent, "Child", Vector2.Zero, new Vector2(30, 30));
        rt.pivot = new Vector2(0.3f, 0.8f);  // the pivot must not matter
        rt.SetInsetAndSizeFromParentEdge(edge, inset, size);
        _ui.Draw();
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Only the axis of the chosen edge is checked, from the lower-left corner to the
        // upper-right one.
        bool horizontal = edge is RectTransform.Edge.Left or RectTransform.Edge.Right;
        // the parent spans x 200..600 and y 150..450 on screen
        Assert.Equal(from, horizontal ? c[0].X : c[0].Y, 3);
        Assert.Equal(to, horizontal ? c[2].X : c[2].Y, 3);
    }

    [Fact]
    public void OffsetsRoundTripAndReparentingKeepsLocalOrWorldAsAsked()
    {
        var a = Panel(new Vector2(400, 300));
        var b = _ui.Add<RectTransform>("B", new Vector2(100, 100), new Vector2(200, 200));
        var rt = UiFixture.Add<RectTransform>(a, "Child", new Vector2(30, 40), new Vector2(50, 60));
        rt.offsetMin = new Vector2(-10, -20);
        Near(new Vector2(-10, -20), rt.offsetMin);
        // Setting one offset must leave the other corner alone: the size becomes offsetMax minus
        // offsetMin, (35 + 10, 45 + 20) = (45, 65).
        rt.offsetMax = new Vector2(35, 45);
        Near(new Vector2(35, 45), rt.offsetMax);
        Near(new Vector2(45, 65), rt.sizeDelta);

        var anchored = rt.anchoredPosition;
        // Passing false keeps the values relative to the parent, so the child moves on screen with
        // its new parent. Passing true below keeps the world position instead, and the relative
        // values have to change.
        rt.SetParent(b, false);
        Near(anchored, rt.anchoredPosition);

        // Drawn before the position is read, so that it is taken under the new parent.
        _ui.Draw();
        var world = rt.position;
        rt.SetParent(a, true);
        _ui.Draw();
        Near(new Vector2(world.X, world.Y), new Vector2(rt.position.X, rt.position.Y));
    }

    [Theory]
    [InlineData(1280, 720, 0f, 1.6f)]     // width match: 1280 / 800
    [InlineData(1280, 720, 1f, 1.2f)]     // height match: 720 / 600
    [InlineData(1600, 300, 0.5f, 1f)]     // twice as wide, half as tall: the log blend cancels
    [InlineData(800, 600, 0.3f, 1f)]
    [InlineData(400, 600, 0.5f, 0.70710677f)]
    public void ScaleWithScreenSizeBlendsWidthAndHeight(int w, int h, float match, float expected)
    {
        // The factor blends the logarithms of the two ratios. For 1600 by 300 they are 2 and 0.5,
        // whose base 2 logarithms 1 and -1 average to 0, giving 1. For 400 by 600 they are 0.5 and
        // 1, averaging to -0.5, and 2 to that power is about 0.7071.
        var scaler = _ui.Canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(800, 600);
        scaler.matchWidthOrHeight = match;
        Screen.SetSize(w, h);
        _ui.Draw();
        Assert.Equal(expected, _ui.Canvas.scaleFactor, 4);
        // the canvas rectangle covers the screen in canvas units
        Near(new Vector2(w, h) / expected, _ui.Canvas.rectTransform.rect.size, 0.01f);
        // Canvas units differ from pixels, but the world corners must still span the whole screen
        // in pixels.
        Span<Vector3> c = stackalloc Vector3[4];
        _ui.Canvas.rectTransform.GetWorldCorners(c);
        Near(Vector2.Zero, new Vector2(c[0].X, c[0].Y), 0.01f);
        Near(new Vector2(w, h), new Vector2(c[2].X, c[2].Y), 0.01f);
    }

    [Fact]
    public void CameraCanvasFillsTheViewAndPointsConvertBothWays()
    {
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        // The camera is off the origin, so a canvas that ignored the camera's position would fail
        // the corner checks.
        cam.transform.position = new Vector3(3, 4, -10);
        _ui.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        _ui.Canvas.worldCamera = cam;
        _ui.Canvas.planeDistance = 50;
        var button = _ui.Add<RectTransform>("Button", new Vector2(100, -50), new Vector2(80, 40));
        _ui.Draw();

        Span<Vector3> c = stackalloc Vector3[4];
        _ui.Canvas.rectTransform.GetWorldCorners(c);
        Near(Vector2.Zero, Vec2(cam.WorldToScreenPoint(c[0])), 0.05f);
        Near(new Vector2(800, 600), Vec2(cam.WorldToScreenPoint(c[2])), 0.05f);
        // The Z of a screen point is the depth from the camera, which must equal planeDistance.
        Assert.Equal(50, cam.WorldToScreenPoint(c[0]).Z, 3);

        // the button's centre is 100 right and 50 below the screen centre, in pixels at scale 1
        var centre = new Vector2(500, 250);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(button, centre, cam, out var local));
        Near(Vector2.Zero, local, 0.05f);
        // The button is 80 by 40, so its edges lie 40 and 20 from the centre: (39, 19) is just
        // inside and 41 to the right just outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(button, centre + new Vector2(39, 19), cam));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(button, centre + new Vector2(41, 0), cam));
        var world = cam.ScreenToWorldPoint(new Vector3(centre, 50));
        Near(centre, Vec2(cam.WorldToScreenPoint(world)), 0.01f);
    }

    static Vector2 Vec2(Vector3 v) => new(v.X, v.Y);

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 800, 600)]        // the desktop: the whole window
    [InlineData(44, 0, 44, 0, 44, 0, 712, 600)]     // a notch each side in landscape
    [InlineData(0, 34, 0, 47, 0, 34, 800, 519)]
    [InlineData(900, 0, 0, 0, 800, 0, 0, 600)]      // insets larger than the screen leave nothing, not a negative size
    public void SafeAreaIsTheScreenLessTheSimulatedInsets(float l, float b, float r, float t, float x, float y, float w, float h)
    {
        // The insets are static state shared by later tests, so the finally block clears them even
        // when the assertion fails.
        try
        {
            // The vector holds left, bottom, right, top. With 34 at the bottom and 47 at the top
            // the height is 600 - 81 = 519, starting at y 34. With 900 on the left, x stops at 800
            // and the width at 0.
            Screen.simulatedSafeAreaInsets = new Vector4(l, b, r, t);
            Near(new Rect(x, y, w, h), Screen.safeArea);
        }
        finally { Screen.simulatedSafeAreaInsets = default; }
    }
}
