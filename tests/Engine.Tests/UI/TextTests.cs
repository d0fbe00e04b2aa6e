/*
 * Checks how Text lays out, breaks, sizes and colours its glyphs, and how fonts recover when the
 * atlas is repacked or a file is missing. The layout tests build a label with Label, draw a frame
 * through the fixture, then compare either the vertices in the draw list or the counts in
 * cachedTextGenerator. A changed property shows up in those results after the next draw, so the
 * draw comes before the reading. Expected numbers follow from the box font's metrics, given above
 * Label, which scale with the font size.
 */
using System.Numerics;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using static Vantor.Engine.Tests.UI.UiFixture;

namespace Vantor.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the canvas and the font's atlas start
    /// fresh every time.
    /// </summary>
    readonly UiFixture _ui = new(800, 600);
    readonly Font _font = new(new BoxFace(), "Box");

    // size 20: Latin advance 10 (ink 9 wide, 14 tall), line height 20, ascent 16, descent 4
    Text Label(string s, Vector2 size, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var t = _ui.Add<Text>("Label", Vector2.Zero, size);
        t.font = _font;
        t.fontSize = 20;
        t.alignment = anchor;
        t.text = s;
        return t;
    }

    /// <summary>
    /// Covers the whole draw list, so it measures one label only while nothing else is drawn.
    /// </summary>
    Rect Glyphs(DrawList list) => Bounds(list, 0, list.Vertices.Length);

    // the label's rectangle is 200x100 centred: (300, 250) to (500, 350)
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 300, 350 - 16)]
    [InlineData(TextAnchor.UpperCenter, 400 - 15, 350 - 16)]
    [InlineData(TextAnchor.UpperRight, 500 - 30, 350 - 16)]
    [InlineData(TextAnchor.MiddleLeft, 300, 300 - 10 + 4)]
    [InlineData(TextAnchor.LowerRight, 470, 250 + 4)]
    public void AlignmentPlacesTheBaselineAndTheLine(TextAnchor anchor, float left, float baseline)
    {
        // Alignment works on advances, not ink: "abc" is 30 wide, so right-aligned it starts at
        // 470 and its ink ends at 499. A middle line spans 290 to 310, and the descent of 4 puts
        // its baseline at 294.
        Label("abc", new Vector2(200, 100), anchor);
        var g = Glyphs(_ui.Draw());
        Assert.Equal(left, g.xMin, 3);
        Assert.Equal(baseline, g.yMin, 3);
        Assert.Equal(29, g.width, 3);   // two advances of 10 and the last glyph's 9
        Assert.Equal(14, g.height, 3);
    }

    [Theory]
    [InlineData("aaa bbb ccc", 65, 3)]      // each word alone on its line
    [InlineData("aaa bbb ccc", 75, 2)]      // "aaa bbb" is 70 wide
    [InlineData("aaa bbb ccc", 110, 1)]     // the whole line fits exactly
    [InlineData("aaaaaaaaaa", 45, 3)]      // a word wider than the line breaks inside: 4 + 4 + 2
    [InlineData("中文文本测试", 45, 3)]      // CJK breaks between any two characters: 20 units each
    [InlineData("a\nb\n\nc", 500, 4)]      // hard breaks, an empty line included
    public void WrappingBreaksLinesAtSpacesCjkAndInsideLongWords(string s, float width, int lines)
    {
        // A height of 400 leaves room for 20 lines, so truncation cannot lower the count.
        var t = Label(s, new Vector2(width, 400));
        _ui.Draw();
        Assert.Equal(lines, t.cachedTextGenerator.lineCount);
    }

    [Fact]
    public void TruncationDropsLinesThatDoNotFitAndOverflowKeepsThem()
    {
        var t = Label("one\ntwo\nthree\nfour", new Vector2(200, 45)); // 16 + 20 + 4 = 40 fits two lines
        var list = _ui.Draw();
        // Each glyph is a quad of four vertices; line breaks draw nothing.
        Assert.Equal(6 * 4, list.Vertices.Length);          // "one" and "two"
        Assert.Equal(7, t.cachedTextGenerator.characterCountVisible);  // "one\ntwo" (the break after it drops)
        t.verticalOverflow = VerticalWrapMode.Overflow;
        // All four words now draw: 3 + 3 + 5 + 4 = 15 glyphs.
        Assert.Equal(15 * 4, _ui.Draw().Vertices.Length);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // 40 characters need 400 units in a 200 wide label, so one line proves that wrapping is
        // off.
        t.text = "a very long line that runs past the edge";
        _ui.Draw();
        Assert.Equal(1, t.cachedTextGenerator.lineCount);
    }

    [Theory]
    [InlineData("abcd", 200, 40, 40)]   // limited by the maximum
    [InlineData("abcd", 80, 100, 40)]   // four advances of size/2 in 80 units: 40
    [InlineData("abcd", 60, 100, 31)]   // 31 still advances 15 (whole pixels)
    [InlineData("ab\ncd", 200, 50, 25)] // two lines: 1.0 * size + ... = 16/20*s + s + 4/20*s = 2s <= 50
    [InlineData("abcdefgh", 10, 10, 4)] // nothing fits: the minimum
    public void BestFitPicksTheLargestSizeThatFits(string s, float w, float h, int expected)
    {
        var t = Label(s, new Vector2(w, h));
        // Without wrapping, a larger size cannot fit by breaking the line: "abcd" in 60 units
        // stops at 31, as 32 would need 4 * 16 = 64.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 4;
        t.resizeTextMaxSize = 40;
        _ui.Draw();
        Assert.Equal(expected, t.cachedTextGenerator.fontSizeUsedForBestFit);
    }

    [Fact]
    public void MissingCharactersTakeNoSpaceAndRichTextColoursAndStyles()
    {
        var t = Label("a\uE000b", new Vector2(400, 100));
        var list = _ui.Draw();
        Assert.Equal(8, list.Vertices.Length);
        Assert.Equal(19, Glyphs(list).width, 3);

        t.text = "a<color=#ff000080>b</color><b>c</b>";
        list = _ui.Draw();
        Assert.Equal(12, list.Vertices.Length);
        // Vertex 4 is the first of "b", whose alpha 80 is hexadecimal for 128; vertex 8 starts
        // "c", back in the label's own colour.
        Assert.Equal(new Color32(255, 0, 0, 128), list.Vertices[4].color);
        Assert.Equal(new Color32(255, 255, 255, 255), list.Vertices[8].color);
        Assert.True(_font.GetCharacterInfo('c', out var bold, 20, FontStyle.Bold));
        Assert.Equal(11, bold.advance);
        // The bold advance of 11 does not widen the bounds, because "c" is last and only its 9 of
        // ink counts.
        Assert.Equal(10 + 10 + 9, Glyphs(list).width, 3);

        // unknown or unbalanced tags are text
        t.text = "<u>x</b>";
        Assert.Equal(8 * 4, _ui.Draw().Vertices.Length);
        // The tags are balanced here, so only this switch makes all eight characters print.
        t.supportRichText = false;
        t.text = "<b>x</b>";
        Assert.Equal(8 * 4, _ui.Draw().Vertices.Length);
    }

    [Fact]
    public void PreferredSizesComeFromTheLayoutAndScaledCanvasesRasteriseLarger()
    {
        var t = Label("abc\nabcdef", new Vector2(30, 10));
        // The preferred width ignores the label's 30 units and takes the longest hard line: six
        // advances of 10.
        Assert.Equal(60, t.preferredWidth, 3);
        // wrapped to its 30 units, "abc" fits and "abcdef" breaks in two: three lines
        Assert.Equal(16 + 20 + 20 + 4, LayoutUtility.GetPreferredHeight(t.rectTransform), 3);
        _ui.Canvas.scaleFactor = 2;
        var scaler = _ui.Canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2;
        _ui.Draw();
        // Size 20 at scale 2 is looked up as 40, where the advance doubles to 20.
        Assert.True(_font.GetCharacterInfo('a', out var ci, 40));
        Assert.Equal(20, ci.advance);
    }

    [Fact]
    public void AnAtlasRebuildMakesTextsRebuild()
    {
        var t = Label("abc", new Vector2(200, 100));
        var before = _ui.Draw().Vertices[0].uv0;
        // flood the atlas with large glyphs so it grows and repacks
        var other = Label("", new Vector2(800, 600));
        other.fontSize = 120;
        other.text = string.Concat(Enumerable.Range(0x4E00, 40).Select(c => (char)c));
        // Six glyphs of 120 fit across 800, so 40 take seven lines, 840 high; truncation at 600
        // would drop some of them.
        other.verticalOverflow = VerticalWrapMode.Overflow;
        _ui.Draw();
        Assert.True(_font.texture.width > Font.InitialAtlasSize);
        // Drawn again so that the vertices checked come from after the atlas grew.
        var list = _ui.Draw();
        Assert.True(_font.GetCharacterInfo('a', out var ci, 20));
        Assert.Contains(list.Vertices.ToArray(), v => v.uv0 == ci.uvBottomLeft);
        // Proves the glyph really moved; otherwise stale coordinates would pass the check above.
        Assert.NotEqual(before, ci.uvBottomLeft);
    }

    sealed class BoxRasterizer : IFontRasterizer
    {
        /// <summary>
        /// Opens a single path and throws for others, which drives the fallback under test.
        /// </summary>
        public IFontFace Open(string path, int faceIndex = 0) =>
            path == "Assets/Fonts/box.ttf" ? new BoxFace() : throw new FileNotFoundException($"font file not found: {path}", path);
    }

    [Fact]
    public void AMissingFontFileFallsBackToTheDefaultFontWithOneWarning()
    {
        using var log = new TestLog();
        var previous = Font.defaultFont;
        try
        {
            Font.defaultFont = _font;
            FontLibrary.rasterizer = new BoxRasterizer();
            Assert.Same(_font, FontLibrary.Load("Assets/Fonts/missing.ttf"));
            // The repeated load shows that a second failure adds no second warning.
            Assert.Same(_font, FontLibrary.Load("Assets/Fonts/missing.ttf"));
            var box = FontLibrary.Load("Assets/Fonts/box.ttf");
            Assert.NotSame(_font, box);
            Assert.Same(box, FontLibrary.Load("Assets/Fonts/box.ttf"));
            Assert.Single(log.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("missing.ttf"));
        }
        finally
        {
            // Both settings are static and outlive the test, so they are reset even when an
            // assertion fails.
            Font.defaultFont = previous;
            FontLibrary.rasterizer = null;
        }
    }
}
