using System.Diagnostics;
using SkiaSharp;

namespace Vantor.Engine.Raylib;

/// <summary>
/// Font faces through SkiaSharp: exact metrics, .ttc collections by face index, synthetic bold and
/// italic, and headless rasterisation, so text lays out the same with or without a window.
/// </summary>
public sealed class SkiaFontRasterizer : IFontRasterizer
{
    /// <summary>Overrides the default font file when set (the VANTOR_FONT variable does the same).</summary>
    public static string? DefaultFontPathSetting { get; set; }

    static readonly string[] KnownDefaultPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
    ];

    public IFontFace Open(string path, int faceIndex = 0)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"font file not found: {path}", path);
        var typeface = SKTypeface.FromFile(path, faceIndex)
            ?? throw new InvalidDataException($"'{path}' has no font face {faceIndex}");
        return new SkiaFontFace(typeface);
    }

    /// <summary>
    /// The default font file: the setting, then VANTOR_FONT, then WenQuanYi Micro Hei (Latin and CJK
    /// in one face) as fontconfig or the usual Debian paths know it. Null when none is found.
    /// </summary>
    public static string? FindDefaultFont()
    {
        if (!string.IsNullOrEmpty(DefaultFontPathSetting)) return DefaultFontPathSetting;
        var env = Environment.GetEnvironmentVariable("VANTOR_FONT");
        if (!string.IsNullOrEmpty(env)) return env;
        foreach (var p in KnownDefaultPaths) if (File.Exists(p)) return p;
        return AskFontconfig("WenQuanYi Micro Hei");
    }

    static string? AskFontconfig(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", family])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            // fc-match always answers with something; take it only if it is the family asked for
            return file.Length > 0 && File.Exists(file) && file.Contains("wqy", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}

/// <summary>One face; it keeps one SKFont per (size, style) it was asked for.</summary>
public sealed class SkiaFontFace : IFontFace
{
    const float ItalicSkew = -0.25f;

    readonly SKTypeface _typeface;
    readonly SKFont _designFont; // at the em size, so its metrics are in design units
    readonly Dictionary<(int, FontStyle), SKFont> _fonts = [];
    readonly SKPaint _paint = new() { IsAntialias = true, Color = SKColors.White };
    readonly ushort[] _glyph = new ushort[1];
    readonly float[] _width = new float[1];
    readonly SKRect[] _bounds = new SKRect[1];

    internal SkiaFontFace(SKTypeface typeface)
    {
        _typeface = typeface;
        int upem = typeface.UnitsPerEm;
        _designFont = new SKFont(typeface, upem);
        var m = _designFont.Metrics;
        Metrics = new FontFaceMetrics(upem, -m.Ascent, m.Descent, m.Leading);
    }

    public string FamilyName => _typeface.FamilyName;
    public FontFaceMetrics Metrics { get; }

    public bool HasGlyph(int codepoint) => _designFont.GetGlyph(codepoint) != 0;

    SKFont FontAt(int pixelSize, FontStyle style)
    {
        if (_fonts.TryGetValue((pixelSize, style), out var f)) return f;
        f = new SKFont(_typeface, pixelSize)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
            Subpixel = false,
            Embolden = (style & FontStyle.Bold) != 0,
            SkewX = (style & FontStyle.Italic) != 0 ? ItalicSkew : 0f,
        };
        _fonts[(pixelSize, style)] = f;
        return f;
    }

    public GlyphMetrics GetGlyphMetrics(int codepoint, int pixelSize, FontStyle style)
    {
        var font = FontAt(pixelSize, style);
        _glyph[0] = _designFont.GetGlyph(codepoint);
        font.GetGlyphWidths(_glyph, _width, _bounds, _paint);
        var b = _bounds[0];
        // Skia's y grows downwards
        return new GlyphMetrics(_width[0], b.Left, -b.Bottom, b.Right, -b.Top);
    }

    public GlyphBitmap Rasterize(int codepoint, int pixelSize, FontStyle style)
    {
        var font = FontAt(pixelSize, style);
        _glyph[0] = _designFont.GetGlyph(codepoint);
        font.GetGlyphWidths(_glyph, _width, _bounds, _paint);
        var b = _bounds[0];
        if (b.Width <= 0 || b.Height <= 0) return new GlyphBitmap(0, 0, 0, 0, []);
        // one pixel of room on each side for the antialiased edge
        int left = (int)MathF.Floor(b.Left) - 1, top = (int)MathF.Floor(b.Top) - 1;
        int w = (int)MathF.Ceiling(b.Right) + 1 - left, h = (int)MathF.Ceiling(b.Bottom) + 1 - top;
        var alpha = new byte[w * h];
        var info = new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = alpha)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, w);
                fixed (ushort* g = _glyph)
                {
                    using var blob = SKTextBlob.Create((IntPtr)g, sizeof(ushort), SKTextEncoding.GlyphId, font, default);
                    surface.Canvas.DrawText(blob, -left, -top, _paint);
                }
                surface.Flush();
            }
        }
        return new GlyphBitmap(w, h, left, -top, alpha);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Dispose();
        _fonts.Clear();
        _paint.Dispose();
        _designFont.Dispose();
        _typeface.Dispose();
    }
}
