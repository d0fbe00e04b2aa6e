/*
 * Checks the font code from the rasteriser up: the open face's metrics and bitmaps, the Font atlas
 * packed from them, and the text layout that turns packed glyphs into quads. DefaultFace opens the
 * installed font, and the class fixture shares that one face among the tests here and disposes it
 * after the last. A test that needs an atlas builds its own Font over the shared face, so glyph
 * counts, dirty flags and atlas growth start fresh. AssertUvsShowGlyph ties the layers together by
 * comparing atlas texels with a new rasterisation.
 */
using System.Numerics;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>One open face of the default font for the font tests.</summary>
public sealed class DefaultFace : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so Path is set by the time the constructor
    /// opens it. A missing font throws here, which fails the tests with the setup hint instead of
    /// passing them over.
    /// </summary>
    public string Path { get; } = SkiaFontRasterizer.FindDefaultFont()
        ?? throw new InvalidOperationException("the default font (fonts-wqy-microhei) is not installed; run scripts/setup");

    public IFontFace Face { get; }

    public DefaultFace() => Face = new SkiaFontRasterizer().Open(Path);

    public void Dispose() => Face.Dispose();
}

public class FontTests(DefaultFace font) : IClassFixture<DefaultFace>
{
    /// <summary>
    /// Five different characters: the glyph and quad counts below rely on none being repeated.
    /// </summary>
    const string Cjk = "加载游戏了";

    [Fact]
    public void The_face_has_sane_metrics_and_covers_latin_and_cjk()
    {
        var m = font.Face.Metrics;
        Assert.True(m.UnitsPerEm > 0);
        // Descent is expected as a positive distance below the baseline, unlike a glyph's MinY,
        // which is negative there.
        Assert.True(m.Ascent > 0 && m.Descent > 0, $"ascent {m.Ascent}, descent {m.Descent}");
        foreach (var ch in "Ag" + Cjk) Assert.True(font.Face.HasGlyph(ch), $"no glyph for {ch}");
        Assert.False(font.Face.HasGlyph(0xE000)); // private use: nothing there

        var w = font.Face.GetGlyphMetrics('W', 32, FontStyle.Normal);
        var i = font.Face.GetGlyphMetrics('i', 32, FontStyle.Normal);
        Assert.True(w.Advance > i.Advance);
        var g = font.Face.GetGlyphMetrics('g', 32, FontStyle.Normal);
        Assert.True(g.MinY < 0, "g descends below the baseline");
        // Twice the size should give about twice the advance; the factor 1.9 tolerates a shortfall
        // of 5 %.
        Assert.True(font.Face.GetGlyphMetrics('W', 64, FontStyle.Normal).Advance > w.Advance * 1.9f);
        Assert.Throws<FileNotFoundException>(() => new SkiaFontRasterizer().Open("/nonexistent/font.ttf"));
    }

    [Theory]
    [InlineData(FontStyle.Normal)]
    [InlineData(FontStyle.Bold)]
    [InlineData(FontStyle.Italic)]
    public void Cjk_glyphs_rasterise_with_ink(FontStyle style)
    {
        foreach (var ch in Cjk)
        {
            var bmp = font.Face.Rasterize(ch, 32, style);
            Assert.True(bmp.Width > 10 && bmp.Height > 10, $"{ch}: {bmp.Width}x{bmp.Height}");
            // A pixel counts as solid when its alpha is above 128, and more than a tenth of the
            // bitmap must be solid: a 30x30 bitmap needs at least 91 such pixels.
            int inked = bmp.Alpha.Count(a => a > 128);
            Assert.True(inked > bmp.Width * bmp.Height / 10, $"{ch} has {inked} solid pixels of {bmp.Alpha.Length}");
        }
        Assert.Equal(0, font.Face.Rasterize(' ', 32, style).Width);
        // synthetic bold puts down more ink than regular
        if (style == FontStyle.Bold)
            Assert.True(Ink(font.Face.Rasterize('游', 32, FontStyle.Bold)) > Ink(font.Face.Rasterize('游', 32, FontStyle.Normal)) * 1.1);
    }

    /// <summary>
    /// Adds up coverage instead of counting pixels, so partly covered edges weigh in too. The cast
    /// is needed because Sum has no overload for bytes.
    /// </summary>
    static long Ink(GlyphBitmap b) => b.Alpha.Sum(a => (long)a);

    [Fact]
    public void Requested_glyphs_are_packed_once_and_their_uvs_show_their_own_pixels()
    {
        var f = new Font(font.Face);
        // Asking for a glyph's info does not pack it: until it has been requested at this size,
        // the lookup reports false.
        Assert.False(f.GetCharacterInfo('加', out _, 32));
        f.RequestCharactersInTexture(Cjk + "Ag ", 32);
        int count = f.glyphCount;
        // Five CJK characters plus 'A', 'g' and the space make 8; the space gets an entry although
        // it has no pixels.
        Assert.Equal(Cjk.Length + 3, count);
        Assert.True(f.texture.isDirty);
        // Resetting the flag by hand means that a dirty texture after the next request can only
        // come from that request.
        f.texture.ClearDirty();

        // again: nothing new, nothing to upload
        f.RequestCharactersInTexture(Cjk, 32);
        Assert.Equal(count, f.glyphCount);
        Assert.False(f.texture.isDirty);
        // another size or style is another glyph
        f.RequestCharactersInTexture("加", 20);
        f.RequestCharactersInTexture("加", 32, FontStyle.Bold);
        // The two extra entries are the 20 px glyph and the bold one: size and style are part of a
        // glyph's key.
        Assert.Equal(count + 2, f.glyphCount);

        foreach (var ch in Cjk + "Ag") AssertUvsShowGlyph(f, ch, 32, FontStyle.Normal);
        AssertUvsShowGlyph(f, '加', 20, FontStyle.Normal);
        Assert.True(f.GetCharacterInfo(' ', out var space, 32));
        Assert.Equal(0, space.glyphWidth);
        Assert.True(space.advance > 0);
        Assert.True(f.GetCharacterInfo('加', out var big, 32));
        Assert.True(f.GetCharacterInfo('加', out var small, 20));
        Assert.True(big.glyphWidth > small.glyphWidth);
    }

    /// <summary>The atlas texels between a glyph's UV corners equal a fresh rasterisation of it.</summary>
    void AssertUvsShowGlyph(Font f, char ch, int size, FontStyle style)
    {
        Assert.True(f.GetCharacterInfo(ch, out var ci, size, style), $"{ch} missing");
        var bmp = font.Face.Rasterize(ch, size, style);
        Assert.Equal(bmp.Width, ci.glyphWidth);
        Assert.Equal(bmp.Height, ci.glyphHeight);
        var t = f.texture;
        // The corners must form an upright rectangle, so a glyph stored rotated in the atlas would
        // fail here.
        Assert.Equal(ci.uvBottomLeft.X, ci.uvTopLeft.X);
        Assert.Equal(ci.uvBottomRight.Y, ci.uvBottomLeft.Y);
        Assert.True(ci.uvTopLeft.Y > ci.uvBottomLeft.Y, "v grows upwards");
        // Multiplying a UV by the atlas size gives back a whole texel, and rounding removes the
        // float error: in an atlas 256 wide, u = 37/256 returns 37.
        int x0 = (int)MathF.Round(ci.uvBottomLeft.X * t.width), y0 = (int)MathF.Round(ci.uvBottomLeft.Y * t.height);
        Assert.Equal(ci.glyphWidth, (int)MathF.Round(ci.uvBottomRight.X * t.width) - x0);
        Assert.Equal(ci.glyphHeight, (int)MathF.Round(ci.uvTopLeft.Y * t.height) - y0);
        for (int r = 0; r < bmp.Height; r++)
            for (int c = 0; c < bmp.Width; c++)
            {
                // Bitmap rows run from the top and texture rows from the bottom, so row r sits at
                // y0 + Height - 1 - r. For a glyph 30 high, row 0 is read at y0 + 29 and row 29 at
                // y0.
                var texel = t.GetPixel(x0 + c, y0 + bmp.Height - 1 - r);
                if (texel.a != bmp.Alpha[r * bmp.Width + c])
                    Assert.Fail($"'{ch}' at {size}px: texel ({c},{r}) is {texel.a}, the glyph has {bmp.Alpha[r * bmp.Width + c]}");
            }
    }

    [Fact]
    public void A_full_atlas_grows_repacks_and_says_so()
    {
        var f = new Font(font.Face);
        var rebuilt = 0;
        // The event is static and carries the font it concerns, so rebuilds of other fonts are
        // filtered out. A named function is used so that the finally block can unsubscribe the
        // same handler.
        void OnRebuilt(Font x) { if (x == f) rebuilt++; }
        Font.textureRebuilt += OnRebuilt;
        try
        {
            f.RequestCharactersInTexture("加", 48);
            Assert.True(f.GetCharacterInfo('加', out var before, 48));
            // 120 distinct CJK glyphs at 48 px need more than 256x256
            var many = new string(Enumerable.Range(0x4E00, 120).Select(c => (char)c).ToArray());
            f.RequestCharactersInTexture(many, 48);
            Assert.True(f.texture.width > Font.InitialAtlasSize);
            // Counted over both requests: the first must fit without a rebuild, and the second may
            // raise the event only once, however far the atlas has to grow.
            Assert.Equal(1, rebuilt);
            Assert.True(f.GetCharacterInfo('加', out var after, 48));
            // UVs taken before a rebuild no longer point at the glyph, so whoever keeps them must
            // look them up again after textureRebuilt.
            Assert.NotEqual(before.uvBottomLeft, after.uvBottomLeft);
            AssertUvsShowGlyph(f, '加', 48, FontStyle.Normal);
            AssertUvsShowGlyph(f, many[^1], 48, FontStyle.Normal);
            AssertUvsShowGlyph(f, many[0], 48, FontStyle.Normal);
        }
        finally { Font.textureRebuilt -= OnRebuilt; }
    }

    [Fact]
    public void Line_metrics_follow_the_face()
    {
        var f = new Font(font.Face) { fontSize = 20 };
        var m = font.Face.Metrics;
        // Face metrics are in font units, so they scale by size / UnitsPerEm: an ascent of 800 in
        // a 1000-unit em is 16 at 20 px.
        Assert.Equal((int)MathF.Round(m.Ascent * 20f / m.UnitsPerEm), f.ascent);
        Assert.True(f.lineHeight >= f.ascent + (int)f.GetDescent(20));
        Assert.Equal(f.GetLineHeight(40), f.GetLineHeight(20) * 2, 3);
    }

    [Fact]
    public void Text_layout_aligns_lines_and_wraps_inside_the_box()
    {
        var f = new Font(font.Face);
        var list = new DrawList();
        var box = new Rect(100, 100, 300, 200);
        var s = new TextSettings(f, 24, new Color32(255, 255, 255, 255), box, TextAnchor.MiddleCenter);
        int quads = TextLayout.Draw(list, "加载游戏了", s, DrawState.Default);
        Assert.Equal(5, quads);
        var (min, max) = Bounds(list);
        // The box centre is (250, 200). The bounds come from the glyph quads, which need not sit
        // evenly around the line's centre, hence the few pixels of tolerance.
        Assert.InRange((min.X + max.X) / 2, box.center.X - 3, box.center.X + 3);
        Assert.InRange((min.Y + max.Y) / 2, box.center.Y - 6, box.center.Y + 6);
        Assert.Same(f.texture, list.Batches[0].state.texture);

        // two lines: the second baseline one line height below, both left-aligned to the box
        list.Clear();
        s.alignment = TextAnchor.UpperLeft;
        TextLayout.Draw(list, "AB\nAB", s, DrawState.Default);
        var v = list.Vertices.ToArray();
        Assert.Equal(16, v.Length);
        // Each quad has four vertices, so v[0] and v[8] are the same corner of the 'A' in the
        // first and the second line. Y grows upwards, which makes the difference positive.
        float drop = v[0].position.Y - v[8].position.Y;
        Assert.Equal(MathF.Round(f.GetLineHeight(24)), drop, 1f);
        Assert.InRange(v[0].position.X, box.xMin - 1, box.xMin + 4);
        Assert.True(v.Max(x => x.position.Y) <= box.yMax + 1);

        // wrapping: every glyph stays inside a narrow box, and the text takes several lines
        list.Clear();
        s.rect = new Rect(0, 0, 80, 400);
        s.wrap = true;
        TextLayout.Draw(list, "the quick brown fox 加载游戏了加载游戏了", s, DrawState.Default);
        (min, max) = Bounds(list);
        Assert.True(max.X <= 80 + 2, $"right edge {max.X}");
        // Measured at the width of the box drawn above; a height beyond three line heights shows
        // that the text was really broken up.
        var size = TextLayout.Measure("the quick brown fox 加载游戏了加载游戏了", f, 24, wrapWidth: 80);
        Assert.True(size.Y > f.GetLineHeight(24) * 3, $"height {size.Y}");
        Assert.True(size.X <= 80);
    }

    /// <summary>
    /// Covers all vertices in the list, whichever batch they belong to, so clear the list before
    /// drawing the text to be measured. An empty list makes Min throw.
    /// </summary>
    static (Vector2 Min, Vector2 Max) Bounds(DrawList list)
    {
        var v = list.Vertices.ToArray();
        return (new Vector2(v.Min(x => x.position.X), v.Min(x => x.position.Y)), new Vector2(v.Max(x => x.position.X), v.Max(x => x.position.Y)));
    }
}
