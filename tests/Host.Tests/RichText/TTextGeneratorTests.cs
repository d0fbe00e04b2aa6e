/*
 * Checks the generator that turns marked-up text into runs, lines and glyph quads. Most tests take
 * a Settings value from the fixture, change a few of its members, call Gen and then inspect the
 * result: the text left after parsing, the line metrics, or the vertices of single glyphs. The
 * later tests call Populate and PopulateAlways on one generator, to check when work is skipped and
 * how it copes with random markup. Layout numbers are in pixels, and quads are in canvas units.
 */
using System.Diagnostics;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.TestKit;
using Vantor.Engine.UI;
using static Vantor.Host.Tests.RichText.RichTextFixture;

namespace Vantor.Host.Tests.RichText;

public class TTextGeneratorTests
{
    static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Finds the first record with this character and throws if there is none, so the tests use
    /// letters that are unique in their markup.
    /// </summary>
    static TRichTextGlyph Glyph(TTextGenerator g, char c) => g.characters.First(x => x.Char == c);

    [Fact]
    public void Runs_follow_the_tags_and_bad_tags_stay_text()
    {
        var s = Settings();
        var g = Gen("a<b>b</b>c", s);
        Assert.Equal(["a", "b", "c"], g.elements.Select(e => e.Text));
        Assert.Equal([FontStyle.Normal, FontStyle.Bold, FontStyle.Normal], g.elements.Select(e => e.FontStyle));
        Assert.Equal("abc", g.RealText);

        // A tag that does not parse must come out as plain text, character for character. Two rows
        // do lose something: noparse removes its own pair and keeps what is inside, and in
        // "<b<i>>y" the inner tag is valid and disappears, leaving "<b" and ">y".
        var table = new (string Markup, string RealText)[]
        {
            ("a</b>c", "a</b>c"),                 // closing with nothing open
            ("x<b", "x<b"),                       // never closed
            ("<b<i>>y", "<b>y"),                  // a second '<' inside
            ("<unknown>z", "<unknown>z"),
            ("<color=#12345>q", "<color=#12345>q"),
            ("<color=#zzz>q", "<color=#zzz>q"),   // not hexadecimal: invalid, not white
            ("<color=pink>q", "<color=pink>q"),
            ("<size=0>q", "<size=0>q"),
            ("<gradient bottom=red top=blue>q", "<gradient bottom=red top=blue>q"),
            ("<gradient top=red>q", "<gradient top=red>q"),
            ("<link=>q", "<link=>q"),
            ("<b=1>q", "<b=1>q"),
            ("<noparse><b>x</b></noparse>y", "<b>x</b>y"),
            ("<" + new string('a', 130) + ">", "<" + new string('a', 130) + ">"),
            ("<u color=red a=1 b=2 c=3>x", "<u color=red a=1 b=2 c=3>x"), // a fifth name
        };
        foreach (var (markup, real) in table)
            Assert.True(real == Gen(markup, s).RealText, $"{markup}: '{Gen(markup, s).RealText}'");

        // With rich text off, even valid tags are plain characters.
        s.richText = false;
        Assert.Equal("a<b>b</b>c", Gen("a<b>b</b>c", s).RealText);
    }

    [Fact]
    public void Tag_names_are_compared_by_character_after_the_hash()
    {
        // these collide with real keywords under h = h*33 ^ c
        Assert.Equal(TTextGenerator.HashCode("COLOR"), TTextGenerator.HashCode("COLN3"));
        Assert.Equal(TTextGenerator.HashCode("TOP"), TTextGenerator.HashCode("TL3"));
        var s = Settings();
        // The hash alone would accept this as a colour tag. The characters must be compared too,
        // and as they differ the tag stays in the text.
        Assert.Equal("<COLN3=red>x", Gen("<COLN3=red>x", s).RealText);
        Assert.Equal("<gradient TL3=red bottom=blue>x", Gen("<gradient TL3=red bottom=blue>x", s).RealText);
        // names and keyword values ignore ASCII case
        var g = Gen("<COLOR=RED>x</Color>", s);
        Assert.Equal("x", g.RealText);
        Assert.Equal(new Color32(255, 0, 0, 255), g.elements[0].TopColor);
    }

    [Fact]
    public void Styles_replace_and_either_closing_tag_pops_the_latest()
    {
        var s = Settings();
        var g = Gen("<b><i>x</i></b>", s);
        // The inner tag replaces the style instead of adding to it, so the "x" is italic only, not
        // bold and italic.
        Assert.Equal(FontStyle.Italic, g.elements.Single(e => e.Text == "x").FontStyle);
        // Here the closing italic tag ends the bold run, since it removes the latest style
        // whatever its kind; "y" is normal again.
        g = Gen("<b>x</i>y", s);
        Assert.Equal(FontStyle.Bold, g.elements.Single(e => e.Text == "x").FontStyle);
        Assert.Equal(FontStyle.Normal, g.elements.Single(e => e.Text == "y").FontStyle);
    }

    /// <summary>
    /// In the short forms each digit is doubled, so #0f08 gives 0, 255, 0 and an alpha of 0x88,
    /// which is 136. Without alpha digits the alpha is 255. In the last row the closing tag drops
    /// blue and returns to red.
    /// </summary>
    [Theory]
    [InlineData("<color=#f00>x", 255, 0, 0, 255)]
    [InlineData("<color=#ff000080>x", 255, 0, 0, 128)]
    [InlineData("<color=#0f08>x", 0, 255, 0, 136)]
    [InlineData("<color=#123456>x", 0x12, 0x34, 0x56, 255)]
    [InlineData("<color=yellow>x", 255, 235, 4, 255)]
    [InlineData("<color=Purple>x", 160, 32, 240, 255)]
    [InlineData("<color=orange>x", 255, 128, 0, 255)]
    [InlineData("<color=red><color=blue></color>x", 255, 0, 0, 255)]
    public void Colours_parse(string markup, byte r, byte gr, byte b, byte a)
    {
        var g = Gen(markup, Settings());
        var x = Glyph(g, 'x');
        // Vertex 0 is on the top edge and vertex 3 on the bottom, so the pair shows that a plain
        // colour fills the whole quad.
        Assert.Equal(new Color32(r, gr, b, a), x.VertexQuad[0].color);
        Assert.Equal(new Color32(r, gr, b, a), x.VertexQuad[3].color);
    }

    [Fact]
    public void Gradient_colours_top_and_bottom_vertices_and_the_settings_gradient_is_the_default()
    {
        var g = Gen("<gradient top=#ffffff bottom=#000000>H</gradient>h", Settings());
        // Vertices 0 and 1 form the top edge, 2 and 3 the bottom one.
        var h = Glyph(g, 'H').VertexQuad;
        Assert.Equal(White, h[0].color);
        Assert.Equal(White, h[1].color);
        Assert.Equal(new Color32(0, 0, 0, 255), h[2].color);
        Assert.Equal(new Color32(0, 0, 0, 255), h[3].color);
        var s = Settings();
        // No tag is needed here: the gradient from the settings applies to plain text, with white
        // on top and the given red at the bottom.
        s.GradientColor = true;
        s.BottomColor = Color.red;
        var plain = Glyph(Gen("h", s), 'h').VertexQuad;
        Assert.Equal(White, plain[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), plain[3].color);
    }

    /// <summary>
    /// The base size is 20. A sign makes the value relative, so +4 gives 24 and +0.5em gives 20 +
    /// 10 = 30; without one, 50% gives 10 and 2em gives 40. The result is kept between 1 and
    /// MaxTagFontSize: -100 would give -80 and becomes 1.
    /// </summary>
    [Theory]
    [InlineData("<size=+4>x", 24)]
    [InlineData("<size=-4>x", 16)]
    [InlineData("<size=50%>x", 10)]
    [InlineData("<size=2em>x", 40)]
    [InlineData("<size=30>x", 30)]
    [InlineData("<size=30px>x", 30)]
    [InlineData("<size=+0.5em>x", 30)]
    [InlineData("<size=3000>x", TTextGenerator.MaxTagFontSize)]
    [InlineData("<size=-100>x", 1)]
    public void Size_units(string markup, int expected)
    {
        var g = Gen(markup, Settings(size: 20));
        Assert.Equal(expected, g.elements.Single(e => e.Text == "x").FontSize);
    }

    [Fact]
    public void A_huge_size_is_capped_and_stays_cheap()
    {
        var s = Settings(2000, 2000);
        // A font of its own starts with a fresh atlas, so the width checked below comes from this
        // text alone and the shared font does not grow.
        s.font = NewFont();
        var g = Gen("<size=3000>大字WM</size>", s);
        Assert.True(Glyph(g, 'W').Height <= TTextGenerator.MaxTagFontSize);
        Assert.True(s.font.texture.width <= 2048, $"atlas grew to {s.font.texture.width}");
    }

    [Fact]
    public void Links_are_underlined_in_their_colour_and_an_inner_underline_wins()
    {
        var g = Gen("<color=#00ff00><link=a>x<u color=red>y</u></link></color>", Settings());
        var link = Assert.Single(g.Links);
        Assert.Equal("a", link.Param);
        Assert.Equal(Glyph(g, 'x').GlyphIndex, link.GlyphStart);
        // The end index is inclusive: it names the link's last glyph, not the one after it.
        Assert.Equal(Glyph(g, 'y').GlyphIndex, link.GlyphEnd);
        Assert.Equal(new Color32(0, 255, 0, 255), Glyph(g, 'x').UnderlineColor);
        Assert.Equal(new Color32(255, 0, 0, 255), Glyph(g, 'y').UnderlineColor);
        // Underline bars share the dictionary with the letters, under keys that follow the last
        // character record, so the key tells them apart.
        var bars = g.TxtGlyphs.Where(kv => kv.Key > g.characters.Count - 1).Select(kv => kv.Value).ToList();
        Assert.Equal(2, bars.Count);
        Assert.Equal(new Color32(0, 255, 0, 255), bars[0].VertexQuad[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), bars[1].VertexQuad[0].color);
        // the two bars meet where x ends and y begins
        Assert.True(QuadRect(bars[0]).xMin < QuadRect(bars[1]).xMin && QuadRect(bars[0]).xMax < QuadRect(bars[1]).xMax);
    }

    [Fact]
    public void Bars_merge_across_runs_of_one_colour_and_strikes_sit_higher()
    {
        var s = Settings();
        // The underline runs over a normal and a bold run but keeps one colour, so it is a single
        // bar from the left of "a" to the right of "d". The strike makes the second bar.
        var g = Gen("<u>ab<b>cd</b></u> <s>ef</s>", s);
        var bars = g.TxtGlyphs.Where(kv => kv.Key >= g.characters.Count).Select(kv => QuadRect(kv.Value)).ToList();
        Assert.Equal(2, bars.Count);
        var a = QuadRect(Glyph(g, 'a'));
        var d = QuadRect(Glyph(g, 'd'));
        Assert.Equal(a.xMin, bars[0].xMin, 0.01f);
        Assert.Equal(d.xMax, bars[0].xMax, 0.01f);
        Assert.True(bars[1].yMin > bars[0].yMin + g.Ascent / 3f, "the strike is raised by half the ascent");
        // the underline's alpha never exceeds the text's
        var faded = Gen("<color=#ffffff40><u color=#ff0000>x</u></color>", s);
        // The underline asks for full alpha, but the text has 0x40 and the lower value is used.
        Assert.Equal(0x40, faded.characters.First(c => c.Char == 'x').UnderlineColor!.Value.a);
    }

    [Fact]
    public void Wrapping_searches_back_to_the_last_space_and_breaks_long_words()
    {
        var s = Settings(width: 120);
        // The copy narrows the width to 90 for this call only; the later cases go on with 120. The
        // space at a break stays at the end of its line.
        var g = Gen("hello world again", s with { generationExtents = new Vector2(90, 300) });
        Assert.Equal(3, g.lineCount);
        Assert.Equal("hello ", LineText(g, 0));
        Assert.Equal("world ", LineText(g, 1));
        Assert.Equal("again", LineText(g, 2));
        foreach (var l in g.lines) Assert.True(l.Width <= 90, $"line width {l.Width}");

        var word = Gen(new string('m', 40), s);
        Assert.True(word.lineCount > 1);
        // A word without spaces is broken where the line is full, so all lines but the last are
        // wider than 100 and at most 120. The sum below shows that no letter is lost or repeated
        // at the breaks.
        Assert.True(word.lines.Take(word.lineCount - 1).All(l => l.Width <= 120 && l.Width > 120 - 20));
        Assert.Equal(40, Enumerable.Range(0, word.lineCount).Sum(i => LineText(word, i).Length));

        var cjk = Gen("加载游戏了加载游戏了加载游戏了", s);
        Assert.True(cjk.lineCount > 1);
        Assert.All(cjk.lines, l => Assert.True(l.Width <= 120));

        // Overflow ignores the width of the rectangle, giving one line, until maxOverflowWidth
        // sets a width of its own.
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, Gen("hello world again", s).lineCount);
        s.maxOverflowWidth = 60;
        Assert.True(Gen("hello world again", s).lineCount > 1);
    }

    [Fact]
    public void Paragraphs_are_indented_and_wrapped_lines_are_not()
    {
        var s = Settings(width: 150);
        s.ParagraphHeadOffset = 30;
        var g = Gen("first line here\nsecond paragraph goes on", s);
        // Only the first line of a paragraph carries the offset, so two line feeds' worth of text
        // gives exactly two such lines, however many wraps there are.
        var para = g.lines.Where(l => l.ParagraphHeadOffset == 30).ToList();
        Assert.Equal(2, para.Count);
        Assert.Equal(0, g.lines[1].ParagraphHeadOffset); // the wrap of the first paragraph
        int left = g.lines[1].OffsetX;
        // Compared with the wrapped line below it, the first line starts 30 pixels further right.
        Assert.Equal(left + 30, g.lines[0].OffsetX);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Anchors_place_the_block_in_the_rectangle(TextAnchor anchor)
    {
        foreach (var pivot in new[] { new Vector2(0.5f), new Vector2(0, 1), new Vector2(1, 0) })
        {
            var s = Settings(300, 200);
            s.textAnchor = anchor;
            s.pivot = pivot;
            var g = Gen("Hag\nHag", s);
            // The rectangle is placed around the pivot at the origin: a pivot of (0, 1) gives x
            // from 0 to 300 and y from -200 to 0.
            var rect = new Rect(-pivot * new Vector2(300, 200), new Vector2(300, 200));
            var quads = g.TxtGlyphs.Values.Select(QuadRect).ToList();
            float x0 = quads.Min(q => q.xMin), x1 = quads.Max(q => q.xMax), y0 = quads.Min(q => q.yMin), y1 = quads.Max(q => q.yMax);
            // The anchors are numbered row by row, three to a row: MiddleRight is 5, which gives
            // column 2 and row 1.
            int col = (int)anchor % 3, row = (int)anchor / 3;
            // The quads bound the drawn letters, not the line boxes, so a few units of side
            // bearing and ascent have to be allowed.
            float slack = 6;
            if (col == 0) Assert.InRange(x0 - rect.xMin, -1, slack);
            if (col == 1) Assert.InRange((x0 + x1) / 2 - rect.center.X, -slack, slack);
            if (col == 2) Assert.InRange(rect.xMax - x1, -1, slack);
            if (row == 0) Assert.InRange(rect.yMax - y1, -1, slack);
            if (row == 1) Assert.InRange((y0 + y1) / 2 - rect.center.Y, -slack, slack);
            if (row == 2) Assert.InRange(y0 - rect.yMin, -1, slack);
        }
    }

    [Fact]
    public void Line_metrics_stack_downwards_and_spacing_scales_the_advance()
    {
        var s = Settings();
        var g = Gen("A\nB\nC", s);
        Assert.Equal(3, g.lineCount);
        // Baselines fall as the line index rises, so this difference is positive.
        int step = g.lines[0].BaseLine - g.lines[1].BaseLine;
        Assert.Equal(step, g.lines[1].BaseLine - g.lines[2].BaseLine);
        Assert.True(step >= g.LineHeight);
        s.lineSpacing = 2;
        var wide = Gen("A\nB\nC", s);
        // Doubling the spacing doubles the step, with one pixel either way for rounding.
        Assert.InRange(wide.lines[0].BaseLine - wide.lines[1].BaseLine, 2 * step - 1, 2 * step + 1);
        Assert.True(wide.RealTextHeight > g.RealTextHeight);
        Assert.Equal(g.lines.Max(l => l.Width), g.RealTextWidth);
        // the record list ends with one line feed
        Assert.Equal('\n', g.characters[^1].Char);
        // The closing line feed is a record but does not count as visible.
        Assert.Equal(g.characters.Count - 1, g.characterCountVisible);
    }

    [Fact]
    public void Truncation_and_the_ellipsis_keep_to_the_rectangle()
    {
        var s = Settings(width: 200, size: 20);
        var probe = Gen("A", s);
        int lineStep = probe.LineHeight;
        // A probe supplies the font's own metrics: one ascent plus two line steps has room for
        // three baselines, and the text has at least five lines.
        s.generationExtents = new Vector2(200, probe.Ascent + 2 * lineStep + 2);
        s.Ellipsis = true;
        var g = Gen("one one one one one one\ntwo\nthree three three three\nfour\nfive", s);
        Assert.Equal(3, g.lineCount);
        var last = g.lines[2];
        Assert.EndsWith("...", LineText(g, 2));
        Assert.True(last.Width <= 200, $"{last.Width}");
        Assert.Equal('\n', g.characters[^1].Char);

        // narrower than three dots: everything goes, the dots stay, nothing throws
        foreach (float w in new[] { 40f, 10f, 1f, 0f })
        {
            s.generationExtents = new Vector2(w, probe.Ascent + 2);
            // The height now fits one line, and the widths go down to zero. The result may have no
            // line at all, but a line that is left must end in the dots.
            var n = Gen("abc def\nghi", s);
            Assert.True(n.lineCount <= 1);
            if (n.lineCount == 1) Assert.EndsWith("...", LineText(n, 0));
        }
    }

    [Fact]
    public void The_outline_grows_quads_and_packs_the_glyph_rectangle_into_uv1()
    {
        var s = Settings();
        var plain = Glyph(Gen("W", s), 'W');
        var plainRect = QuadRect(plain);
        var uvs = plain.VertexQuad.Select(v => v.uv0).ToArray();
        s.Outline = true;
        var g = Glyph(Gen("W", s), 'W');
        var r = QuadRect(g);
        // The quad grows by 3 on each side, which makes it 6 wider in total.
        Assert.Equal(plainRect.xMin - 3, r.xMin, 0.01f);
        Assert.Equal(plainRect.yMax + 3, r.yMax, 0.01f);
        Assert.Equal(plainRect.width + 6, r.width, 0.01f);
        // The second UV set carries the glyph's original rectangle, before the outline was added,
        // packed into one vector. All four vertices must hold the same value, so that it stays
        // constant across the quad.
        var (min, size) = TTextGenerator.UnpackRect(g.VertexQuad[0].uv1);
        var uvMin = new Vector2(uvs.Min(u => u.X), uvs.Min(u => u.Y));
        var uvMax = new Vector2(uvs.Max(u => u.X), uvs.Max(u => u.Y));
        Assert.Equal(uvMin.X, min.X, 1e-5f);
        Assert.Equal(uvMin.Y, min.Y, 1e-5f);
        // The unpacked size may fall short of the exact one by about 1/8192, but it must not
        // exceed it.
        Assert.InRange(uvMax.X - uvMin.X - size.X, 0, 1 / 8192f + 1e-6f);
        Assert.All(g.VertexQuad, v => Assert.Equal(g.VertexQuad[0].uv1, v.uv1));
        // the sampled texture rectangle grows by 3 pixels' worth of texture each side
        float texel = 1f / RichFont.texture.width;
        Assert.Equal(uvMin.X - 3 * texel, g.VertexQuad[0].uv0.X, 1e-5f);
    }

    [Fact]
    public void Sprites_anims_and_emoji()
    {
        var pkg = Package();
        var s = Settings(package: pkg);
        // Images take no part in the real text, which keeps just the three letters. The scale of 2
        // applies to both sides of the sprite, and aligning to the bottom leaves no vertical
        // offset.
        var g = Gen("a<sprite index=2 scale=2 align=bottom>b<sprite name=winking>c", s);
        Assert.Equal("abc", g.RealText);
        var imgs = g.ImgGlyphs.Values.OrderBy(x => x.GlyphIndex).ToList();
        Assert.Equal(2, imgs.Count);
        Assert.Equal(2, imgs[0].SpriteIndex);
        Assert.Equal(80, imgs[0].Width);
        Assert.Equal(40, imgs[0].Height);
        Assert.Equal(0, imgs[0].OffsetY);
        Assert.Equal(1, imgs[1].SpriteIndex); // "wink" is a prefix of "winking"

        // outside the package, an unknown name or a bad align: text, no image
        foreach (var bad in new[] { "<sprite index=4>", "<sprite name=frown>", "<sprite index=1 align=left>", "<anim=2,1,5>", "<anim=0,4,5>", "<anim=0,1,0>" })
        {
            var b = Gen(bad, s);
            Assert.Empty(b.ImgGlyphs);
            Assert.Equal(bad, b.RealText);
        }

        var anim = Gen("<anim=1,3,5 scale=0.5 color=red>", s);
        // The three numbers are the first sprite, the last sprite and the frame rate.
        var rec = Assert.Single(anim.AnimGlyphs.Values);
        Assert.Equal((1, 3, 5), (rec.SpriteIndex, rec.SpriteEnd, rec.AnimFps));
        var img = Assert.Single(anim.ImgGlyphs.Values);
        Assert.Equal(new Color32(255, 0, 0, 255), img.VertexQuad[0].color);
        Assert.Equal(img.Width, img.Height); // square, from the first frame's height

        // Code points from U+E400 on map to sprites by their distance from it: U+E400 plays 0 to 1
        // and U+E403 would play 3 to 4, but is held at 3. U+E404 lies past the package and gets no
        // record.
        var emoji = Gen("x\uE400y\uE403z\uE404", s);
        var recs = emoji.AnimGlyphs.Values.ToList();
        Assert.Equal(2, recs.Count);
        Assert.Equal((0, 1, 30), (recs[0].SpriteIndex, recs[0].SpriteEnd, recs[0].AnimFps));
        Assert.Equal((3, 3), (recs[1].SpriteIndex, recs[1].SpriteEnd)); // the last sprite does not step past the package
        Assert.Equal(16, emoji.ImgGlyphs.Values.First().Width);          // half of 32
        s.richText = false;
        Assert.Equal(2, Gen("x\uE400y\uE403", s).AnimGlyphs.Count);       // with or without tags
        s.FacePackage = null;
        Assert.Empty(Gen("x\uE400", s).ImgGlyphs);
    }

    [Fact]
    public void Animation_records_of_truncated_glyphs_are_dropped()
    {
        var pkg = Package();
        var s = Settings(width: 300, package: pkg);
        var probe = Gen("A", s);
        s.generationExtents = new Vector2(300, probe.Ascent + 4);
        s.Ellipsis = true;
        // The rectangle is one line tall, so the second line, with its emoji and its link, is cut
        // away. What remains in the animation and link lists must point at records that still
        // exist, or later use would index past the end.
        var g = Gen("top \uE400\n\uE401 gone <link=l>away</link>", s);
        Assert.Equal(1, g.lineCount);
        Assert.All(g.AnimGlyphs.Keys, k => Assert.True(k < g.characters.Count && g.characters[k].IsImage));
        Assert.All(g.Links, l => Assert.True(l.GlyphEnd < g.characters.Count));
    }

    [Fact]
    public void Populate_skips_unchanged_input()
    {
        var g = new TTextGenerator();
        var s = Settings();
        // The return value tells whether a layout was made: true for new input, false when text
        // and settings match the last call.
        Assert.True(g.Populate("abc", s));
        Assert.False(g.Populate("abc", s));
        // This setting is left out of the comparison, so changing it does not cause a new layout,
        // while the font size below does.
        s.generateOutOfBounds = true;
        Assert.False(g.Populate("abc", s));
        s.fontSize = 22;
        Assert.True(g.Populate("abc", s));
        g.Invalidate();
        Assert.True(g.Populate("abc", s));
        // Losing the font counts as a change, and the result is an empty layout with zero width,
        // not the previous one and not an exception.
        s.font = null;
        Assert.True(g.Populate("abc", s));
        Assert.Empty(g.characters);
        Assert.Equal(0, g.RealTextWidth);
    }

    [Fact]
    public void Missing_characters_take_no_space()
    {
        var s = Settings();
        var a = Gen("ab", s);
        // A private-use character with no sprite package and a lone surrogate have no glyph. They
        // add no width and no quad, so only "a" and "b" are drawn.
        var b = Gen("a\uE123\uD800b", s);
        Assert.Equal(a.lines[0].Width, b.lines[0].Width);
        Assert.Equal(2, b.TxtGlyphs.Count);
    }

    [Fact]
    public void Scaled_canvas_text_is_laid_out_in_pixels_and_drawn_in_units()
    {
        var s = Settings();
        var one = Glyph(Gen("W", s), 'W');
        s.scaleFactor = 2;
        var two = Glyph(Gen("W", s), 'W');
        // The glyph is rasterised at twice the size, so it stays sharp, and its height is in
        // pixels. The quad is divided back, so the text takes up the same space on the canvas; the
        // tolerances cover rounding to whole pixels.
        Assert.InRange(two.Height, 2 * one.Height - 2, 2 * one.Height + 2); // rasterised at twice the size
        var r1 = QuadRect(one);
        var r2 = QuadRect(two);
        Assert.InRange(r2.height, r1.height - 1.5f, r1.height + 1.5f);      // but as big in units
    }

    [Fact]
    public void Markup_fuzz_never_throws_and_stays_fast()
    {
        // The fixed seed makes the random texts the same on each run, so a failure can be
        // repeated.
        var rnd = new Random(1234);
        string[] pieces =
        [
            "<b>", "</b>", "<i>", "</i>", "<u>", "</u>", "<s color=red>", "</s>", "<color=#f0f>", "<color=#12>", "</color>",
            "<gradient top=red bottom=blue>", "</gradient>", "<size=+3>", "<size=200%>", "<size=99999>", "</size>", "<link=x>",
            "<link=\"a b\">", "</link>", "<sprite index=1>", "<sprite name=dot scale=3 align=top>", "<anim=0,3,2>", "<noparse>",
            "</noparse>", "<", ">", "=", "\"", "#", " ", "\n", "\r", "abc", "加载", "\uE400", "\uE403", "\uE4FF", "\uD83D",
            "\uDE00", "\uFFFF", "<sprite index=99>", "<b <i>", "<<>>", "<size=-->", "<color=#gggggg>",
        ];
        var s = Settings(250, 120, package: Package());
        s.font = NewFont();
        s.Ellipsis = true;
        var gen = new TTextGenerator();
        // Runs the code once before timing starts, so that first-call costs do not count towards
        // the worst case.
        gen.PopulateAlways("warm up <b>bold</b>", s);
        long worstTicksPerChar = 0;
        for (int round = 0; round < 300; round++)
        {
            var sb = new System.Text.StringBuilder();
            int count = rnd.Next(0, 80);
            for (int k = 0; k < count; k++)
            {
                // About one piece in six is any UTF-16 unit at all, including control characters
                // and lone surrogates, which the list covers only in a few examples.
                if (rnd.Next(6) == 0) sb.Append((char)rnd.Next(0, 0x10000));
                else sb.Append(pieces[rnd.Next(pieces.Length)]);
            }
            var text = sb.ToString();
            s.textAnchor = (TextAnchor)rnd.Next(0, 9);
            s.Outline = rnd.Next(2) == 0;
            s.horizontalOverflow = (HorizontalWrapMode)rnd.Next(2);
            s.verticalOverflow = (VerticalWrapMode)rnd.Next(2);
            gen.PopulateAlways(text, s); // the first time rasterises new characters
            var sw = Stopwatch.StartNew();
            gen.PopulateAlways(text, s);
            sw.Stop();
            // Short texts are left out, because the fixed cost of a call divided by a few
            // characters would look like a slow one.
            if (text.Length > 20) worstTicksPerChar = Math.Max(worstTicksPerChar, sw.Elapsed.Ticks / text.Length);
            // Holds for the empty text too, which comes up when the count is 0: the closing line
            // feed is there in each layout.
            Assert.Equal('\n', gen.characters[^1].Char);
            foreach (var kv in gen.AnimGlyphs) Assert.True(gen.ImgGlyphs.ContainsKey(kv.Key) || kv.Key < gen.characters.Count);
        }
        // a generous bound per character (the machine is shared): a pathological case would be orders above it
        Assert.True(TimeSpan.FromTicks(worstTicksPerChar) < TimeSpan.FromMilliseconds(0.5), $"{TimeSpan.FromTicks(worstTicksPerChar).TotalMicroseconds} µs per character");
    }
}
