/*
 * Turns a string into positioned glyph quads, line data and character data, or just measures it.
 * Prepare strips tags and makes one item per character, with Measure adding glyphs and advances;
 * BreakLines then groups the items into lines. Populate repeats these two steps for each size that
 * best fit tries, once more for the chosen size, and finishes with Emit, while the preferred size
 * methods stop after the lines. The steps share the item and line buffers, so their order is fixed
 * and an instance can do one layout at a time. Lengths are in units; fonts are asked in pixels and
 * the answers divided by the scale.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Vantor.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>How a <see cref="TextGenerator"/> sets a string into a rectangle of <see cref="generationExtents"/> placed by <see cref="pivot"/>.</summary>
public struct TextGenerationSettings
{
    public Font? font;
    public Color color;
    /// <summary>
    /// Values below 1 are laid out as 1.
    /// </summary>
    public int fontSize;
    /// <summary>
    /// Multiplies the font's line height; 0 is taken as 1, so a settings value that leaves it unset
    /// still separates its lines.
    /// </summary>
    public float lineSpacing;
    public bool richText;
    /// <summary>Screen pixels per unit: glyphs are rasterised at <c>fontSize * scaleFactor</c> and placed on whole pixels.</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool resizeTextForBestFit;
    /// <summary>
    /// Raised to at least 1 before the search, and the maximum is raised to this value if it is
    /// lower.
    /// </summary>
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    public Vector2 generationExtents;
    public Vector2 pivot;
}

/// <summary>Where a character sits after layout: its cursor position (left edge, line top) and advance.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

public struct UILineInfo
{
    /// <summary>The index into the source string where the line begins.</summary>
    public int startCharIdx;
    public float height;
    /// <summary>
    /// In the same pivot-centred space as the quads, with y growing upwards, so later lines
    /// normally have smaller values.
    /// </summary>
    public float topY;
    /// <summary>
    /// What the line step leaves after ascent and descent: with ascent 12, descent 4 and step 18 it
    /// is 2, and it turns negative when the spacing squeezes lines together.
    /// </summary>
    public float leading;
}

/// <summary>
/// The UI text's own layout: optional rich-text tags (b, i, color, size), lines broken at '\n' and, when
/// wrapping, at spaces and between CJK characters (or inside a word wider than the line), lines aligned,
/// the block aligned and, in truncate mode, cut to the lines that fit; best fit finds the largest size in
/// its range that fits. Characters no font has take no space and draw nothing. Metrics come from the
/// font's glyph cache, so they are the rasteriser's own, headless or not.
/// </summary>
public sealed class TextGenerator
{
    struct Item
    {
        public int codepoint;   // -1 for a hard line break
        /// <summary>
        /// Index and length in the source string; the length is 2 for a surrogate pair. Stripped
        /// tags leave gaps: in "a&lt;b&gt;b&lt;/b&gt;" the two items have sources 0 and 4.
        /// </summary>
        public int source, sourceLength;
        public FontStyle style;
        public Color32 color;
        public int size;        // in units, before the scale factor
        public float advance;   // in units
        /// <summary>
        /// False for line breaks, '\r' and characters without a glyph; these have no advance and
        /// draw nothing.
        /// </summary>
        public bool present;
        public CharacterInfo glyph;
    }

    /// <summary>
    /// Items from start up to but not including end. The width leaves out trailing blanks, and
    /// maxSize, the largest item size, decides the line's height.
    /// </summary>
    struct Line { public int start, end; public float width; public int maxSize; }

    /// <summary>
    /// This and the other arrays are reused between calls and grow by doubling. Entries at or past
    /// the count are left over from earlier layouts and must not be read.
    /// </summary>
    Item[] _items = new Item[64];
    int _itemCount;
    Line[] _lines = new Line[8];
    int _lineCount;
    char[] _run = new char[64];
    readonly List<UICharInfo> _characters = [];
    readonly List<UILineInfo> _lineInfos = [];
    readonly Stack<Color32> _colors = new();
    readonly Stack<int> _sizes = new();

    public IReadOnlyList<UICharInfo> characters => _characters;
    public IReadOnlyList<UILineInfo> lines => _lineInfos;
    public int characterCount => _characters.Count;
    public int lineCount => _lineInfos.Count;
    /// <summary>The size the last best-fit population settled on (the set size otherwise).</summary>
    public int fontSizeUsedForBestFit { get; private set; }
    /// <summary>The bounds of the last population's glyph quads.</summary>
    public Rect rectExtents { get; private set; }
    /// <summary>How many source characters made it into visible lines (truncation drops the rest).</summary>
    public int characterCountVisible { get; private set; }

    /// <summary>Lays out <paramref name="text"/> and, when <paramref name="into"/> is given, adds its glyph quads there.</summary>
    public bool Populate(string text, in TextGenerationSettings settings, VertexHelper? into)
    {
        _characters.Clear();
        _lineInfos.Clear();
        rectExtents = default;
        characterCountVisible = 0;
        fontSizeUsedForBestFit = settings.fontSize;
        var font = settings.font;
        // Empty text counts as success but leaves every list empty, without even the closing caret
        // entry; only a missing font returns false.
        if (font is null || string.IsNullOrEmpty(text)) return font is not null;
        float scale = settings.scaleFactor > 0 ? settings.scaleFactor : 1f;
        var ext = settings.generationExtents;
        bool wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap;

        int size = System.Math.Max(1, settings.fontSize);
        if (settings.resizeTextForBestFit)
        {
            int lo = System.Math.Max(1, settings.resizeTextMinSize), hi = System.Math.Max(lo, settings.resizeTextMaxSize);
            // Set before the search, so the minimum is used when no size fits.
            size = lo;
            while (lo <= hi)
            {
                // Binary search, which relies on larger sizes not fitting once a smaller one
                // fails. For 10 to 40 it tries 25; if that fits it goes on with 26 to 40 and tries
                // 33, otherwise with 10 to 24 and tries 17.
                int mid = (lo + hi) / 2;
                Prepare(text, settings, mid, scale);
                BreakLines(wrap ? ext.X : float.PositiveInfinity);
                if (Fits(font, settings, scale, ext, wrap)) { size = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            fontSizeUsedForBestFit = size;
        }
        // Runs again even after best fit, because the last size tried may be one that did not fit
        // and the buffers still hold it.
        Prepare(text, settings, size, scale);
        BreakLines(wrap ? ext.X : float.PositiveInfinity);
        Emit(font, text, settings, scale, into);
        return true;
    }

    /// <summary>The widest line of the text without wrapping.</summary>
    public float GetPreferredWidth(string text, in TextGenerationSettings settings)
    {
        // Overwrites the item and line buffers but leaves the published characters and lines of
        // the last Populate as they are.
        if (settings.font is null || string.IsNullOrEmpty(text)) return 0;
        Prepare(text, settings, System.Math.Max(1, settings.fontSize), settings.scaleFactor > 0 ? settings.scaleFactor : 1f);
        BreakLines(float.PositiveInfinity);
        float w = 0;
        for (int l = 0; l < _lineCount; l++) w = MathF.Max(w, _lines[l].width);
        return w;
    }

    /// <summary>The height of all lines when wrapped to the settings' width (if wrapping).</summary>
    public float GetPreferredHeight(string text, in TextGenerationSettings settings)
    {
        if (settings.font is not { } font || string.IsNullOrEmpty(text)) return 0;
        float scale = settings.scaleFactor > 0 ? settings.scaleFactor : 1f;
        Prepare(text, settings, System.Math.Max(1, settings.fontSize), scale);
        BreakLines(settings.horizontalOverflow == HorizontalWrapMode.Wrap ? settings.generationExtents.X : float.PositiveInfinity);
        return BlockHeight(font, settings, scale, _lineCount);
    }

    bool Fits(Font font, in TextGenerationSettings s, float scale, Vector2 ext, bool wrap)
    {
        // Tests against the rectangle in both directions whatever the overflow modes say. Even
        // wrapped lines need the width test, as a single character can be wider than the box. The
        // 0.01 absorbs float rounding.
        if (BlockHeight(font, s, scale, _lineCount) > ext.Y + 0.01f) return false;
        for (int l = 0; l < _lineCount; l++) if (_lines[l].width > ext.X + 0.01f) return false;
        return true;
    }

    float Ascent(Font f, int size, float scale) => f.GetAscent(Px(size, scale)) / scale;
    float Descent(Font f, int size, float scale) => f.GetDescent(Px(size, scale)) / scale;
    float Step(Font f, int size, float scale, float spacing) => f.GetLineHeight(Px(size, scale)) / scale * spacing;
    /// <summary>
    /// Whole pixel size, at least 1. Size 14 at scale 1.5 gives 21; MathF.Round takes halves to the
    /// even number, so size 15 gives 22.5 and then 22. Requests and lookups must both go through
    /// this to name the same glyph.
    /// </summary>
    static int Px(int size, float scale) => System.Math.Max(1, (int)MathF.Round(size * scale));

    float BlockHeight(Font font, in TextGenerationSettings s, float scale, int lineCount)
    {
        if (lineCount == 0) return 0;
        float spacing = s.lineSpacing == 0 ? 1 : s.lineSpacing;
        // First ascent, one step for each later line, last descent: with ascent 12, step 18 and
        // descent 4, three lines take 12 + 18 + 18 + 4 = 52. Measuring only the first lineCount
        // lines lets Emit try shorter blocks.
        float h = Ascent(font, _lines[0].maxSize, scale);
        for (int l = 1; l < lineCount; l++) h += Step(font, _lines[l].maxSize, scale, spacing);
        return h + Descent(font, _lines[lineCount - 1].maxSize, scale);
    }

    // ---- items -------------------------------------------------------------------------------

    void Prepare(string text, in TextGenerationSettings s, int baseSize, float scale)
    {
        _itemCount = 0;
        _colors.Clear();
        _sizes.Clear();
        var font = s.font!;
        Color32 color = s.color;
        int size = baseSize, bold = 0, italic = 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            // A tag that TryTag refuses falls through, and its '<' becomes an ordinary character.
            // TryTag changes colour, size and the counters only when it accepts.
            if (s.richText && ch == '<' && TryTag(text, i, out int tagEnd, ref color, ref size, ref bold, ref italic, baseSize, s.color))
            {
                i = tagEnd;
                continue;
            }
            int used = 1, cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(ch, text[i + 1]); used = 2; }
            if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            // Tags can only add to the style from the settings; "</b>" does not take away a bold
            // set there.
            var style = s.fontStyle | (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0);
            _items[_itemCount++] = new Item
            {
                codepoint = ch == '\n' ? -1 : cp, source = i, sourceLength = used, style = style, color = color, size = size,
            };
            i += used;
        }
        Measure(font, scale);
    }

    /// <summary>Requests glyphs run by run (same size and style) and reads their advances.</summary>
    void Measure(Font font, float scale)
    {
        int runStart = 0;
        for (int k = 0; k <= _itemCount; k++)
        {
            // The loop runs one past the last item to close the final run, and the count is tested
            // first so that no stale entry is read. Line breaks carry a size and style too, so
            // they do not split a run.
            bool boundary = k == _itemCount || _items[k].size != _items[runStart].size || _items[k].style != _items[runStart].style;
            if (!boundary) continue;
            if (k > runStart) RequestRun(font, runStart, k, scale);
            runStart = k;
        }
        float spaceAdvance = -1;
        // Starts only after all runs are requested, so no request can change the font's texture
        // between reading one glyph's coordinates and the next.
        for (int k = 0; k < _itemCount; k++)
        {
            ref var it = ref _items[k];
            it.present = false;
            it.advance = 0;
            if (it.codepoint < 0 || it.codepoint == '\r') continue;
            // A tab borrows the glyph of a space and below advances by four of them: a space of
            // 3.5 units makes a tab of 14.
            int cp = it.codepoint == '\t' ? ' ' : it.codepoint;
            if (!font.HasCharacter(cp)) continue;
            if (!font.GetCharacterInfo(cp, out it.glyph, Px(it.size, scale), it.style)) continue;
            ref var ci = ref it.glyph;
            it.present = true;
            it.advance = ci.advance / scale;
            if (it.codepoint == '\t')
            {
                if (spaceAdvance < 0) spaceAdvance = it.advance;
                it.advance = spaceAdvance * 4;
            }
        }
    }

    void RequestRun(Font font, int from, int to, float scale)
    {
        int n = 0;
        for (int k = from; k < to; k++)
        {
            int cp = _items[k].codepoint;
            if (cp < 0) continue;
            // Keeps room for two chars, the most one code point takes in UTF-16.
            if (n + 2 > _run.Length) Array.Resize(ref _run, _run.Length * 2);
            if (cp == '\t') cp = ' ';
            // Only values from 0x10000 up go through Rune, whose constructor throws on a lone
            // surrogate; such a char is copied as it is.
            if (cp >= 0x10000) { var r = new Rune(cp); n += r.EncodeToUtf16(_run.AsSpan(n)); }
            else _run[n++] = (char)cp;
        }
        if (n > 0) font.RequestCharactersInTexture(_run.AsSpan(0, n), Px(_items[from].size, scale), _items[from].style);
    }

    bool TryTag(string text, int at, out int end, ref Color32 color, ref int size, ref int bold, ref int italic, int baseSize, Color32 baseColor)
    {
        // Moved past the '>' below, so Prepare can continue there. Without a '>' the text is no
        // tag.
        end = text.IndexOf('>', at + 1);
        if (end < 0) return false;
        var tag = text.AsSpan(at + 1, end - at - 1);
        end++;
        bool closing = tag.Length > 0 && tag[0] == '/';
        if (closing) tag = tag[1..];
        int eq = tag.IndexOf('=');
        var name = eq >= 0 ? tag[..eq] : tag;
        var value = eq >= 0 ? tag[(eq + 1)..].Trim('"') : default;
        // Counts nesting, so bold lasts until the outermost "</b>". A closing tag with nothing
        // open is refused and so appears as text; names are case-sensitive.
        if (name.SequenceEqual("b")) { if (closing) { if (bold == 0) return false; bold--; } else bold++; return true; }
        if (name.SequenceEqual("i")) { if (closing) { if (italic == 0) return false; italic--; } else italic++; return true; }
        if (name.SequenceEqual("color"))
        {
            if (closing) { if (_colors.Count == 0) return false; color = _colors.Pop(); return true; }
            if (!TryParseColor(value, out var c)) return false;
            // Saves the colour in force, which the closing tag restores. Colours and sizes have
            // separate stacks, so their tags may overlap without being properly nested.
            _colors.Push(color);
            color = c;
            return true;
        }
        if (name.SequenceEqual("size"))
        {
            if (closing) { if (_sizes.Count == 0) return false; size = _sizes.Pop(); return true; }
            // Accepts whole sizes from 1 to 1000. The number is absolute, so best fit does not
            // scale the text inside the tag.
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) || s <= 0 || s > 1000) return false;
            _sizes.Push(size);
            size = s;
            return true;
        }
        return false;
    }

    internal static bool TryParseColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length > 0 && v[0] == '#')
        {
            v = v[1..];
            if (v.Length is not (6 or 8) || !uint.TryParse(v, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint x)) return false;
            // Six digits get an opaque alpha: "#FF8000" becomes 0xFF8000FF, which splits into 255,
            // 128, 0, 255.
            if (v.Length == 6) x = (x << 8) | 0xFF;
            c = new Color32((byte)(x >> 24), (byte)(x >> 16), (byte)(x >> 8), (byte)x);
            return true;
        }
        Color? named = v switch
        {
            "red" => Color.red, "green" => Color.green, "blue" => Color.blue, "white" => Color.white, "black" => Color.black,
            "yellow" => Color.yellow, "grey" or "gray" => Color.gray, _ => null,
        };
        if (named is null) return false;
        c = named.Value;
        return true;
    }

    // ---- lines -------------------------------------------------------------------------------

    void BreakLines(float maxWidth)
    {
        _lineCount = 0;
        int start = 0, lastBreak = -1; // the item after which this line may end
        float width = 0;
        int k = 0;
        while (k <= _itemCount)
        {
            if (k == _itemCount || _items[k].codepoint < 0)
            {
                // Also runs at the end of the items, so "a\n" gives a second, empty line, and text
                // made only of tags gives one empty line.
                AddLine(start, k);
                if (k == _itemCount) break;
                k++;
                start = k; width = 0; lastBreak = -1;
                continue;
            }
            ref var it = ref _items[k];
            bool space = it.codepoint is ' ' or '\t';
            bool cjk = IsCjk(it.codepoint);
            // a CJK character may start a line as well as end one
            if (cjk && k > start) lastBreak = k - 1;
            // Blanks may hang over the edge and never start a wrap. Requiring k > start leaves at
            // least one item on each line; without it a character wider than maxWidth would loop
            // forever.
            if (!space && width + it.advance > maxWidth + 0.001f && k > start)
            {
                // Ends after the last break point, or inside the word if there is none. With "aa
                // bb", advances of 1 and a width of 4, the second b overflows, the line ends after
                // the space, and both b's are measured again on the next line.
                int endAt = lastBreak >= start ? lastBreak + 1 : k;
                AddLine(start, endAt);
                start = endAt;
                while (start < _itemCount && _items[start].codepoint == ' ') start++;
                k = start; width = 0; lastBreak = -1;
                continue;
            }
            width += it.advance;
            if (space || cjk) lastBreak = k;
            k++;
        }
    }

    void AddLine(int start, int end)
    {
        // trailing spaces neither count towards the width nor get aligned
        int visibleEnd = end;
        while (visibleEnd > start && _items[visibleEnd - 1].codepoint is ' ' or '\t' or '\r') visibleEnd--;
        float w = 0;
        int maxSize = 0;
        for (int k = start; k < end; k++)
        {
            if (k < visibleEnd) w += _items[k].advance;
            maxSize = System.Math.Max(maxSize, _items[k].size);
        }
        // An item's size is at least 1, so 0 means the line is empty. It takes the size at its own
        // position, often that of the line break item, or else the last item's, so a blank line
        // keeps a sensible height.
        if (maxSize == 0) maxSize = start < _itemCount ? _items[start].size : (_itemCount > 0 ? _items[_itemCount - 1].size : 1);
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new Line { start = start, end = end, width = w, maxSize = maxSize };
    }

    /// <summary>
    /// Takes whole code points, which is why Prepare joins surrogate pairs: the last range lies
    /// beyond a single char.
    /// </summary>
    static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    // ---- output ------------------------------------------------------------------------------

    void Emit(Font font, string text, in TextGenerationSettings s, float scale, VertexHelper? into)
    {
        var ext = s.generationExtents;
        // Puts the pivot at the origin: extents 200 by 50 with pivot (0.5, 0.5) span -100 to 100
        // and -25 to 25.
        var rect = new Rect(-s.pivot * ext, ext);
        float spacing = s.lineSpacing == 0 ? 1 : s.lineSpacing;
        int shown = _lineCount;
        // Drops lines from the end until the rest fits, possibly all of them. Dropped lines still
        // get line and character entries, but no quads.
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
            while (shown > 0 && BlockHeight(font, s, scale, shown) > ext.Y + 0.01f) shown--;
        float block = BlockHeight(font, s, scale, shown);
        // The anchor is read as row times 3 plus column, so 5 means column 2 and row 1:
        // right-aligned and vertically centred.
        int column = (int)s.textAnchor % 3, row = (int)s.textAnchor / 3;
        float top = row switch { 0 => rect.yMax, 1 => rect.center.Y + block / 2, _ => rect.yMin + block };

        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        float baseline = top - (shown > 0 ? Ascent(font, _lines[0].maxSize, scale) : 0);
        int charsDone = 0;
        for (int l = 0; l < _lineCount; l++)
        {
            ref var line = ref _lines[l];
            if (l > 0) baseline -= Step(font, line.maxSize, scale, spacing);
            bool visible = l < shown;
            float lineTop = baseline + Ascent(font, line.maxSize, scale);
            float x = column switch { 0 => rect.xMin, 1 => rect.center.X - line.width / 2, _ => rect.xMax - line.width };
            // Snaps the line start to a whole pixel: 10.3 at scale 2 is 20.6 pixels, rounded to
            // 21, so 10.5 units. The running baseline itself stays unrounded, which keeps rounding
            // errors from adding up over the lines.
            float penX = MathF.Round(x * scale) / scale;
            float by = MathF.Round(baseline * scale) / scale;
            int startIdx = line.start < _itemCount ? _items[line.start].source : text.Length;
            _lineInfos.Add(new UILineInfo
            {
                startCharIdx = startIdx, topY = lineTop,
                height = Ascent(font, line.maxSize, scale) + Descent(font, line.maxSize, scale),
                leading = Step(font, line.maxSize, scale, spacing) - Ascent(font, line.maxSize, scale) - Descent(font, line.maxSize, scale),
            });
            // characters of the source between the previous line and this one (tags, the break) sit at the line start
            while (charsDone < startIdx) { _characters.Add(new UICharInfo { cursorPos = new Vector2(penX, lineTop) }); charsDone++; }
            for (int k = line.start; k < line.end; k++)
            {
                ref var it = ref _items[k];
                // Stripped tags get zero-width entries, so that an index into the characters
                // equals the index into the source string.
                while (charsDone < it.source) { _characters.Add(new UICharInfo { cursorPos = new Vector2(penX, lineTop) }); charsDone++; }
                // The second half of a surrogate pair gets an entry of width 0, so the pair's
                // advance is counted once.
                for (int u = 0; u < it.sourceLength; u++) _characters.Add(new UICharInfo { cursorPos = new Vector2(penX, lineTop), charWidth = u == 0 ? it.advance : 0 });
                charsDone += it.sourceLength;
                if (visible && it.present && into is not null && it.codepoint is not (' ' or '\t') && it.glyph.glyphWidth > 0 && it.glyph.glyphHeight > 0)
                {
                    ref var ci = ref it.glyph;
                    float gx0 = penX + ci.minX / scale, gx1 = penX + ci.maxX / scale, gy0 = by + ci.minY / scale, gy1 = by + ci.maxY / scale;
                    // The helper may already hold vertices, so the triangle indices count from
                    // here.
                    int v = into.currentVertCount;
                    into.AddVert(new Vector3(gx0, gy0, 0), it.color, ci.uvBottomLeft);
                    into.AddVert(new Vector3(gx0, gy1, 0), it.color, ci.uvTopLeft);
                    into.AddVert(new Vector3(gx1, gy1, 0), it.color, ci.uvTopRight);
                    into.AddVert(new Vector3(gx1, gy0, 0), it.color, ci.uvBottomRight);
                    into.AddTriangle(v, v + 1, v + 2);
                    into.AddTriangle(v + 2, v + 3, v);
                    x0 = MathF.Min(x0, gx0); y0 = MathF.Min(y0, gy0); x1 = MathF.Max(x1, gx1); y1 = MathF.Max(y1, gy1);
                }
                penX += it.advance;
            }
            // Source index just past the last visible line: for "ab\ncd" with one line shown it is
            // 2, the position of the break, and with both shown it is 5.
            if (visible) characterCountVisible = line.end < _itemCount ? _items[line.end].source : text.Length;
        }
        // Covers source characters after the last item, such as closing tags.
        while (charsDone < text.Length) { _characters.Add(new UICharInfo { cursorPos = new Vector2(rect.xMin, baseline) }); charsDone++; }
        // one more entry: the caret position after the last character
        float endX = _lineCount > 0 ? (_characters.Count > 0 ? _characters[^1].cursorPos.X + _characters[^1].charWidth : rect.xMin) : rect.xMin;
        _characters.Add(new UICharInfo { cursorPos = new Vector2(endX, _lineInfos.Count > 0 ? _lineInfos[^1].topY : top) });
        // Without any quad the bounds keep their inverted start values, the test fails and
        // rectExtents stays at its default. That includes layouts run without a vertex helper.
        if (x1 >= x0) rectExtents = Rect.MinMaxRect(x0, y0, x1, y1);
    }
}
