/*
 * Draw and Measure share one path: they resolve the size, request the glyphs from the font, then
 * let BreakLines fill the static _lines buffer with index ranges and pixel widths. Draw then
 * places each range in the box and emits its quads, while Measure only reads the widths and the
 * line count. Because the buffer is shared and overwritten from its start by each call, its
 * contents hold only until the next call, and calls must not overlap.
 */
using System.Numerics;
using System.Text;

namespace Vantor.Engine;

/// <summary>
/// The order matters: Draw reads a value as row * 3 + column, so MiddleRight (5) gives row 1,
/// column 2.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>How <see cref="TextLayout"/> sets a string: font, size, style, colour, box (screen pixels, y up) and alignment.</summary>
public struct TextSettings
{
    public Font font;
    /// <summary>0 means the font's own size.</summary>
    public int fontSize;
    public FontStyle style;
    public Color32 color;
    public Rect rect;
    public TextAnchor alignment;
    /// <summary>A factor on the font's line height.</summary>
    public float lineSpacing;
    /// <summary>Break lines that would overflow the box's width (at spaces, between CJK characters, or anywhere in a word wider than the box).</summary>
    public bool wrap;

    public TextSettings(Font font, int fontSize, Color32 color, Rect rect, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        this.font = font; this.fontSize = fontSize; this.color = color; this.rect = rect; this.alignment = alignment;
        style = FontStyle.Normal; lineSpacing = 1f; wrap = false;
    }
}

/// <summary>
/// Plain text layout: lines split at '\n' and (optionally) wrapped to the box, each line aligned,
/// the block aligned vertically, glyphs snapped to whole pixels. It emits one quad per visible glyph
/// into a <see cref="DrawList"/> with the font's atlas as texture.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Offsets are UTF-16 indices into the text, with end exclusive; width is in pixels and covers
    /// just that trimmed range.
    /// </summary>
    struct Line { public int start, end; public int width; }

    /// <summary>
    /// Grows by doubling in AddLine and is kept between calls; entries past the returned line count
    /// are stale.
    /// </summary>
    static Line[] _lines = new Line[16];

    /// <summary>Lays out and draws <paramref name="text"/>; returns the number of glyph quads written.</summary>
    public static int Draw(DrawList list, ReadOnlySpan<char> text, in TextSettings s, DrawState state)
    {
        if (text.IsEmpty) return 0;
        var font = s.font;
        int size = s.fontSize > 0 ? s.fontSize : font.fontSize;
        // Comes before any measuring, with the same size and style that the later GetCharacterInfo
        // calls pass.
        font.RequestCharactersInTexture(text, size, s.style);
        // With an infinite width nothing can overflow, so only '\n' breaks lines.
        int lineCount = BreakLines(text, font, size, s.style, s.wrap ? s.rect.width : float.PositiveInfinity);

        float ascent = font.GetAscent(size), descent = font.GetDescent(size);
        // Zero or negative spacing counts as 1, so a default-initialised TextSettings still lays
        // out normally.
        float step = font.GetLineHeight(size) * (s.lineSpacing > 0 ? s.lineSpacing : 1f);
        // Only the gaps between baselines use step: 3 lines with step 20, ascent 15 and descent 5
        // make 2 * 20 + 15 + 5 = 60.
        float blockHeight = (lineCount - 1) * step + ascent + descent;
        int column = (int)s.alignment % 3, row = (int)s.alignment / 3;
        float top = row switch
        {
            0 => s.rect.yMax,
            1 => s.rect.center.Y + blockHeight / 2,
            _ => s.rect.yMin + blockHeight,
        };

        state.texture = font.texture;
        // A material chosen by the caller wins, whereas the texture is always replaced because the
        // UVs refer to the font's atlas.
        state.material ??= font.material;
        int quads = 0;
        for (int l = 0; l < lineCount; l++)
        {
            ref var line = ref _lines[l];
            float x = column switch
            {
                0 => s.rect.xMin,
                1 => s.rect.center.X - line.width / 2f,
                _ => s.rect.xMax - line.width,
            };
            int penX = (int)MathF.Round(x);
            // Each baseline is computed from the unrounded top, so rounding errors do not add up
            // from line to line.
            int baseline = (int)MathF.Round(top - ascent - l * step);
            int i = line.start;
            while (i < line.end)
            {
                // Malformed UTF-16 decodes to the replacement character and still consumes a char,
                // so the loop always advances.
                Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
                i += used;
                // A character the font lacks takes no space, which matches MeasureRun and keeps
                // the aligned width true.
                if (!font.GetCharacterInfo(rune.Value, out var ci, size, s.style)) continue;
                if (ci.glyphWidth > 0 && ci.glyphHeight > 0)
                {
                    var q = list.AddQuads(1, state);
                    float x0 = penX + ci.minX, x1 = penX + ci.maxX, y0 = baseline + ci.minY, y1 = baseline + ci.maxY;
                    // Corners run bottom left, bottom right, top right, top left, and each UV must
                    // stay paired with its corner.
                    q[0] = new DrawVertex(new Vector3(x0, y0, 0), s.color, ci.uvBottomLeft);
                    q[1] = new DrawVertex(new Vector3(x1, y0, 0), s.color, ci.uvBottomRight);
                    q[2] = new DrawVertex(new Vector3(x1, y1, 0), s.color, ci.uvTopRight);
                    q[3] = new DrawVertex(new Vector3(x0, y1, 0), s.color, ci.uvTopLeft);
                    quads++;
                }
                // Glyphs without an area, such as spaces, skip the quad but still move the pen.
                penX += ci.advance;
            }
        }
        return quads;
    }

    /// <summary>The size of the laid-out block: widest line by the lines' height.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, Font font, int fontSize = 0, FontStyle style = FontStyle.Normal,
        float lineSpacing = 1f, float wrapWidth = float.PositiveInfinity)
    {
        if (text.IsEmpty) return Vector2.Zero;
        int size = fontSize > 0 ? fontSize : font.fontSize;
        font.RequestCharactersInTexture(text, size, style);
        int lineCount = BreakLines(text, font, size, style, wrapWidth);
        int widest = 0;
        for (int l = 0; l < lineCount; l++) widest = System.Math.Max(widest, _lines[l].width);
        float step = font.GetLineHeight(size) * (lineSpacing > 0 ? lineSpacing : 1f);
        // Must stay the same formula as blockHeight in Draw, or measured and drawn sizes diverge.
        return new Vector2(widest, (lineCount - 1) * step + font.GetAscent(size) + font.GetDescent(size));
    }

    /// <summary>
    /// Greedy breaking: with advances of 10 and maxWidth 45, "ab cd ef" reaches 50 at 'd', goes
    /// back to the space at 2 and restarts at 3, giving "ab", "cd", "ef".
    /// </summary>
    static int BreakLines(ReadOnlySpan<char> text, Font font, int size, FontStyle style, float maxWidth)
    {
        int count = 0, lineStart = 0, width = 0;
        int breakEnd = -1, breakResume = -1; // the last place this line may end, and where the next would begin
        int i = 0;
        while (true)
        {
            if (i >= text.Length || text[i] == '\n')
            {
                // Also runs at the end of the text, so "a\n" yields two lines, the second empty.
                AddLine(text, ref count, lineStart, i, font, size, style);
                if (i >= text.Length) break;
                i++;
                lineStart = i; width = 0; breakEnd = -1;
                continue;
            }
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            int cp = rune.Value;
            int advance = font.GetCharacterInfo(cp, out var ci, size, style) ? ci.advance : 0;
            bool space = cp is ' ' or '\t';
            // A space is dropped at a break, so the next line resumes after it; a CJK character is
            // kept and opens the next line.
            if (space) { breakEnd = i; breakResume = i + used; }
            else if (IsCjk(cp) && i > lineStart) { breakEnd = i; breakResume = i; }

            // Spaces never trigger a wrap, as AddLine trims them at the line's end. Requiring i >
            // lineStart puts at least one character on each wrapped line, so a glyph wider than
            // the box cannot loop forever.
            if (!space && width + advance > maxWidth && i > lineStart)
            {
                if (breakEnd > lineStart)
                {
                    AddLine(text, ref count, lineStart, breakEnd, font, size, style);
                    lineStart = breakResume;
                }
                else
                {
                    AddLine(text, ref count, lineStart, i, font, size, style);
                    lineStart = i;
                }
                while (lineStart < text.Length && text[lineStart] == ' ') lineStart++;
                // Goes back to the new line's start, so characters already read after the break
                // are measured again as part of that line.
                i = lineStart; width = 0; breakEnd = -1;
                continue;
            }
            width += advance;
            i += used;
        }
        return count;
    }

    static void AddLine(ReadOnlySpan<char> text, ref int count, int start, int end, Font font, int size, FontStyle style)
    {
        while (end > start && text[end - 1] is ' ' or '\r' or '\t') end--;
        if (count == _lines.Length) Array.Resize(ref _lines, count * 2);
        // Measured afresh because the running width in BreakLines may include characters after the
        // break or trimmed blanks.
        _lines[count++] = new Line { start = start, end = end, width = MeasureRun(text, start, end, font, size, style) };
    }

    static int MeasureRun(ReadOnlySpan<char> text, int start, int end, Font font, int size, FontStyle style)
    {
        int w = 0, i = start;
        while (i < end)
        {
            Rune.DecodeFromUtf16(text[i..end], out var rune, out int used);
            i += used;
            if (font.GetCharacterInfo(rune.Value, out var ci, size, style)) w += ci.advance;
        }
        return w;
    }

    /// <summary>
    /// Takes a whole code point, not a char, since the last range lies beyond the 16-bit values and
    /// arrives as surrogate pairs.
    /// </summary>
    static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
