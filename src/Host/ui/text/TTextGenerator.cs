/*
 * Turns a marked-up string into positioned quads in a fixed chain of stages run by Generate. Parse
 * cuts the string into elements of uniform state, PrepareFont gets their characters into the font
 * atlas, and BuildGlyphs makes one record per character or image and wraps the lines. LineMetrics
 * then stacks the baselines, Place anchors the block, EmitQuads writes the vertices and AddBars
 * draws the lines under and through the text. The stages pass data through instance fields, so
 * none can run before the one it reads from. Populate skips the work for unchanged input, and the
 * query methods at the end read the finished layout. Records are pooled and overwritten by the
 * next generation.
 */
using System.Numerics;
using System.Text;
using Vantor;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>
/// The game's own text layout: tag markup (b, i, u, s, color, gradient, size, link, sprite, anim, noparse and the
/// private-use emoji characters) turned into runs, runs into whole-pixel glyph quads at the font size, lines wrapped
/// with a search back to the last space, paragraph indents, the nine anchors, an ellipsis for cut-off text,
/// underline and strikethrough bars, an outline band whose glyph rectangles ride in uv1, and the records the rich
/// text component animates and hit-tests. Everything is computed in whole pixels of the drawn size (units × the
/// settings' scale factor) and converted to local units only for the vertices, so text on a scaled canvas is as
/// sharp as the engine's own.
/// </summary>
public sealed class TTextGenerator
{
    /// <summary>The largest size a size tag may ask for, in units (bigger asks are held to it).</summary>
    public const int MaxTagFontSize = 300;
    /// <summary>The largest glyph size in pixels, whatever the scale.</summary>
    public const int MaxPixelFontSize = 512;
    /// <summary>How far the outline band reaches beyond each glyph, in units.</summary>
    public const int OutlinePadding = 3;
    /// <summary>Packing factor of the glyph rectangle in uv1: min + floor(size × this).</summary>
    public const float UvPackFactor = 8192f;
    public const char EmojiBase = '\uE400';

    /// <summary>
    /// Shared between generators, unlike the instance pools further down. Once a line is released
    /// another generator may be handed it, so nothing may read it afterwards.
    /// </summary>
    static readonly ObjectPool<LineRect> LinePool = new(() => new LineRect(), l => l.Zero());
    /// <summary>
    /// PrepareFont compares this count before and after a pass to learn whether the texture
    /// coordinates it read have gone stale. The rebuild of an unrelated font counts too, which
    /// costs one extra pass.
    /// </summary>
    static int s_fontRebuilds;

    static TTextGenerator() => Font.textureRebuilt += _ => s_fontRebuilds++;

    // ---- results ---------------------------------------------------------------------------------

    readonly List<TRichTextGlyph> _characters = [];
    /// <summary>
    /// A line owns the half-open range startCharIdx to endCharIdx of _characters, and after
    /// AddFinalLineFeed the last line ends at the record count.
    /// </summary>
    readonly List<LineRect> _lines = [];
    readonly List<TRichTextLink> _links = [];
    readonly List<TRichTextElement> _elements = [];

    /// <summary>
    /// The widest line plus its indent, in drawn pixels; divide by Scale for local units.
    /// LineMetrics sets width and height before AddEllipsis runs, so the dots do not change them.
    /// </summary>
    public int RealTextWidth { get; private set; }
    public int RealTextHeight { get; private set; }
    public IReadOnlyList<TRichTextGlyph> characters => _characters;
    public IReadOnlyList<LineRect> lines => _lines;
    public IReadOnlyList<TRichTextElement> elements => _elements;
    /// <summary>
    /// Keyed by GlyphIndex and filled by EmitQuads, so a glyph without a quad or one cut off by
    /// truncation has no entry.
    /// </summary>
    public readonly Dictionary<int, TRichTextGlyph> ImgGlyphs = [];
    /// <summary>
    /// Keys below the record count are glyph indices. The underline and strikethrough bars follow
    /// with keys from that count upwards, so the two kinds cannot collide.
    /// </summary>
    public readonly Dictionary<int, TRichTextGlyph> TxtGlyphs = [];
    public readonly Dictionary<int, TRichTextAnim> AnimGlyphs = [];
    public IReadOnlyList<TRichTextLink> Links => _links;
    public int lineCount => _lines.Count;
    /// <summary>
    /// Leaves out the line feed AddFinalLineFeed appends. Line breaks and characters without a
    /// glyph inside the text still count, and the lower bound covers a generation without a font,
    /// which has no records.
    /// </summary>
    public int characterCountVisible => System.Math.Max(0, _characters.Count - 1);
    /// <summary>Pixels of the drawn size per local unit in the last generation.</summary>
    public float Scale { get; private set; } = 1;
    /// <summary>The base line ascent and line height of the last generation, in pixels.</summary>
    public int Ascent { get; private set; }
    /// <summary>Counts generations, so a holder of glyph or link indices can tell the layout was made again.</summary>
    public int Generation { get; private set; }
    public int LineHeight { get; private set; }

    /// <summary>
    /// Built on first request and cleared by Reset. It comes from the elements and not from the
    /// glyph records, so text cut off by truncation is still in it.
    /// </summary>
    string? _realText;
    /// <summary>The text with all markup removed.</summary>
    public string RealText => _realText ??= BuildRealText();

    // ---- remembered input --------------------------------------------------------------------------

    string? _lastText;
    TTextGenerationSettings _lastSettings;
    bool _generated;

    /// <summary>Generates unless it has before and neither the text nor the settings changed; true when it generated.</summary>
    public bool Populate(string? text, in TTextGenerationSettings settings)
    {
        // Null and empty text count as the same input, so switching between them does not generate
        // again.
        text ??= "";
        // Only the text and settings are compared. A font atlas repacked since then goes unnoticed
        // here, and Invalidate has to be called to get new texture coordinates.
        if (_generated && string.Equals(text, _lastText, StringComparison.Ordinal) && _lastSettings.Equals(settings)) return false;
        PopulateAlways(text, settings);
        return true;
    }

    /// <summary>
    /// Generates whatever was remembered, then stores the input so that a following Populate with
    /// equal text and settings returns false.
    /// </summary>
    public void PopulateAlways(string? text, in TTextGenerationSettings settings)
    {
        text ??= "";
        Generate(text, settings);
        _lastText = text;
        _lastSettings = settings;
        _generated = true;
    }

    /// <summary>Forgets the last generation, so the next <see cref="Populate"/> generates.</summary>
    public void Invalidate() => _generated = false;

    // ---- working state -----------------------------------------------------------------------------

    readonly List<TRichTextGlyph> _glyphPool = [];
    readonly List<TRichTextElement> _elementPool = [];
    readonly List<TRichTextAnim> _animPool = [];
    readonly List<TRichTextLink> _linkPool = [];
    int _glyphsUsed, _elementsUsed, _animsUsed, _linksUsed;
    /// <summary>
    /// Bars use the glyph type but stay out of _characters and the line ranges, so hit tests, caret
    /// search and character counts do not see them.
    /// </summary>
    readonly List<TRichTextGlyph> _barPool = [];
    int _barsUsed;
    char[] _request = new char[64];

    // parse state and the stacks open tags push
    readonly List<(Color32 top, Color32 bottom)> _colorStack = [];
    /// <summary>
    /// A null entry is an open tag without a colour of its own. It resolves to the text's top
    /// colour when a run is made, so a color tag nested inside u also recolours the bar.
    /// </summary>
    readonly List<Color32?> _underlineStack = [], _strikeStack = [];
    /// <summary>
    /// Shared by b and i, with the topmost entry alone deciding the style: inside
    /// &lt;b&gt;&lt;i&gt; the text is italic, and after the closing tag it is bold again.
    /// </summary>
    readonly List<FontStyle> _styleStack = [];
    readonly List<int> _sizeStack = [];
    readonly List<string> _linkStack = [];
    /// <summary>
    /// TryTag gives up once it is more than 127 characters past the '&lt;', so at most 127 are
    /// stored and 128 slots suffice.
    /// </summary>
    readonly char[] _tag = new char[128];
    /// <summary>
    /// Slot 0 holds the tag's own name and value, slots 1 to 3 its attributes. They store positions
    /// in _tag and lose their meaning when the next tag is read.
    /// </summary>
    readonly XmlTagAttribute[] _attrs = new XmlTagAttribute[4];
    int _attrCount;
    /// <summary>
    /// The resolved state new elements copy. Recompute derives it from the stacks, so a stack
    /// change has no effect until that runs.
    /// </summary>
    Color32 _top, _bottom;
    FontStyle _style;
    int _size;
    bool _underline, _strike;
    Color32? _underlineColor, _strikeColor;
    string? _link;
    bool _noParse;

    TTextGenerationSettings _s;
    Font? _font;
    float _scale;
    int _basePx;
    /// <summary>
    /// Both are measured at the base size in normal style, whatever the size and style of the text
    /// they decorate or cut off.
    /// </summary>
    CharacterInfo _underscore, _dot;
    bool _hasUnderscore, _hasDot;
    Vector2 _usTL, _usTR, _usBR, _usBL;

    void Generate(string text, in TTextGenerationSettings settings)
    {
        Reset();
        Generation++;
        _s = settings;
        _font = settings.font;
        // Zero, negative, NaN and infinite scales fall back to 1, because EmitQuads divides by the
        // scale.
        _scale = settings.scaleFactor > 0 && float.IsFinite(settings.scaleFactor) ? settings.scaleFactor : 1f;
        Scale = _scale;
        // The first line must exist before any glyph does: NextGlyph derives the line number from
        // the list and CurrentLine reads its last entry.
        _lines.Add(NewLine(Px(settings.ParagraphHeadOffset)));
        // Without a font the result is empty, with no line and not even the closing line feed.
        // LineAt then gives −1 and CaretIndexAt 0.
        if (_font is null) { _lines[0].Zero(); LinePool.Release(_lines[0]); _lines.Clear(); return; }
        _basePx = PxSize(System.Math.Max(1, settings.fontSize));
        Parse(text);
        // Must come before BuildGlyphs, which reads advances and boxes from _infos and does not
        // ask the font itself.
        PrepareFont();
        Ascent = (int)MathF.Round(_font.GetAscent(_basePx));
        LineHeight = (int)_font.GetLineHeight(_basePx);
        BuildGlyphs();
        bool removed = LineMetrics();
        // When even the first line did not fit, no line is left to carry the dots and none are
        // made.
        if (removed && _s.Ellipsis && _lines.Count > 0) AddEllipsis();
        // Follows the ellipsis so that the line feed is the last record, as characterCountVisible
        // and the caret search expect.
        AddFinalLineFeed();
        Place();
        EmitQuads();
        // The bars span the pen positions EmitQuads stored, so they come last.
        AddBars();
    }

    void Reset()
    {
        // Lines go back to the shared pool before the list is cleared; the instance pools need no
        // more than their counters set to zero.
        foreach (var l in _lines) LinePool.Release(l);
        _lines.Clear();
        _characters.Clear();
        _elements.Clear();
        _links.Clear();
        ImgGlyphs.Clear();
        TxtGlyphs.Clear();
        AnimGlyphs.Clear();
        _glyphsUsed = _elementsUsed = _animsUsed = _linksUsed = _barsUsed = 0;
        RealTextWidth = RealTextHeight = 0;
        Ascent = LineHeight = 0;
        _realText = null;
    }

    /// <summary>
    /// The indent is in pixels. The line starts at the next record to be made, so a caller that has
    /// already recorded its first glyph must set startCharIdx back, as the wrap in BuildGlyphs
    /// does.
    /// </summary>
    LineRect NewLine(int indent)
    {
        var l = LinePool.Get()!;
        l.ParagraphHeadOffset = indent;
        l.startCharIdx = l.endCharIdx = _characters.Count;
        return l;
    }

    /// <summary>
    /// Halves round to the even neighbour: 3 units at scale 1.5 are 4.5 and give 4 pixels.
    /// </summary>
    int Px(float units) => (int)MathF.Round(units * _scale);
    /// <summary>
    /// 20 units at scale 1.25 give 25 pixels, and 300 units at scale 2 give 512 and not 600. The
    /// lower bound keeps a tiny scale from asking the font for size 0.
    /// </summary>
    int PxSize(int units) => System.Math.Clamp((int)MathF.Round(units * _scale), 1, MaxPixelFontSize);

    // ---- parse -------------------------------------------------------------------------------------

    void Parse(string text)
    {
        // Tags may stay open at the end of a text, so the stacks are emptied here lest they style
        // the next one.
        _colorStack.Clear(); _underlineStack.Clear(); _strikeStack.Clear(); _styleStack.Clear(); _sizeStack.Clear(); _linkStack.Clear();
        _noParse = false;
        _baseTop = _s.color;
        _baseBottom = _s.GradientColor ? _s.BottomColor : _baseTop;
        Recompute();
        var pkg = _s.FacePackage;
        int n = pkg?.Length ?? 0;
        // Characters from runStart up to i have been read but belong to no element yet; they are
        // flushed before anything that changes state or adds an image.
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // Tested ahead of the tags and without looking at richText or _noParse, so emoji
            // characters become images in those modes as well.
            if (c >= EmojiBase && c - EmojiBase < n && pkg![c - EmojiBase] is not null)
            {
                AddTextRun(text, runStart, i);
                int k = c - EmojiBase;
                int last = k + 1 < n && pkg[k + 1] is not null ? k + 1 : k;
                AddImage(k, last, 30, 0.5f, _s.DefaultSpriteAlign, new Color32(255, 255, 255, 255), anim: true);
                i++;
                runStart = i;
                continue;
            }
            if (c == '<' && _s.richText)
            {
                int end = TryTag(text, i);
                if (end > 0)
                {
                    // the run so far keeps the state before the tag; a refused tag stays text and joins the next run
                    AddTextRun(text, runStart, i);
                    runStart = i;
                    // The text before the tag must already be in the list here, because ApplyTag
                    // itself adds the element for a sprite or anim tag.
                    if (ApplyTag())
                    {
                        i = end;
                        runStart = i;
                        continue;
                    }
                }
            }
            // After a refused '<' the scan moves on by one character, so a tag further along is
            // still found: in "<x<b>" the first '<' fails at the second one, which then opens b.
            i++;
        }
        AddTextRun(text, runStart, text.Length);
    }

    /// <summary>
    /// Callers must set every field that later stages read, since the pooled element still holds
    /// its previous values.
    /// </summary>
    TRichTextElement NextElement()
    {
        if (_elementsUsed == _elementPool.Count) _elementPool.Add(new TRichTextElement());
        var e = _elementPool[_elementsUsed++];
        _elements.Add(e);
        return e;
    }

    /// <summary>
    /// Takes the half-open range from..to and ignores an empty one, so Parse can flush without
    /// checking first.
    /// </summary>
    void AddTextRun(string text, int from, int to)
    {
        if (to <= from) return;
        // consecutive pieces in one state (a refused tag shown as text) join the previous run
        if (_elements.Count > 0 && _elements[^1] is { isImage: false } prev && ReferenceEquals(prev.source, text) &&
            prev.textStart + prev.textLength == from && SameState(prev))
        {
            // Joining also affects wrapping: BuildGlyphs searches for a space inside the current
            // run only, so a run split here could break in the middle of a word.
            prev.textLength += to - from;
            return;
        }
        var e = NextElement();
        e.Tag = 0;
        e.isImage = e.isAnim = false;
        e.source = text;
        e.textStart = from;
        e.textLength = to - from;
        e.LinkParam = _link;
        e.FontSize = _size;
        e.FontStyle = _style;
        e.TopColor = _top;
        e.BottomColor = _bottom;
        e.UnderlineColor = _underline ? _underlineColor ?? _top : null;
        e.StrikethroughColor = _strike ? _strikeColor ?? _top : null;
        // links are underlined in their top colour unless an underline says otherwise
        if (e.UnderlineColor is null && _link is not null) e.UnderlineColor = _top;
        // Marks the element as text, since pooled elements may have been images before.
        e.SpriteIndex = e.SpriteEnd = -1;
        e.AnimFps = 0;
        e.SpriteScale = 1;
    }

    /// <summary>
    /// Repeats the bar colour rules of AddTextRun, so the two must change together. The link is
    /// compared by reference: two link tags with equal parameters are separate strings, and their
    /// text stays separate.
    /// </summary>
    bool SameState(TRichTextElement e)
    {
        Color32? ul = _underline ? _underlineColor ?? _top : null;
        if (ul is null && _link is not null) ul = _top;
        Color32? st = _strike ? _strikeColor ?? _top : null;
        return ReferenceEquals(e.LinkParam, _link) && e.FontSize == _size && e.FontStyle == _style && e.TopColor == _top &&
               e.BottomColor == _bottom && Nullable.Equals(e.UnderlineColor, ul) && Nullable.Equals(e.StrikethroughColor, st);
    }

    /// <summary>
    /// Both first and last are shown frames, and a still sprite passes the same index twice. Images
    /// take no bar colours even inside u, s or link, which is why a bar stops in front of one.
    /// </summary>
    void AddImage(int first, int last, int fps, float scale, VerticalAlign align, Color32 tint, bool anim)
    {
        var e = NextElement();
        e.Tag = anim ? HashAnim : HashSprite;
        e.isImage = true;
        e.isAnim = anim;
        e.source = "";
        e.textStart = e.textLength = 0;
        e.LinkParam = _link;
        e.FontSize = _size;
        e.FontStyle = _style;
        e.TopColor = e.BottomColor = tint;
        e.tint = tint;
        e.UnderlineColor = e.StrikethroughColor = null;
        e.SpriteIndex = first;
        e.SpriteEnd = last;
        e.AnimFps = fps;
        e.SpriteScale = scale;
        e.SpriteAlign = align;
    }

    Color32 _baseTop, _baseBottom;

    /// <summary>
    /// The top of each stack wins and an empty stack falls back to the settings. Runs once before
    /// parsing and after each accepted tag that can alter a stack.
    /// </summary>
    void Recompute()
    {
        if (_colorStack.Count > 0) (_top, _bottom) = _colorStack[^1];
        else { _top = _baseTop; _bottom = _baseBottom; }
        _underline = _underlineStack.Count > 0;
        _underlineColor = _underline ? _underlineStack[^1] : null;
        _strike = _strikeStack.Count > 0;
        _strikeColor = _strike ? _strikeStack[^1] : null;
        _size = _sizeStack.Count > 0 ? _sizeStack[^1] : System.Math.Max(1, _s.fontSize);
        _style = _styleStack.Count > 0 ? _styleStack[^1] : _s.fontStyle;
        _link = _linkStack.Count > 0 ? _linkStack[^1] : null;
    }

    // ---- tags --------------------------------------------------------------------------------------

    /// <summary>The tag-name hash: h = h × 33 XOR c over the upper-cased characters, wrapping.</summary>
    public static int HashCode(ReadOnlySpan<char> s)
    {
        // Both "b" and "B" give 66, and an empty span gives 0. Different names can share a hash,
        // so the matchers compare the characters too.
        int h = 0;
        foreach (char c in s) h = unchecked(h * 33) ^ Upper(c);
        return h;
    }

    static readonly int HashB = HashCode("B"), HashI = HashCode("I"), HashU = HashCode("U"), HashS = HashCode("S"),
        HashColor = HashCode("COLOR"), HashGradient = HashCode("GRADIENT"), HashSize = HashCode("SIZE"), HashLink = HashCode("LINK"),
        HashSprite = HashCode("SPRITE"), HashAnim = HashCode("ANIM"), HashNoParse = HashCode("NOPARSE"), HashName = HashCode("NAME"),
        HashIndex = HashCode("INDEX"), HashScale = HashCode("SCALE"), HashAlign = HashCode("ALIGN"), HashTop = HashCode("TOP"),
        HashBottom = HashCode("BOTTOM"), HashMiddle = HashCode("MIDDLE");

    /// <summary>
    /// Set by TryTag for ApplyTag, which chooses between opening and closing rules by it.
    /// </summary>
    bool _closing;

    /// <summary>
    /// Reads the tag starting at the '&lt;' at <paramref name="at"/> into the tag buffer and attribute slots; the index
    /// after its '&gt;', or −1 when it is no tag (no '&gt;' within 127 characters, a second '&lt;', or a malformed body).
    /// </summary>
    int TryTag(string text, int at)
    {
        int n = 0, i = at + 1;
        while (true)
        {
            // Covers an unfinished tag at the end of the text and also bounds the writes into
            // _tag.
            if (i >= text.Length || i - at > 127) return -1;
            char c = text[i];
            if (c == '>') break;
            if (c == '<') return -1;
            _tag[n++] = c;
            i++;
        }
        int end = i + 1;
        var buf = _tag.AsSpan(0, n);
        int p = 0;
        _closing = n > 0 && buf[0] == '/';
        if (_closing) p = 1;
        // For <sprite index=3 scale=2>, slot 0 gets sprite without a value, slot 1 index with 3
        // and slot 2 scale with 2.
        _attrCount = 0;
        // the tag's own name and value, then name=value attributes separated by spaces
        while (true)
        {
            if (_attrCount > 0)
            {
                if (p >= n) break;
                // A quoted value can be followed directly by other characters, as in <link="a"b>;
                // without a space between them the tag is refused.
                if (buf[p] != ' ') return -1;
                while (p < n && buf[p] == ' ') p++;
                // Spaces before the '>' are harmless, so <b > reads as b. A space right after the
                // '<' leaves an empty name and is refused below.
                if (p >= n) break;
            }
            if (_attrCount == _attrs.Length) return -1; // a fifth name would need a slot there is not
            ref var a = ref _attrs[_attrCount++];
            // Slots are reused from tag to tag, and a leftover value type or unit would make a
            // bare tag look as if it had a value.
            a = default;
            int ns = p;
            while (p < n && buf[p] != '=' && buf[p] != ' ') p++;
            if (p == ns) return -1;
            a.nameStartIndex = ns;
            a.nameLength = p - ns;
            a.nameHashCode = HashCode(buf.Slice(ns, p - ns));
            if (p < n && buf[p] == '=')
            {
                p++;
                if (!ReadValue(buf, ref p, ref a)) return -1;
            }
            else if (_attrCount > 1) return -1; // attributes always have values
        }
        return end;
    }

    /// <summary>
    /// On success p stands just behind the value, including its unit or closing quote. An empty
    /// value, as in &lt;size=&gt;, fails and makes the whole tag text.
    /// </summary>
    static bool ReadValue(ReadOnlySpan<char> buf, ref int p, ref XmlTagAttribute a)
    {
        int n = buf.Length;
        if (p >= n) return false;
        char c = buf[p];
        // "150%" becomes the value 150 with unit '%', "1.5e" becomes 1.5 with 'e', and "20px"
        // becomes 20 with 'p' and the rest skipped. Commas do not end the value, so the list
        // 0,3,10 of an anim tag arrives whole.
        if (char.IsAsciiDigit(c) || c is '+' or '-' or '.')
        {
            a.valueType = TagValueType.NumericalValue;
            a.valueStartIndex = p;
            while (p < n && buf[p] != ' ' && buf[p] is not ('e' or '%' or 'p')) p++;
            a.valueLength = p - a.valueStartIndex;
            if (p < n && buf[p] != ' ')
            {
                a.unit = buf[p];
                while (p < n && buf[p] != ' ') p++;
            }
        }
        else if (c == '"')
        {
            // The closing quote is searched for first, so the value may contain spaces. A colour
            // in quotes is a string value and matches by name only, not as hex digits.
            int close = buf[(p + 1)..].IndexOf('"');
            if (close < 0) return false;
            a.valueType = TagValueType.StringValue;
            a.valueStartIndex = p + 1;
            a.valueLength = close;
            // Steps over both quotes and the text: from p = 5, a value of two characters leaves p
            // at 9.
            p += close + 2;
        }
        else
        {
            a.valueType = c == '#' ? TagValueType.ColorValue : TagValueType.StringValue;
            a.valueStartIndex = p;
            while (p < n && buf[p] != ' ') p++;
            a.valueLength = p - a.valueStartIndex;
        }
        a.valueHashCode = HashCode(buf.Slice(a.valueStartIndex, a.valueLength));
        return true;
    }

    /// <summary>
    /// Spans over the shared tag buffer, valid until the next TryTag; anything kept longer must be
    /// copied.
    /// </summary>
    ReadOnlySpan<char> Name(in XmlTagAttribute a) => _tag.AsSpan(a.nameStartIndex, a.nameLength);
    ReadOnlySpan<char> Value(in XmlTagAttribute a) => _tag.AsSpan(a.valueStartIndex, a.valueLength);

    /// <summary>A name matches a keyword when the hashes agree and then every character does (ASCII case aside).</summary>
    bool Is(in XmlTagAttribute a, int hash, string upper) => a.nameHashCode == hash && EqualsUpper(Name(a), upper);

    /// <summary>
    /// Only the first argument is upper-cased, so the keyword passed in must be in capitals already
    /// or it cannot match.
    /// </summary>
    static bool EqualsUpper(ReadOnlySpan<char> s, string upper)
    {
        if (s.Length != upper.Length) return false;
        for (int i = 0; i < s.Length; i++)
            if (Upper(s[i]) != upper[i]) return false;
        return true;
    }

    /// <summary>ASCII upper case (tag names and keywords ignore ASCII case only).</summary>
    static char Upper(char c) => c is >= 'a' and <= 'z' ? (char)(c - 32) : c;

    static bool ValueIs(ReadOnlySpan<char> v, int hash, int valueHash, string upper) => valueHash == hash && EqualsUpper(v, upper);

    /// <summary>Applies the tag in the slots; false when it is not one of ours or fails its checks (it is then text).</summary>
    bool ApplyTag()
    {
        ref var t = ref _attrs[0];
        // In this mode a tag other than the closing noparse is refused and shown as text. Leaving
        // the mode touches no stack, so the early return skips Recompute.
        if (_noParse)
        {
            if (_closing && _attrCount == 1 && t.valueType == TagValueType.None && Is(t, HashNoParse, "NOPARSE")) { _noParse = false; return true; }
            return false;
        }
        bool ok = _closing ? ApplyClosing(t) : ApplyOpening(t);
        if (ok) Recompute();
        return ok;
    }

    /// <summary>
    /// A closing tag takes no value or attributes, and one with nothing open is refused and so
    /// appears in the text.
    /// </summary>
    bool ApplyClosing(in XmlTagAttribute t)
    {
        if (_attrCount != 1 || t.valueType != TagValueType.None) return false;
        // b and i share a stack, so either closing tag removes the topmost entry of the two. The
        // same holds for color and gradient below.
        if (Is(t, HashB, "B") || Is(t, HashI, "I")) return Pop(_styleStack);
        if (Is(t, HashU, "U")) return Pop(_underlineStack);
        if (Is(t, HashS, "S")) return Pop(_strikeStack);
        if (Is(t, HashColor, "COLOR") || Is(t, HashGradient, "GRADIENT")) return Pop(_colorStack);
        if (Is(t, HashSize, "SIZE")) return Pop(_sizeStack);
        if (Is(t, HashLink, "LINK")) return Pop(_linkStack);
        return false; // </noparse> outside no-parse mode is text too
    }

    static bool Pop<T>(List<T> stack)
    {
        if (stack.Count == 0) return false;
        stack.RemoveAt(stack.Count - 1);
        return true;
    }

    /// <summary>
    /// Checks come before the push in each branch, so a refused tag leaves the state as it was.
    /// </summary>
    bool ApplyOpening(in XmlTagAttribute t)
    {
        bool bare = t.valueType == TagValueType.None;
        if (Is(t, HashB, "B")) { if (!bare || _attrCount != 1) return false; _styleStack.Add(FontStyle.Bold); return true; }
        if (Is(t, HashI, "I")) { if (!bare || _attrCount != 1) return false; _styleStack.Add(FontStyle.Italic); return true; }
        if (Is(t, HashU, "U") || Is(t, HashS, "S"))
        {
            if (!bare) return false;
            Color32? c = null;
            if (_attrCount == 2)
            {
                if (!Is(_attrs[1], HashColor, "COLOR") || !TryColor(_attrs[1], out var cc)) return false;
                // The bar may not be more opaque than the text around the tag: a colour with alpha
                // 255 opened in text of alpha 128 is stored with 128.
                if (_top.a < cc.a) cc.a = _top.a;
                c = cc;
            }
            else if (_attrCount != 1) return false;
            (t.nameHashCode == HashU ? _underlineStack : _strikeStack).Add(c);
            return true;
        }
        if (Is(t, HashColor, "COLOR"))
        {
            if (_attrCount != 1 || !TryColor(t, out var c)) return false;
            // One colour for both edges, so a color tag also replaces a gradient from the settings
            // until it is closed.
            _colorStack.Add((c, c));
            return true;
        }
        if (Is(t, HashGradient, "GRADIENT"))
        {
            // The order is fixed: top first, then bottom; swapped attributes make the tag text.
            if (!bare || _attrCount != 3 || !Is(_attrs[1], HashTop, "TOP") || !Is(_attrs[2], HashBottom, "BOTTOM")) return false;
            if (!TryColor(_attrs[1], out var c1) || !TryColor(_attrs[2], out var c2)) return false;
            _colorStack.Add((c1, c2));
            return true;
        }
        if (Is(t, HashSize, "SIZE"))
        {
            if (_attrCount != 1 || t.valueType != TagValueType.NumericalValue) return false;
            var v = Value(t);
            if (!TryNumber(v, out float x)) return false;
            int baseSize = System.Math.Max(1, _s.fontSize);
            // With a base size of 20, "1.5e" and "150%" both give 30. The unit 'p' and a plain
            // number are taken as they are.
            float units = t.unit switch { 'e' => x * baseSize, '%' => x * baseSize / 100f, _ => x };
            // A sign makes the size relative to the settings' font size, not to an enclosing size
            // tag: with base 20, "+5" gives 25 and "-5" gives 15, since x already carries the
            // sign.
            bool relative = v[0] is '+' or '-';
            float size = relative ? baseSize + units : units;
            // An absolute size below 1 is refused, while a relative one is held to 1: "-40" on
            // base 20 comes to −20 and ends as 1.
            if (!relative && size < 1) return false;
            // The cast drops the fraction, so 19.5 becomes 19.
            _sizeStack.Add((int)System.Math.Clamp(size, 1, MaxTagFontSize));
            return true;
        }
        if (Is(t, HashLink, "LINK"))
        {
            if (_attrCount != 1 || bare || t.valueLength < 1) return false;
            // The copy is needed because the buffer is overwritten by the next tag. Its identity
            // matters as well: SameState and AddLink tell links apart by reference.
            _linkStack.Add(new string(Value(t)));
            return true;
        }
        if (Is(t, HashNoParse, "NOPARSE"))
        {
            if (!bare || _attrCount != 1) return false;
            _noParse = true;
            return true;
        }
        if (Is(t, HashSprite, "SPRITE")) return ApplySprite(t);
        if (Is(t, HashAnim, "ANIM")) return ApplyAnim(t);
        return false;
    }

    /// <summary>
    /// The first attribute must be name or index, with the options after it. A sprite has no
    /// closing tag; the element is added at once.
    /// </summary>
    bool ApplySprite(in XmlTagAttribute t)
    {
        if (t.valueType != TagValueType.None || _attrCount < 2) return false;
        var pkg = _s.FacePackage;
        int n = pkg?.Length ?? 0;
        ref var first = ref _attrs[1];
        int index = -1;
        if (Is(first, HashName, "NAME"))
        {
            var want = Value(first);
            // The wanted text only has to begin with a sprite's name, case included, and the
            // lowest matching slot wins. Empty slots and nameless sprites are passed over.
            for (int k = 0; k < n; k++)
                if (pkg![k] is { } sp && !string.IsNullOrEmpty(sp.name) && want.StartsWith(sp.name, StringComparison.Ordinal)) { index = k; break; }
        }
        else if (Is(first, HashIndex, "INDEX"))
        {
            if (first.valueType != TagValueType.NumericalValue || !TryInt(Value(first), out index)) return false;
        }
        else return false;
        // A missing package has n = 0, so the range test rejects any index before the array is
        // touched.
        if (index < 0 || index >= n || pkg![index] is null) return false;
        if (!ImageOptions(2, out float scale, out var align, out var tint)) return false;
        AddImage(index, index, 0, scale, align, tint, anim: false);
        return true;
    }

    /// <summary>
    /// The value is three whole numbers: first frame, last frame and the rate stored in AnimFps.
    /// </summary>
    bool ApplyAnim(in XmlTagAttribute t)
    {
        if (t.valueType == TagValueType.None) return false;
        var v = Value(t);
        int c1 = v.IndexOf(',');
        if (c1 < 0) return false;
        int c2 = v[(c1 + 1)..].IndexOf(',');
        if (c2 < 0) return false;
        // The second search ran on a slice, so its result is shifted back to the full value: in
        // "0,3,10" c1 is 1, the slice gives 1 and c2 becomes 3.
        c2 += c1 + 1;
        if (!TryInt(v[..c1], out int f) || !TryInt(v[(c1 + 1)..c2], out int l) || !TryInt(v[(c2 + 1)..], out int step)) return false;
        var pkg = _s.FacePackage;
        int n = pkg?.Length ?? 0;
        // Asks for at least two frames, with the last one inclusive, and a positive rate.
        if (f < 0 || f >= l || l >= n || step <= 0) return false;
        // With no gap in the range, the animation can step through the frames without meeting an
        // empty slot.
        for (int k = f; k <= l; k++) if (pkg![k] is null) return false;
        if (!ImageOptions(1, out float scale, out var align, out var tint)) return false;
        AddImage(f, l, step, scale, align, tint, anim: true);
        return true;
    }

    /// <summary>
    /// Reads attributes from slot from on. One unknown name or bad value refuses the whole tag, and
    /// of repeated options the last counts.
    /// </summary>
    bool ImageOptions(int from, out float scale, out VerticalAlign align, out Color32 tint)
    {
        scale = 1;
        align = _s.DefaultSpriteAlign;
        tint = new Color32(255, 255, 255, 255);
        for (int k = from; k < _attrCount; k++)
        {
            ref var a = ref _attrs[k];
            if (Is(a, HashScale, "SCALE"))
            {
                // Scales above 0 up to 100 pass; written as !(scale > 0), the test would turn down
                // NaN as well.
                if (a.valueType != TagValueType.NumericalValue || !TryNumber(Value(a), out scale) || !(scale > 0) || scale > 100) return false;
            }
            else if (Is(a, HashAlign, "ALIGN"))
            {
                var v = Value(a);
                if (ValueIs(v, HashTop, a.valueHashCode, "TOP")) align = VerticalAlign.Top;
                else if (ValueIs(v, HashMiddle, a.valueHashCode, "MIDDLE")) align = VerticalAlign.Middle;
                else if (ValueIs(v, HashBottom, a.valueHashCode, "BOTTOM")) align = VerticalAlign.Bottom;
                else return false;
            }
            else if (Is(a, HashColor, "COLOR"))
            {
                if (!TryColor(a, out tint)) return false;
            }
            else return false;
        }
        return true;
    }

    /// <summary>An optional sign, then digits and one decimal point; reading stops at the first other character.</summary>
    public static bool TryNumber(ReadOnlySpan<char> v, out float value)
    {
        // Trailing characters are ignored, so "5abc" reads as 5, but at least one digit is needed:
        // "+" or "." alone fails.
        value = 0;
        int i = 0;
        bool neg = false;
        if (i < v.Length && v[i] is '+' or '-') { neg = v[i] == '-'; i++; }
        double x = 0, frac = 0.1;
        bool digits = false, point = false;
        for (; i < v.Length; i++)
        {
            char c = v[i];
            if (char.IsAsciiDigit(c))
            {
                digits = true;
                // In "12.5" the 5 adds 5 × 0.1. Whole digits are dropped once x has reached ten
                // million, which bounds long input: 123456789 reads as 12345678.
                if (point) { x += (c - '0') * frac; frac *= 0.1; }
                else if (x < 1e7) x = x * 10 + (c - '0');
            }
            else if (c == '.' && !point) point = true;
            else break;
        }
        if (!digits) return false;
        value = (float)(neg ? -x : x);
        return true;
    }

    static bool TryInt(ReadOnlySpan<char> v, out int value)
    {
        value = 0;
        // Spaces can occur inside a quoted value, so "0, 3, 10" works for an anim tag. Signs are
        // refused below.
        v = v.Trim(' ');
        // Nine digits reach at most 999999999, which fits an int, so the sum cannot overflow.
        if (v.Length == 0 || v.Length > 9) return false;
        foreach (char c in v)
        {
            if (!char.IsAsciiDigit(c)) return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }

    /// <summary>
    /// A value starting with '#' is read as hex digits and any other text is looked up by name; a
    /// value that was read as a number is no colour.
    /// </summary>
    bool TryColor(in XmlTagAttribute a, out Color32 c)
    {
        var v = Value(a);
        if (a.valueType == TagValueType.ColorValue) return TryHexColor(v, out c);
        c = default;
        if (a.valueType != TagValueType.StringValue) return false;
        for (int k = 0; k < NamedColors.Length; k++)
            if (ValueIs(v, NamedHashes[k], a.valueHashCode, NamedColors[k].Item1)) { c = NamedColors[k].Item2; return true; }
        return false;
    }

    /// <summary>
    /// The names must be in capitals, because only the tag's side is upper-cased in the comparison.
    /// </summary>
    static readonly (string, Color32)[] NamedColors =
    [
        ("RED", new Color32(255, 0, 0, 255)), ("GREEN", new Color32(0, 255, 0, 255)), ("BLUE", new Color32(0, 0, 255, 255)),
        ("BLACK", new Color32(0, 0, 0, 255)), ("WHITE", new Color32(255, 255, 255, 255)), ("YELLOW", new Color32(255, 235, 4, 255)),
        ("ORANGE", new Color32(255, 128, 0, 255)), ("PURPLE", new Color32(160, 32, 240, 255)),
    ];
    /// <summary>
    /// Has to stay below NamedColors: static initialisers run in textual order, and this one reads
    /// that table.
    /// </summary>
    static readonly int[] NamedHashes = NamedColors.Select(n => HashCode(n.Item1)).ToArray();

    /// <summary>#RGB, #RGBA, #RRGGBB or #RRGGBBAA; any digit that is not hexadecimal makes the colour invalid.</summary>
    public static bool TryHexColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = default;
        if (v.Length == 0 || v[0] != '#') return false;
        v = v[1..];
        Span<int> d = stackalloc int[8];
        if (v.Length is not (3 or 4 or 6 or 8)) return false;
        for (int i = 0; i < v.Length; i++)
        {
            int x = HexDigit(v[i]);
            if (x < 0) return false;
            d[i] = x;
        }
        // One digit stands for a doubled pair, and times 17 does that: 'F' gives 255 and '8' gives
        // 136, so #F80 is (255, 136, 0) with full alpha.
        if (v.Length <= 4)
        {
            c = new Color32((byte)(d[0] * 17), (byte)(d[1] * 17), (byte)(d[2] * 17), (byte)(v.Length == 4 ? d[3] * 17 : 255));
            return true;
        }
        // Two digits per channel, high one first: #FF800080 is (255, 128, 0) with alpha 128.
        c = new Color32((byte)(d[0] * 16 + d[1]), (byte)(d[2] * 16 + d[3]), (byte)(d[4] * 16 + d[5]), (byte)(v.Length == 8 ? d[6] * 16 + d[7] : 255));
        return true;
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    // ---- font --------------------------------------------------------------------------------------

    // per source character: its glyph at its run's size and style, when the font has one
    CharacterInfo[] _infos = new CharacterInfo[64];
    /// <summary>
    /// Indexed by position in the source text and not by glyph, like _infos, whose entry may be
    /// read only where this is true. Positions inside tags keep old values, but no run covers them.
    /// </summary>
    bool[] _present = new bool[64];

    void PrepareFont()
    {
        var font = _font!;
        if (!font.GetCharacterInfo('_', out _, _basePx, FontStyle.Normal) || !font.GetCharacterInfo('.', out _, _basePx, FontStyle.Normal))
            font.RequestCharactersInTexture("_.", _basePx, FontStyle.Normal);
        int length = 0;
        // The arrays must reach the end of the furthest run, as they are indexed by text position.
        // They grow together and do not shrink.
        foreach (var e in _elements) if (!e.isImage) length = System.Math.Max(length, e.textStart + e.textLength);
        if (_infos.Length < length) { _infos = new CharacterInfo[System.Math.Max(length, _infos.Length * 2)]; _present = new bool[_infos.Length]; }
        // Requesting characters may rebuild the atlas and so outdate coordinates read earlier in
        // the same pass. A second pass reads them again, and the bound of two keeps an overfull
        // atlas from looping.
        for (int pass = 0; pass < 2; pass++)
        {
            int before = s_fontRebuilds;
            foreach (var e in _elements)
            {
                if (e.isImage) continue;
                int px = PxSize(e.FontSize);
                var src = e.source.AsSpan(e.textStart, e.textLength);
                // glyphs already in the atlas are read at once; the run asks the font only for the ones it lacks
                int n = 0;
                for (int j = 0; j < src.Length; j++)
                {
                    char ch = src[j];
                    int at = e.textStart + j;
                    _present[at] = false;
                    // These characters keep _present false, and BuildGlyphs gives them a record
                    // without width or quad.
                    if (ch is '\n' or '\r' || char.IsSurrogate(ch) || !font.HasCharacter(ch)) continue;
                    if (font.GetCharacterInfo(ch, out _infos[at], px, e.FontStyle)) { _present[at] = true; continue; }
                    // Sized for the whole run, so the buffer cannot overflow however many of its
                    // characters are missing.
                    if (_request.Length < src.Length) Array.Resize(ref _request, System.Math.Max(_request.Length * 2, src.Length));
                    _request[n++] = ch;
                }
                if (n == 0) continue;
                font.RequestCharactersInTexture(_request.AsSpan(0, n), px, e.FontStyle);
                for (int j = 0; j < src.Length; j++)
                {
                    int at = e.textStart + j;
                    char ch = src[j];
                    if (!_present[at] && ch is not ('\n' or '\r') && !char.IsSurrogate(ch) && font.HasCharacter(ch))
                        _present[at] = font.GetCharacterInfo(ch, out _infos[at], px, e.FontStyle);
                }
            }
            // a repack moves every glyph (and at the largest atlas keeps only the last request): read them all again
            if (s_fontRebuilds == before) break;
            // Done between the passes but not after the second, where one more rebuild would
            // outdate the coordinates just read.
            if (pass == 0 && font.texture.width >= Font.MaxAtlasSize)
                font.RequestCharactersInTexture("_.", _basePx, FontStyle.Normal);
        }
        // Read after the last request so the coordinates match the final atlas. A font without an
        // underscore gets no bars, and one without a dot no ellipsis.
        _hasUnderscore = font.GetCharacterInfo('_', out _underscore, _basePx, FontStyle.Normal);
        _hasDot = font.GetCharacterInfo('.', out _dot, _basePx, FontStyle.Normal);
        if (_hasUnderscore)
        {
            // the bars sample the middle of the underscore
            var u = _underscore;
            // Each corner moves inwards by an eighth of both edges: a side from 0.40 to 0.48
            // becomes 0.41 to 0.47. Working along the edge vectors keeps this right for a glyph
            // stored rotated.
            var ex = (u.uvTopRight - u.uvTopLeft) / 8f;
            var ey = (u.uvTopLeft - u.uvBottomLeft) / 8f;
            _usTL = u.uvTopLeft + ex - ey;
            _usTR = u.uvTopRight - ex - ey;
            _usBR = u.uvBottomRight - ex + ey;
            _usBL = u.uvBottomLeft + ex + ey;
        }
    }

    // ---- glyphs ------------------------------------------------------------------------------------

    TRichTextGlyph NextGlyph(char ch)
    {
        // Keeps GlyphIndex equal to the record's place in _characters, which the result
        // dictionaries and links rely on. The colours are not reset here.
        if (_glyphsUsed == _glyphPool.Count) _glyphPool.Add(new TRichTextGlyph());
        var g = _glyphPool[_glyphsUsed++];
        g.Char = ch;
        g.OffsetX = g.OffsetY = g.Width = g.Height = g.Advance = 0;
        g.UnderlineColor = g.StrikethroughColor = null;
        g.GlyphIndex = _characters.Count;
        g.SpriteIndex = -1;
        g.HasQuad = g.IsImage = false;
        g.PenX = 0;
        g.src = -1;
        g.Line = _lines.Count - 1;
        _characters.Add(g);
        return g;
    }

    LineRect CurrentLine => _lines[^1];

    /// <summary>
    /// The limit is in pixels. Without wrapping or a maximum width it is infinite, so the overflow
    /// tests in BuildGlyphs cannot succeed.
    /// </summary>
    float WrapLimit()
    {
        if (_s.horizontalOverflow == HorizontalWrapMode.Wrap) return _s.generationExtents.X * _scale;
        return _s.maxOverflowWidth > 0 ? _s.maxOverflowWidth * _scale : float.PositiveInfinity;
    }

    /// <summary>
    /// The old line ends after the records made so far, so a '\n' already recorded belongs to the
    /// line it closes.
    /// </summary>
    void BreakLine(int indent)
    {
        CurrentLine.endCharIdx = _characters.Count;
        _lines.Add(NewLine(indent));
    }

    /// <summary>
    /// Makes a record for each character, line breaks and missing glyphs included, and one per
    /// image, so glyph order follows the text without its markup.
    /// </summary>
    void BuildGlyphs()
    {
        var font = _font!;
        float limit = WrapLimit();
        int indent = Px(_s.ParagraphHeadOffset);
        var pkg = _s.FacePackage;
        foreach (var e in _elements)
        {
            if (e.isImage)
            {
                var sp = pkg![e.SpriteIndex]!;
                float sw = e.SpriteScale * sp.rect.width * _scale, sh = e.SpriteScale * sp.rect.height * _scale;
                // An animated image gets a square cell with the side of its height: a 40 × 30
                // sprite takes 30 pixels when animated and 40 when still.
                float need = e.isAnim ? sh : sw;
                var line = CurrentLine;
                // An empty line accepts an image of any width, as a break there would only leave a
                // blank line. Lines made by wrapping get no indent; those after a '\n' do.
                if (line.Width > 0 && line.Width + need > limit - line.ParagraphHeadOffset) BreakLine(0);
                var g = NextGlyph('\0');
                g.IsImage = g.HasQuad = true;
                g.SpriteIndex = e.SpriteIndex;
                g.Height = (int)sh;
                g.Width = g.Advance = e.isAnim ? (int)sh : (int)sw;
                // Offsets count upwards from the baseline. With an ascent of 20 and a height of
                // 12, top gives 8, middle 4 and bottom 0.
                g.OffsetY = e.SpriteAlign switch { VerticalAlign.Top => Ascent - g.Height, VerticalAlign.Middle => (Ascent - g.Height) / 2, _ => 0 };
                g.top = g.bottom = e.tint;
                SetSpriteUv(g, sp);
                if (g.Width <= 0 || g.Height <= 0) g.HasQuad = false;
                CurrentLine.Width += g.Advance;
                if (e.isAnim)
                    AnimGlyphs[g.GlyphIndex] = NextAnim(e.SpriteIndex, e.SpriteEnd, e.AnimFps);
                if (e.LinkParam is not null) AddLink(e.LinkParam, g.GlyphIndex, g.GlyphIndex);
                continue;
            }
            int px = PxSize(e.FontSize);
            // The wrap below does not move glyphs from before this index, so a word that began in
            // an earlier run is not carried over whole.
            int runFirst = _characters.Count;
            var src = e.source.AsSpan(e.textStart, e.textLength);
            for (int j = 0; j < src.Length; j++)
            {
                char ch = src[j];
                var g = NextGlyph(ch);
                g.UnderlineColor = e.UnderlineColor;
                g.StrikethroughColor = e.StrikethroughColor;
                g.top = e.TopColor;
                g.bottom = e.BottomColor;
                if (ch == '\r') continue;
                if (ch == '\n') { BreakLine(indent); continue; }
                int at = e.textStart + j;
                if (!_present[at]) continue;
                // Lets EmitQuads find the texture coordinates again; −1 is left for the ellipsis
                // dots.
                g.src = at;
                ref var ci = ref _infos[at];
                int adv = ci.advance;
                var line = CurrentLine;
                // A first glyph wider than the limit stays where it is, so each line gets
                // something and the loop moves on.
                if (line.Width > 0 && line.Width + adv > limit - line.ParagraphHeadOffset)
                {
                    var old = line;
                    // this glyph is already recorded: the new line starts with it
                    old.endCharIdx = _characters.Count - 1;
                    var nl = NewLine(0);
                    nl.startCharIdx = _characters.Count - 1;
                    _lines.Add(nl);
                    g.Line = _lines.Count - 1;
                    // Word wrap is for ASCII characters. Others, such as Chinese ones, break right
                    // in front of themselves, and a space that does not fit starts the new line.
                    if (ch != ' ' && ch <= '\u007F')
                    {
                        // If neither the run nor the line holds a space in this range, the break
                        // stays directly before the current glyph, inside the word.
                        int from = System.Math.Max(runFirst, old.startCharIdx);
                        for (int k = _characters.Count - 2; k >= from; k--)
                        {
                            if (_characters[k].Char != ' ') continue;
                            int moved = 0;
                            // With 10-pixel glyphs and a limit of 65, the last t of "the cat"
                            // overflows at width 60. The space is at 3, so c and a move: the old
                            // line keeps 40, space included, and the new one starts with 20 before
                            // t is added.
                            for (int q = k + 1; q < _characters.Count - 1; q++) { moved += _characters[q].Advance; _characters[q].Line = g.Line; }
                            old.endCharIdx = k + 1;
                            nl.startCharIdx = k + 1;
                            old.Width -= moved;
                            nl.Width += moved;
                            break;
                        }
                    }
                    line = nl;
                }
                g.OffsetX = ci.minX;
                g.OffsetY = ci.minY;
                g.Width = ci.glyphWidth;
                g.Height = ci.glyphHeight;
                g.Advance = adv;
                g.HasQuad = g.Width > 0 && g.Height > 0;
                line.Width += adv;
            }
            // Link ranges include both ends and may run across line breaks.
            if (e.LinkParam is not null && _characters.Count > runFirst) AddLink(e.LinkParam, runFirst, _characters.Count - 1);
        }
        CurrentLine.endCharIdx = _characters.Count;
    }

    /// <summary>
    /// Corners go top left, top right, bottom right, bottom left, as in SetPositions. X and Z are
    /// the left and right edges, Y and W the bottom and top.
    /// </summary>
    static void SetSpriteUv(TRichTextGlyph g, Sprite sp)
    {
        var uv = sp.uv;
        g.VertexQuad[0].uv0 = new Vector2(uv.X, uv.W);
        g.VertexQuad[1].uv0 = new Vector2(uv.Z, uv.W);
        g.VertexQuad[2].uv0 = new Vector2(uv.Z, uv.Y);
        g.VertexQuad[3].uv0 = new Vector2(uv.X, uv.Y);
    }

    /// <summary>Gives an image glyph the texture rectangle of another sprite (the animation steps through frames).</summary>
    public static void SetSprite(TRichTextGlyph g, Sprite sp, int index)
    {
        // The quad keeps the size and place worked out from the first frame; only its texture
        // rectangle changes.
        g.SpriteIndex = index;
        SetSpriteUv(g, sp);
    }

    TRichTextAnim NextAnim(int first, int last, int fps)
    {
        if (_animsUsed == _animPool.Count) _animPool.Add(new TRichTextAnim());
        var a = _animPool[_animsUsed++];
        a.SpriteIndex = first;
        a.SpriteEnd = last;
        a.AnimFps = fps;
        // Counting starts at the frame of the layout, so a new generation restarts the animation
        // at its first sprite.
        a.LastFrame = Time.frameCount;
        return a;
    }

    void AddLink(string param, int start, int end)
    {
        // A link whose text is split by inner tags becomes several runs with the same string, and
        // they join here: <link=a>x<b>y</b> gives one link over both glyphs.
        if (_links.Count > 0 && _links[^1] is var prev && ReferenceEquals(prev.Param, param) && prev.GlyphEnd == start - 1)
        {
            prev.GlyphEnd = end;
            return;
        }
        if (_linksUsed == _linkPool.Count) _linkPool.Add(new TRichTextLink());
        var l = _linkPool[_linksUsed++];
        l.Param = param;
        l.GlyphStart = start;
        l.GlyphEnd = end;
        _links.Add(l);
    }

    // ---- lines -------------------------------------------------------------------------------------

    /// <summary>Baselines top to bottom; in truncate mode lines below the rectangle go. True when lines were removed.</summary>
    bool LineMetrics()
    {
        // b is the current baseline, measured down from the rectangle's top and so negative; d is
        // how far the previous line reached below its own.
        int b = 0, d = 0;
        int usMinY = _hasUnderscore ? _underscore.minY : 0;
        float spacing = _s.lineSpacing;
        float height = _s.generationExtents.Y * _scale;
        bool truncate = _s.verticalOverflow == VerticalWrapMode.Truncate;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            line.Height = Ascent;
            int t = li == 0 ? Ascent : LineHeight, u = 0;
            for (int k = line.startCharIdx; k < line.endCharIdx; k++)
            {
                var g = _characters[k];
                if (!g.HasQuad) continue;
                // A tall glyph pushes its line down until it clears the lowest glyph of the line
                // above.
                t = System.Math.Max(t, g.Height + g.OffsetY + d);
                line.Height = System.Math.Max(line.Height, g.Height + g.OffsetY);
                u = System.Math.Min(u, g.OffsetY);
            }
            // Spacing scales the step between lines and not the first ascent: with ascent 16, line
            // height 20 and spacing 1.5 the baselines are −16 and −46.
            if (li > 0) t = (int)(t * spacing);
            b -= t;
            // The baseline alone decides, so descenders may hang over the edge. In a rectangle 40
            // high the line at −46 goes, with all lines after it.
            if (truncate && b < -height)
            {
                // Reads startCharIdx before the line is released, since a pooled line may be
                // reset.
                DropFrom(line.startCharIdx);
                for (int r = li; r < _lines.Count; r++) LinePool.Release(_lines[r]);
                _lines.RemoveRange(li, _lines.Count - li);
                return true;
            }
            line.BaseLine = b;
            line.OffsetY = u;
            // Reaches down to the lower of the line's own glyphs and the underscore, so there is
            // room for an underline: baseline −46, lowest glyph −4 and underscore −3 give 50.
            RealTextHeight = -b - System.Math.Min(usMinY, u);
            RealTextWidth = System.Math.Max(RealTextWidth, line.Width + line.ParagraphHeadOffset);
            d = -u;
        }
        return false;
    }

    /// <summary>Removes the glyph records from <paramref name="count"/> on, with the animations and link parts they had.</summary>
    void DropFrom(int count)
    {
        // Runs before EmitQuads, when the image and text dictionaries are still empty, so only
        // animations and links need trimming.
        if (count >= _characters.Count) return;
        for (int k = count; k < _characters.Count; k++) AnimGlyphs.Remove(k);
        _characters.RemoveRange(count, _characters.Count - count);
        // Goes backwards so that removing an entry does not shift those still to be checked. A
        // link over 4 to 9 cut at 7 keeps 4 to 6.
        for (int l = _links.Count - 1; l >= 0; l--)
        {
            if (_links[l].GlyphStart >= count) _links.RemoveAt(l);
            else if (_links[l].GlyphEnd >= count) _links[l].GlyphEnd = count - 1;
        }
    }

    void AddEllipsis()
    {
        if (!_hasDot) return;
        var line = _lines[^1];
        int dots = 3 * _dot.advance;
        float width = _s.generationExtents.X * _scale;
        // Glyphs go from the end until the dots fit: with width 100 and dots of 12 pixels, the
        // line must come down to 88. If nothing is left, the dots are added even when they are too
        // wide.
        while (line.endCharIdx > line.startCharIdx && width < line.Width + dots)
        {
            var last = _characters[line.endCharIdx - 1];
            line.Width -= last.Advance;
            line.endCharIdx--;
            // The last line ends at the record count here, so this removes exactly the glyph just
            // taken off the line.
            DropFrom(line.endCharIdx);
        }
        // The dots use the settings' colours and not those of tags open where the text was cut.
        var top = (Color32)_s.color;
        var bottom = _s.GradientColor ? (Color32)_s.BottomColor : top;
        for (int k = 0; k < 3; k++)
        {
            var g = NextGlyph('.');
            g.src = -1;
            g.OffsetX = _dot.minX;
            g.OffsetY = _dot.minY;
            g.Width = _dot.glyphWidth;
            g.Height = _dot.glyphHeight;
            g.Advance = _dot.advance;
            g.HasQuad = g.Width > 0 && g.Height > 0;
            g.top = top;
            g.bottom = bottom;
            // NextGlyph does not extend a line, so the range is advanced by hand to include the
            // dot.
            line.endCharIdx++;
        }
        line.Width += dots;
    }

    void AddFinalLineFeed()
    {
        // Gives the caret an index behind the last visible glyph, also in an empty text. If
        // truncation removed all lines the record belongs to none and gets −1.
        var g = NextGlyph('\n');
        if (_lines.Count > 0)
        {
            var last = _lines[^1];
            g.Line = _lines.Count - 1;
            last.endCharIdx = _characters.Count;
        }
        else g.Line = -1;
    }

    void Place()
    {
        float w = _s.generationExtents.X * _scale, h = _s.generationExtents.Y * _scale;
        // The rectangle's centre as seen from the pivot: width 200 with pivot 0 gives 100.
        float px = w * (0.5f - _s.pivot.X), py = h * (0.5f - _s.pivot.Y), half = h / 2;
        int anchor = (int)_s.textAnchor;
        bool truncate = _s.verticalOverflow == VerticalWrapMode.Truncate;
        // How far the block is raised from baselines counted down from zero. For a height of 100,
        // a text height of 40 and a centred pivot, the three rows give 50, 20 and −10.
        float shift = anchor switch
        {
            0 or 1 or 2 => half + py,
            3 or 4 or 5 => py + RealTextHeight / 2f,
            6 or 7 or 8 => py + RealTextHeight - half,
            _ => 0,
        };
        // text taller than the rectangle starts at its top edge
        if (truncate && anchor is >= 3 and <= 8) shift = MathF.Min(shift, half + py);
        // A whole number, so that baselines stay on pixels after the move.
        int dy = (int)shift;
        foreach (var line in _lines)
        {
            line.BaseLine += dy;
            int column = anchor is >= 0 and <= 8 ? anchor % 3 : 0;
            float x = column switch { 0 => px - w / 2, 1 => px - line.Width / 2f, _ => px + w / 2 - line.Width };
            // The indent is added in each column, so it also moves centred and right-aligned lines
            // to the right.
            line.OffsetX = (int)(x + line.ParagraphHeadOffset);
        }
    }

    void EmitQuads()
    {
        float inv = 1f / _scale;
        float w = _s.generationExtents.X * _scale, h = _s.generationExtents.Y * _scale;
        // These undo the pivot offset from Place, so image quads are relative to the rectangle's
        // centre while text quads are relative to the pivot.
        float imgDx = (_s.pivot.X - 0.5f) * w, imgDy = (_s.pivot.Y - 0.5f) * h;
        float pad = _s.Outline ? OutlinePadding * _scale : 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            int pen = line.OffsetX;
            for (int k = line.startCharIdx; k < line.endCharIdx && k < _characters.Count; k++)
            {
                var g = _characters[k];
                // Bars, hit tests and the caret search read this pen position, so it is set for
                // records without a quad too.
                g.PenX = pen;
                g.Line = li;
                if (g.HasQuad)
                {
                    float x0 = pen + g.OffsetX, y0 = line.BaseLine + g.OffsetY, x1 = x0 + g.Width, y1 = y0 + g.Height;
                    if (g.IsImage)
                    {
                        x0 += imgDx; x1 += imgDx; y0 += imgDy; y1 += imgDy;
                        SetPositions(g.VertexQuad, x0 * inv, y0 * inv, x1 * inv, y1 * inv, g.top, g.bottom);
                        ImgGlyphs[g.GlyphIndex] = g;
                    }
                    else
                    {
                        // The ellipsis dots are the text records with a quad but no source
                        // position; they take their coordinates from _dot.
                        ref var ci = ref g.src >= 0 ? ref _infos[g.src] : ref _dot;
                        SetQuad(g.VertexQuad, x0, y0, x1, y1, g.top, g.bottom, ci.uvTopLeft, ci.uvTopRight, ci.uvBottomRight, ci.uvBottomLeft, pad, inv);
                        TxtGlyphs[g.GlyphIndex] = g;
                    }
                }
                pen += g.Advance;
            }
        }
    }

    static void SetPositions(UIVertex[] q, float x0, float y0, float x1, float y1, Color32 top, Color32 bottom)
    {
        q[0].position = new Vector3(x0, y1, 0); q[0].color = top;
        q[1].position = new Vector3(x1, y1, 0); q[1].color = top;
        q[2].position = new Vector3(x1, y0, 0); q[2].color = bottom;
        q[3].position = new Vector3(x0, y0, 0); q[3].color = bottom;
        // Clears uv1, so SetQuad has to write its packed rectangle after this call.
        q[0].uv1 = q[1].uv1 = q[2].uv1 = q[3].uv1 = default;
    }

    /// <summary>A text quad from pixel corners; with a padding the quad and its texture coordinates grow outwards and uv1 holds the packed glyph rectangle.</summary>
    static void SetQuad(UIVertex[] q, float x0, float y0, float x1, float y1, Color32 top, Color32 bottom,
        Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, float pad, float inv)
    {
        Vector2 uv1 = default;
        if (pad > 0)
        {
            // Texture distance per pixel times the padding: a glyph 20 pixels wide spanning 0.02
            // grows by 0.003 on each side for a pad of 3. A zero extent is skipped to avoid
            // dividing by it.
            float gw = x1 - x0, gh = y1 - y0;
            var ex = gw > 0 ? (tr - tl) / gw * pad : Vector2.Zero;
            var ey = gh > 0 ? (tl - bl) / gh * pad : Vector2.Zero;
            // Packed before the corners move, so uv1 describes the glyph itself and not the padded
            // area.
            uv1 = PackRect(tl, tr, br, bl);
            tl += -ex + ey; tr += ex + ey; br += ex - ey; bl += -ex - ey;
            x0 -= pad; y0 -= pad; x1 += pad; y1 += pad;
        }
        SetPositions(q, x0 * inv, y0 * inv, x1 * inv, y1 * inv, top, bottom);
        q[0].uv0 = tl; q[1].uv0 = tr; q[2].uv0 = br; q[3].uv0 = bl;
        q[0].uv1 = q[1].uv1 = q[2].uv1 = q[3].uv1 = uv1;
    }

    /// <summary>The texture rectangle of four corners packed per axis as min + floor((max − min) × 8192).</summary>
    public static Vector2 PackRect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Taking the extremes makes the corner order irrelevant, so rotated glyphs pack the same
        // way.
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        // A side from 0.25 to 0.5 packs to 2048.25. The minimum must lie in 0 to below 1 to remain
        // the fraction, and sizes are rounded down to steps of 1/8192.
        return new Vector2(min.X + MathF.Floor((max.X - min.X) * UvPackFactor), min.Y + MathF.Floor((max.Y - min.Y) * UvPackFactor));
    }

    /// <summary>The rectangle (min corner and size) packed by <see cref="PackRect"/>.</summary>
    public static (Vector2 min, Vector2 size) UnpackRect(Vector2 packed)
    {
        // For 2048.25 the whole part 2048 gives size 0.25 and the rest is the minimum, 0.25.
        var whole = new Vector2(MathF.Floor(packed.X), MathF.Floor(packed.Y));
        return (packed - whole, whole / UvPackFactor);
    }

    // ---- bars --------------------------------------------------------------------------------------

    void AddBars()
    {
        if (!_hasUnderscore) return;
        bool underline = false, strike = false;
        foreach (var e in _elements)
        {
            underline |= e.UnderlineColor.HasValue;
            strike |= e.StrikethroughColor.HasValue;
        }
        if (!underline && !strike) return;
        // Bar keys begin behind the closing line feed, the highest glyph index.
        int next = _characters.Count;
        // A strikethrough is the underscore raised by half the base ascent, whatever the size of
        // the struck text.
        int lift = (int)(Ascent / 2f);
        for (int li = 0; li < _lines.Count; li++)
        {
            if (underline) Bars(li, strike: false, 0, ref next);
            if (strike) Bars(li, strike: true, lift, ref next);
        }
    }

    void Bars(int lineIndex, bool strike, int lift, ref int next)
    {
        // Neighbouring glyphs of one colour share a bar. A change of colour, an uncoloured glyph
        // or an image closes it, while line breaks are passed over.
        var line = _lines[lineIndex];
        Color32? open = null;
        float x0 = 0, x1 = 0;
        for (int k = line.startCharIdx; k < line.endCharIdx && k < _characters.Count; k++)
        {
            var g = _characters[k];
            if (g.Char is '\n' or '\r') continue;
            Color32? c = g.IsImage ? null : strike ? g.StrikethroughColor : g.UnderlineColor;
            float left = g.PenX + g.OffsetX, right = left + g.Width;
            if (open is { } o && (c is null || c.Value != o))
            {
                EmitBar(lineIndex, x0, x1, o, lift, ref next);
                open = null;
            }
            if (c is null) continue;
            // A bar starts at the first glyph's visible edge. Later glyphs can lengthen it but not
            // shorten it, as a blank one of no width would otherwise do.
            if (open is null) { open = c; x0 = left; x1 = right; }
            else x1 = MathF.Max(x1, right);
        }
        if (open is { } last) EmitBar(lineIndex, x0, x1, last, lift, ref next);
    }

    void EmitBar(int lineIndex, float x0, float x1, Color32 color, int lift, ref int next)
    {
        var line = _lines[lineIndex];
        // A stretch whose glyphs have no visible width, such as lone spaces in many fonts, gets no
        // bar.
        if (x1 <= x0) return;
        if (_barsUsed == _barPool.Count) _barPool.Add(new TRichTextGlyph());
        var g = _barPool[_barsUsed++];
        g.Char = '_';
        g.GlyphIndex = next;
        g.IsImage = false;
        g.HasQuad = true;
        g.SpriteIndex = -1;
        // Position and thickness come from the base-size underscore, so a bar has the same
        // thickness under large and small text.
        float y0 = line.BaseLine + _underscore.minY + lift, y1 = y0 + _underscore.glyphHeight;
        g.Width = (int)(x1 - x0);
        g.Height = _underscore.glyphHeight;
        g.Line = lineIndex;
        SetQuad(g.VertexQuad, x0, y0, x1, y1, color, color, _usTL, _usTR, _usBR, _usBL, _s.Outline ? OutlinePadding * _scale : 0, 1f / _scale);
        TxtGlyphs[next++] = g;
    }

    // ---- queries -----------------------------------------------------------------------------------

    string BuildRealText()
    {
        if (_font is null) return "";
        var sb = new StringBuilder();
        // Images add nothing, so positions in this string fall behind glyph indices by one for
        // each image before them.
        foreach (var e in _elements) if (!e.isImage) sb.Append(e.source, e.textStart, e.textLength);
        return sb.ToString();
    }

    /// <summary>The line whose band (baseline + OffsetY up to baseline + Height) holds a local y; −1 when none.</summary>
    public int LineAt(float localY)
    {
        float y = localY * Scale;
        int lo = 0, hi = _lines.Count - 1;
        // The binary search relies on baselines falling from line to line. A point in a gap
        // between two bands ends in −1.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = _lines[mid];
            if (y > l.BaseLine + l.Height) hi = mid - 1;        // above this line: earlier lines
            else if (y < l.BaseLine + l.OffsetY) lo = mid + 1;  // below it
            else return mid;
        }
        return -1;
    }

    /// <summary>The glyph under a local point (the point strictly inside its box), or −1.</summary>
    public int GlyphAt(Vector2 local)
    {
        int li = LineAt(local.Y);
        if (li < 0) return -1;
        var line = _lines[li];
        float x = local.X * Scale, y = local.Y * Scale;
        for (int k = line.startCharIdx; k < line.endCharIdx && k < _characters.Count; k++)
        {
            var g = _characters[k];
            // Horizontally the advance cell counts, left edge included and right edge not, so a
            // shared edge belongs to the next glyph. Records without advance cannot be hit.
            if (x < g.PenX || x >= g.PenX + g.Advance) continue;
            float bottom = line.BaseLine + g.OffsetY;
            // The first cell that holds x decides. A record without height, such as a line break,
            // gives −1.
            return y > bottom && y < bottom + g.Height ? k : -1;
        }
        return -1;
    }

    /// <summary>The caret index (a glyph index) nearest a local point: the line by its band, then the glyph whose left edge is nearer than its right.</summary>
    public int CaretIndexAt(Vector2 local)
    {
        if (_lines.Count == 0) return 0;
        float y = local.Y * Scale, x = local.X * Scale;
        // The fallback for points below the last line.
        int li = _lines.Count - 1;
        for (int l = 0; l < _lines.Count; l++)
            if (y >= _lines[l].BaseLine + System.Math.Min(_lines[l].OffsetY, -(LineHeight - Ascent))) { li = l; break; }
        var line = _lines[li];
        int end = line.endCharIdx;
        // the break record at a line's end is where the caret goes past its last glyph
        for (int k = line.startCharIdx; k < end && k < _characters.Count; k++)
        {
            var g = _characters[k];
            if (g.Char == '\n' && k == end - 1) return k;
            // Left of a glyph's middle the caret goes before it; otherwise the next record is
            // tried.
            if (x < g.PenX + g.Advance / 2f) return k;
        }
        // Reached on a wrapped line, which has no '\n' at its end: the caret goes to the first
        // glyph of the next line.
        return System.Math.Min(end, _characters.Count - 1);
    }
}
