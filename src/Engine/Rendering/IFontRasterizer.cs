namespace Vantor.Engine;

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>Face-wide metrics in font design units (y up: ascent positive, descent positive below the baseline).</summary>
public readonly record struct FontFaceMetrics(int UnitsPerEm, float Ascent, float Descent, float LineGap)
{
    public float Scale(float pixelSize) => pixelSize / UnitsPerEm;
}

/// <summary>
/// One glyph at one pixel size, in pixels, y up from the baseline: the ink spans
/// [MinX, MaxX] x [MinY, MaxY]; the pen then moves by Advance.
/// </summary>
public readonly record struct GlyphMetrics(float Advance, float MinX, float MinY, float MaxX, float MaxY)
{
    public float Width => MaxX - MinX;
    public float Height => MaxY - MinY;
}

/// <summary>
/// A rasterised glyph: coverage bytes, row 0 at the top. <see cref="Left"/> and <see cref="Top"/>
/// place the bitmap's top-left corner relative to the pen on the baseline (y up).
/// </summary>
public sealed class GlyphBitmap(int width, int height, int left, int top, byte[] alpha)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int Left { get; } = left;
    public int Top { get; } = top;
    public byte[] Alpha { get; } = alpha;
}

/// <summary>An open font face (one face of a file; collections hold several).</summary>
public interface IFontFace : IDisposable
{
    string FamilyName { get; }
    FontFaceMetrics Metrics { get; }
    bool HasGlyph(int codepoint);
    GlyphMetrics GetGlyphMetrics(int codepoint, int pixelSize, FontStyle style);
    /// <summary>The glyph's coverage at the size; an empty bitmap (0x0) for blank glyphs such as space.</summary>
    GlyphBitmap Rasterize(int codepoint, int pixelSize, FontStyle style);
}

/// <summary>Opens font files. Implemented by the desktop backend; works without a window.</summary>
public interface IFontRasterizer
{
    /// <summary>Opens face <paramref name="faceIndex"/> of a TTF, OTF or TTC file; throws when it cannot.</summary>
    IFontFace Open(string path, int faceIndex = 0);
}
