namespace Vantor.Engine.Tests.UI;

/// <summary>
/// A font face with metrics that are easy to reckon with: 1000 units per em, ascent 800, descent 200, no
/// gap; Latin glyphs advance half the size, CJK glyphs the whole size; ink is a box from the baseline to
/// 70% of the size, one pixel narrower than the advance. U+E000 is a character it does not have.
/// </summary>
public sealed class BoxFace : IFontFace
{
    public const int Missing = 0xE000;
    public string FamilyName => "Box";
    public FontFaceMetrics Metrics => new(1000, 800, 200, 0);
    public bool HasGlyph(int codepoint) => codepoint != Missing;

    static int Advance(int cp, int size) => cp >= 0x2E80 ? size : size / 2;

    public GlyphMetrics GetGlyphMetrics(int codepoint, int pixelSize, FontStyle style) =>
        new(Advance(codepoint, pixelSize) + ((style & FontStyle.Bold) != 0 ? 1 : 0), 0, 0, Advance(codepoint, pixelSize) - 1, pixelSize * 0.7f);

    public GlyphBitmap Rasterize(int codepoint, int pixelSize, FontStyle style)
    {
        if (codepoint == ' ') return new GlyphBitmap(0, 0, 0, 0, []);
        int w = Advance(codepoint, pixelSize) - 1, h = (int)(pixelSize * 0.7f);
        var a = new byte[w * h];
        Array.Fill(a, (byte)255);
        return new GlyphBitmap(w, h, 0, h, a);
    }

    public void Dispose() { }
}
