/*
 * Draws small UI scenes through a UiFixture and checks the resulting DrawList: vertex counts,
 * positions, UVs, colours and batch order, and in the last test the bytes allocated per frame.
 * xUnit creates a new instance of the class for each test case, so each starts with its own 800 by
 * 600 fixture, whose centre is (400, 300) with y pointing up. A drawing test adds graphics, sets
 * their properties, calls Draw and reads the list that comes back. SpriteOf supplies sprites with
 * known sizes and borders, and Area measures how much of a filled image was covered.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using static Vantor.Engine.Tests.UI.UiFixture;

namespace Vantor.Engine.Tests.UI;

public class GraphicTests
{
    readonly UiFixture _ui = new(800, 600);

    /// <summary>
    /// Each call makes its own texture, so two sprites from here never share one. The rectangle
    /// covers the whole texture, so UVs run from 0 to 1 and a border of 10 on 40 pixels falls at UV
    /// 0.25.
    /// </summary>
    static Sprite SpriteOf(int w, int h, Vector4 border = default, float ppu = 100) =>
        new(new Texture2D(w, h) { name = "sheet" }, new Rect(0, 0, w, h), new Vector2(0.5f), ppu, border);

    /// <summary>
    /// Counts mesh builds at the populate step and then lets the base class build as usual, so the
    /// test can check both how often the work ran and what it drew.
    /// </summary>
    sealed class CountingGraphic : MaskableGraphic
    {
        public int builds;
        protected override void OnPopulateMesh(VertexHelper vh) { builds++; base.OnPopulateMesh(vh); }
    }

    [Fact]
    public void MeshesRebuildOnlyAfterAChangeAndFollowTheirRectangle()
    {
        var g = _ui.Add<CountingGraphic>("G", Vector2.Zero, new Vector2(100, 50));
        _ui.Draw();
        // The second draw follows no change, so it must reuse the first mesh and leave the count
        // at 1.
        _ui.Draw();
        Assert.Equal(1, g.builds);
        g.color = Color.red;
        _ui.Draw();
        Assert.Equal(2, g.builds);
        g.rectTransform.sizeDelta = new Vector2(120, 50);
        _ui.Draw();
        Assert.Equal(3, g.builds);
        g.rectTransform.anchoredPosition = new Vector2(10, 0);  // moving needs no rebuild: the mesh is local
        var list = _ui.Draw();
        Assert.Equal(3, g.builds);
        // The centre is now (410, 300), so the 120 by 50 rectangle starts at 410 - 60 = 350 and
        // 300 - 25 = 275. It shows that the move reached the drawn vertices although the count
        // stayed at 3.
        Near(new Rect(350, 275, 120, 50), Bounds(list, 0, list.Vertices.Length));
        Assert.Equal(new Color32(255, 0, 0, 255), list.Vertices[0].color);
    }

    [Fact]
    public void SlicedImageKeepsCornersAndTiledImageRepeats()
    {
        var sliced = _ui.Add<Image>("Sliced", Vector2.Zero, new Vector2(200, 100));
        sliced.sprite = SpriteOf(40, 40, new Vector4(10, 10, 10, 10));
        sliced.type = Image.Type.Sliced;
        var list = _ui.Draw();
        Assert.Equal(36, list.Vertices.Length);   // nine quads
        // Only four distinct x values may occur. The image spans 300 to 500 and its corners stay
        // 10 units wide, giving cuts at 310 and 490, while in UV the same border is 10 / 40 = 0.25
        // from either end.
        var xs = list.Vertices.ToArray().Select(v => v.position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new float[] { 300, 310, 490, 500 }, xs);
        var us = list.Vertices.ToArray().Select(v => v.uv0.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new float[] { 0, 0.25f, 0.75f, 1 }, us);

        // Without the middle piece eight quads remain, 8 * 4 = 32 vertices.
        sliced.fillCenter = false;
        Assert.Equal(32, _ui.Draw().Vertices.Length);

        sliced.type = Image.Type.Tiled;
        // The new sprite has no border, so the whole 40 by 40 picture is the repeating tile.
        sliced.sprite = SpriteOf(40, 40);
        sliced.rectTransform.sizeDelta = new Vector2(100, 60);
        list = _ui.Draw();
        Assert.Equal(3 * 2 * 4, list.Vertices.Length); // 40-unit tiles: 2.5 across, 1.5 up, cut tiles included
        Assert.Contains(list.Vertices.ToArray(), v => v.uv0.X == 0.5f && v.position.X == 450);  // the half tile's UV stops half way
    }

    /// <summary>
    /// Adds up half the cross product of two edges of each triangle. The absolute value makes
    /// winding irrelevant, but overlapping triangles count twice, so a mesh that covers a region
    /// twice shows up as too large an area. An empty list gives 0.
    /// </summary>
    static float Area(DrawList list)
    {
        float area = 0;
        var v = list.Vertices;
        var idx = list.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = v[idx[i]].position; var b = v[idx[i + 1]].position; var c = v[idx[i + 2]].position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    /// <summary>
    /// The radial amounts stop at angles where the share of the sweep equals the share of the
    /// square's area, so one fraction serves for both. Radial360 at 0.125 is a 45 degree wedge from
    /// the middle of a side to a corner: a triangle of 50 * 50 / 2 = 1250, an eighth of 10000.
    /// Other angles would need their own expected area.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.6f, 0.6f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 1, 0.125f, 0.125f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 3, 1f, 1f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0f, 0f)]
    public void FilledImagesCoverTheFillAmountOfTheirRectangle(Image.FillMethod method, int origin, float amount, float expectedFraction)
    {
        var img = _ui.Add<Image>("Fill", Vector2.Zero, new Vector2(100, 100));
        img.sprite = SpriteOf(64, 64);
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        Assert.Equal(expectedFraction * 100 * 100, Area(_ui.Draw()), 1);
    }

    [Fact]
    public void RadialFillStartsAtItsOriginAndSweepsClockwise()
    {
        var img = _ui.Add<Image>("Fill", Vector2.Zero, new Vector2(100, 100));
        img.sprite = SpriteOf(64, 64);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = (int)Image.Origin360.Top;
        img.fillAmount = 0.25f;
        var list = _ui.Draw();
        // a quarter clockwise from twelve o'clock is the upper-right quadrant
        Near(new Rect(400, 300, 50, 50), Bounds(list, 0, list.Vertices.Length));
        // The same quarter swept the other way from the top must land in the upper-left quadrant,
        // so only the left edge moves, from 400 to 350.
        img.fillClockwise = false;
        list = _ui.Draw();
        Near(new Rect(350, 300, 50, 50), Bounds(list, 0, list.Vertices.Length));
    }

    [Fact]
    public void CanvasGroupAlphaAndSortOrderShapeTheDraws()
    {
        var back = _ui.Add<Image>("Back", Vector2.Zero, new Vector2(10, 10));
        var group = back.sceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var child = UiFixture.Add<Image>(back.transform, "Child", Vector2.Zero, new Vector2(4, 4));
        child.color = new Color(1, 1, 1, 0.5f);

        var top = new SceneObject("Top").AddComponent<Canvas>();
        top.sortingOrder = 5;
        var front = UiFixture.Add<Image>(top.transform, "Front", Vector2.Zero, new Vector2(10, 10));
        front.color = Color.green;
        // The root canvas is raised above the order 5 of the later canvas, so draw order can only
        // come from sortingOrder and not from creation order.
        _ui.Canvas.sortingOrder = 10;

        var list = _ui.Draw();
        var batches = list.Batches;
        // the canvas of order 5 comes first even though it was made later
        Assert.Equal(new Color32(0, 255, 0, 255), list.Vertices[list.BatchIndices[batches[0].indexStart]].color);
        // Alphas multiply down the tree before rounding to a byte: the back image has 0.5 * 255 =
        // 127.5, giving 128, and the child 0.5 * 0.5 * 255 = 63.75, giving 64.
        var colours = list.Vertices.ToArray().Select(v => v.color.a).ToArray();
        Assert.Contains((byte)128, colours);   // the group halves the back image
        Assert.Contains((byte)64, colours);    // and the child's own half
    }

    [Fact]
    public void SpriteSheetsParseAndBadSheetsNameTheirPath()
    {
        var tex = new Texture2D(64, 32);
        var json = """{ "pixelsPerUnit": 50, "sprites": [ { "name": "a", "rect": [0, 0, 32, 32], "border": [4, 4, 4, 4] }, { "name": "b", "rect": [32, 0, 32, 32], "pivot": [0, 1] } ] }"""u8;
        var atlas = SpriteAtlas.ParseSheet(tex, json, "Assets/UI/icons.png.sheet");
        Assert.Equal(2, atlas.spriteCount);
        var b = atlas.GetSprite("b")!;
        // The uv holds minimum and maximum corners, not a size: x from 32 / 64 = 0.5 to 64 / 64 =
        // 1, over the full height of 32.
        Assert.Equal(new Vector4(0.5f, 0, 1, 1), b.uv);
        Assert.Equal(new Vector2(0, 1), b.pivot);
        Assert.Equal(50, b.pixelsPerUnit);
        Assert.Equal(new Vector4(4, 4, 4, 4), atlas.GetSprite("a")!.border);

        // Four ways to fail: a rectangle 80 wide on a texture of 64, a number where the sprite
        // array belongs, text that is not JSON, and a sprite without a name. Each must end in the
        // same exception type with the sheet's path in its message, so a parser error may not
        // escape in its own type.
        foreach (var bad in new[] { "{ \"sprites\": [ { \"name\": \"x\", \"rect\": [0, 0, 80, 8] } ] }", "{ \"sprites\": 3 }", "not json", "{ \"sprites\": [ { \"rect\": [0,0,1,1] } ] }" })
        {
            var e = Assert.Throws<InvalidDataException>(() => SpriteAtlas.ParseSheet(tex, System.Text.Encoding.UTF8.GetBytes(bad), "Assets/UI/icons.png.sheet"));
            Assert.Contains("Assets/UI/icons.png.sheet", e.Message);
        }
    }

    /// <summary>
    /// Builds a scene that mixes layout, rectangle and stencil masks, sliced and simple images,
    /// rich text and ray casting, so that an allocation in the steady path of any of them fails the
    /// test.
    /// </summary>
    [Fact]
    public void AFrameWithNoChangeAllocatesNothing()
    {
        var font = new Font(new BoxFace(), "Box");
        var row = _ui.Add<RectTransform>("Row", Vector2.Zero, new Vector2(600, 100));
        row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.sceneObject.AddComponent<RectMask2D>();
        for (int i = 0; i < 20; i++)
        {
            var img = UiFixture.Add<Image>(row, "I" + i, Vector2.Zero, new Vector2(20, 20));
            img.sprite = SpriteOf(16, 16, new Vector4(4, 4, 4, 4));
            img.type = i % 2 == 0 ? Image.Type.Sliced : Image.Type.Simple;
            var t = UiFixture.Add<Text>(img.transform, "T", Vector2.Zero, new Vector2(20, 20));
            t.font = font;
            t.text = "<b>x</b>中" + i;
        }
        var masked = _ui.Add<Image>("Masked", new Vector2(0, 200), new Vector2(100, 100));
        masked.sceneObject.AddComponent<Mask>();
        UiFixture.Add<Image>(masked.transform, "Inside", Vector2.Zero, new Vector2(50, 50));
        _ui.Canvas.sceneObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _ui.Driver.MoveMouse(new Vector2(400, 300));
        // The first ticks do the one-time work of building meshes, layout and glyphs and of
        // growing buffers. The counter is read only afterwards, and it covers this thread alone.
        _ui.Driver.Tick(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _ui.Driver.Tick(5);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The pointer rests at (400, 300), inside the row, so this shows that ray casting found
        // something to hit and the zero above was not measured on an idle event system.
        Assert.True(es.IsPointerOverGameObject());
    }
}
