/*
 * Supplies the rich text tests with a shared font, a sprite package, default settings and helpers
 * that read generated text back. A test usually passes Settings to Gen, then inspects the
 * generator with LineText or QuadRect. Settings uses RichFont, so the first call loads the font
 * and fails if it is not installed.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Raylib;
using Vantor.Engine.UI;

namespace Vantor.Host.Tests.RichText;

/// <summary>The real default font (rasterised headless by Skia) and a small sprite package for the rich text tests.</summary>
public static class RichTextFixture
{
    /// <summary>
    /// Opened on first use and shared afterwards. Lazy also keeps an exception from the factory, so
    /// with the font missing each later access throws the same error.
    /// </summary>
    static readonly Lazy<Font> s_font = new(() =>
    {
        var path = SkiaFontRasterizer.FindDefaultFont()
            ?? throw new InvalidOperationException("the default font (fonts-wqy-microhei) is not installed; run scripts/setup");
        return new Font(new SkiaFontRasterizer().Open(path), "rich test font");
    });

    public static Font RichFont => s_font.Value;

    /// <summary>A font of its own (its own atlas) over the default face.</summary>
    public static Font NewFont() => new(RichFont.face, "rich test font (own atlas)");

    /// <summary>Four sprites: 0 and 1 (32×32) on one texture, 2 (40×20) and 3 (16×16) on another.</summary>
    public static Sprite[] Package()
    {
        var a = new Texture2D(64, 32) { name = "faces a" };
        var b = new Texture2D(64, 32) { name = "faces b" };
        return
        [
            new Sprite(a, new Rect(0, 0, 32, 32), new Vector2(0.5f)) { name = "smile" },
            new Sprite(a, new Rect(32, 0, 32, 32), new Vector2(0.5f)) { name = "wink" },
            new Sprite(b, new Rect(0, 0, 40, 20), new Vector2(0.5f)) { name = "wide" },
            new Sprite(b, new Rect(48, 0, 16, 16), new Vector2(0.5f)) { name = "dot" },
        ];
    }

    public static TTextGenerationSettings Settings(float width = 400, float height = 300, int size = 20, Sprite[]? package = null) => new()
    {
        font = RichFont,
        color = Color.white,
        fontSize = size,
        lineSpacing = 1,
        richText = true,
        scaleFactor = 1,
        textAnchor = TextAnchor.UpperLeft,
        horizontalOverflow = HorizontalWrapMode.Wrap,
        verticalOverflow = VerticalWrapMode.Truncate,
        generationExtents = new Vector2(width, height),
        pivot = new Vector2(0.5f, 0.5f),
        FacePackage = package,
        DefaultSpriteAlign = VerticalAlign.Middle,
        BottomColor = Color.white,
    };

    /// <summary>
    /// Uses a new generator per call, so no state from an earlier text carries over.
    /// </summary>
    public static TTextGenerator Gen(string text, TTextGenerationSettings s)
    {
        var g = new TTextGenerator();
        g.PopulateAlways(text, s);
        return g;
    }

    /// <summary>The characters of the glyph records that lie on line <paramref name="line"/> (line breaks left out).</summary>
    public static string LineText(TTextGenerator g, int line)
    {
        var l = g.lines[line];
        var chars = new List<char>();
        for (int k = l.startCharIdx; k < l.endCharIdx; k++)
            if (g.characters[k].Char is not ('\n' or '\r' or '\0')) chars.Add(g.characters[k].Char);
        return new string([.. chars]);
    }

    /// <summary>
    /// Relies on the vertex order top-left, top-right, bottom-right, bottom-left with y pointing
    /// up. Min and max make it the bounding box of a slanted quad too: with q[0].X = 14 and q[3].X
    /// = 10, the left edge is 10.
    /// </summary>
    public static Rect QuadRect(TRichTextGlyph g)
    {
        var q = g.VertexQuad;
        float x0 = MathF.Min(q[0].position.X, q[3].position.X), x1 = MathF.Max(q[1].position.X, q[2].position.X);
        float y0 = MathF.Min(q[2].position.Y, q[3].position.Y), y1 = MathF.Max(q[0].position.Y, q[1].position.Y);
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
