/*
 * Tests the UI helpers: stretching and centring rectangles, choosing a canvas mode, measuring in
 * canvas units, and setting text, light and animation on an object. The constructor gives each
 * test its own canvas on an 800 by 600 screen and runs one frame, so a test may rescale the canvas
 * or change its mode without affecting the next. Panel adds rectangles below that canvas. The last
 * test repeats some of the calls from Lua and checks the same C# objects afterwards.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using Vantor.Lua;
using Vantor.Lua.Binding;

namespace Vantor.Host.Tests.Helpers;

public sealed class UiHelpersTests
{
    readonly FrameDriver _driver = new();
    readonly Canvas _canvas;

    public UiHelpersTests()
    {
        // The size is set before the canvas exists, so the canvas's first frame already runs with
        // it.
        Screen.SetSize(800, 600);
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _driver.Tick();
    }

    RectTransform Panel(Transform parent, Vector2 position, Vector2 size)
    {
        var rt = new SceneObject("Panel").AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Compares by straight-line distance, with room for rounding in the layout arithmetic.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void SetStrechFillsTheParentAndSetRectCenterShrinksToItsMiddle()
    {
        var parent = Panel(_canvas.transform, new Vector2(30, -10), new Vector2(200, 100));
        var child = Panel(parent, new Vector2(15, 25), new Vector2(40, 60));
        // The offset, size and off-centre pivot are deliberately uneven, so leftovers from them
        // would show in the stretched rectangle.
        child.pivot = new Vector2(0.2f, 0.7f);

        ((Transform)child).SetStrech();
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (child.anchorMin, child.anchorMax, child.sizeDelta, child.anchoredPosition));
        // Size is the anchor span times the parent's size plus sizeDelta: the full span of 200 by
        // 100 plus zero. After centring, the span is zero too, so the rectangle shrinks to
        // nothing.
        Near(new Vector2(200, 100), child.rect.size);
        var (pc, cc) = (parent.GetWorldCorners(), child.GetWorldCorners());
        for (int i = 0; i < 4; i++) Near(new Vector2(pc[i].X, pc[i].Y), new Vector2(cc[i].X, cc[i].Y));

        UIUtil.SetRectCenter(child);
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero), (child.anchorMin, child.anchorMax, child.sizeDelta, child.anchoredPosition));
        Near(Vector2.Zero, child.rect.size);

        new SceneObject("Plain").transform.SetStrech(); // not a UI rectangle: left alone
        // Passing null has to return without throwing.
        UIUtil.SetRectCenter(null);
    }

    [Theory]
    [InlineData(0, RenderMode.ScreenSpaceOverlay)]
    [InlineData(1, RenderMode.ScreenSpaceCamera)]
    [InlineData(2, RenderMode.WorldSpace)]
    [InlineData(-7, RenderMode.WorldSpace)]
    public void SetCanvasModeMapsTheNumber(int mode, RenderMode expected)
    {
        // Puts the canvas into another mode first: row 0 starts from 1, rows 1 and 2 start from 0.
        // In those rows the second call must really change the mode to pass.
        UIUtil.SetCanvasMode(_canvas, 1 - Math.Min(mode, 1));
        UIUtil.SetCanvasMode(_canvas, mode);
        Assert.Equal(expected, _canvas.renderMode);
    }

    [Fact]
    public void CanvasGeometryIsInCanvasUnits()
    {
        _canvas.transform.localScale = new Vector3(2, 2, 2); // a scaled canvas: world units are twice canvas units
        var rect = Panel(_canvas.transform, new Vector2(50, 20), new Vector2(300, 400));
        // The diameter is the diagonal: the square root of 300² + 400² is 500. Measured in world
        // units it would be 1000, because of the canvas scale of 2.
        Assert.Equal(500f, GameUtility.GetRectTransformDiameter(rect, _canvas), 3);
        GameUtility.GetRectTransformOffset(rect, _canvas, out float x, out float y);
        // The two outputs match the rectangle's width and height, and its position of (50, 20)
        // does not enter. They are rounded because the tuple comparison is exact.
        Assert.Equal((300f, 400f), (MathF.Round(x, 3), MathF.Round(y, 3)));
        Assert.Equal(0f, GameUtility.GetRectTransformDiameter(null, _canvas));
    }

    [Fact]
    public void WorldToCanvasPosOnAnOverlayCanvasIsRelativeToItsCentre()
    {
        _canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        _driver.Tick();
        // Starts from the canvas's own position, so the expected offset does not depend on where
        // the canvas lies in the world.
        var centre = _canvas.rectTransform.position;
        Near(new Vector2(10, -20), GameUtility.WorldToCanvasPos(_canvas, centre + new Vector3(10, -20, 0)));
    }

    [Fact]
    public void SetTextLightColorAndAnimationStateOnTheObject()
    {
        var o = new SceneObject("Label");
        var text = o.AddComponent<Text>();
        text.text = "before";
        // Null means no change, so the old text stays.
        o.SetText(null);
        Assert.Equal("before", text.text);
        o.SetText("after");
        Assert.Equal("after", text.text);

        var lamp = new SceneObject("Lamp");
        var light = lamp.AddComponent<Light>();
        lamp.SetLightColor(new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 1), light.color);

        var player = lamp.AddComponent<Animation>();
        // The clip's own name is "open" but it is added as "Open", and the lookup goes by the
        // added name. An unknown name or a null object gives null.
        player.AddClip(new AnimationClip("open", 2f), "Open");
        Assert.Same(player["Open"], lamp.GetAnimationState("Open"));
        Assert.Null(lamp.GetAnimationState("Close"));
        Assert.Null(((SceneObject?)null).GetAnimationState("Open"));
    }

    [Fact]
    public void ObjectOnlyHelpersFromLua()
    {
        using var lua = new LuaState();
        // The bindings are registered before the script runs, since it calls helpers on engine
        // objects and uses UIUtil, GameUtility and Color by name.
        LuaBindings.Register(LuaBinder.Attach(lua));
        var o = new SceneObject("Label");
        var text = o.AddComponent<Text>();
        o.AddComponent<Light>();
        var rect = Panel(_canvas.transform, Vector2.Zero, new Vector2(10, 10));
        lua.SetGlobal("o", o);
        lua.SetGlobal("rect", rect);
        lua.SetGlobal("canvas", _canvas);
        // Stretching sets sizeDelta to zero, yet the diameter must stay above zero because the
        // rectangle now takes its size from the canvas.
        var got = lua.DoString("""
            o:SetText("from lua")
            o:SetLightColor(Color.New(0, 1, 0, 1))
            rect:SetStrech()
            UIUtil.SetCanvasMode(canvas, 2)
            return rect.anchorMax.x, GameUtility.GetRectTransformDiameter(rect, canvas) > 0
            """);
        Assert.Equal("from lua", text.text);
        Assert.Equal(new Color(0, 1, 0, 1), o.GetComponent<Light>()!.color);
        Assert.Equal(RenderMode.WorldSpace, _canvas.renderMode);
        // Lua's number arrives as a double, hence 1.0 here although the anchor is a float.
        Assert.Equal<object?>([1.0, true], got);
    }
}
