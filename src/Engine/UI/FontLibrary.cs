namespace Vantor.Engine.UI;

/// <summary>
/// Fonts by file path, opened once through the program's rasteriser. A file that is missing or will not
/// open falls back to the default font with one warning per path, so a bad reference costs a line of log,
/// not the screen's text.
/// </summary>
public static class FontLibrary
{
    static readonly Dictionary<string, Font?> Fonts = new(StringComparer.Ordinal);

    static FontLibrary() => EngineLoop.Created += _ => Fonts.Clear();

    /// <summary>Set by the program (the desktop's rasteriser); without one every path falls back.</summary>
    public static IFontRasterizer? rasterizer { get; set; }

    public static Font? Load(string path)
    {
        if (Fonts.TryGetValue(path, out var known)) return known ?? Font.defaultFont;
        Font? font = null;
        try
        {
            if (rasterizer is null) throw new InvalidOperationException("no font rasteriser is set");
            font = new Font(rasterizer.Open(path), Path.GetFileNameWithoutExtension(path));
            if (Font.defaultFont is { } d && !ReferenceEquals(d.face, font.face)) font.fallbackFaces.Add(d.face);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            Log.Warning($"font '{path}' could not be opened ({e.Message}); using the default font");
        }
        Fonts[path] = font;
        return font ?? Font.defaultFont;
    }
}
