/*
 * Draws a string as a UI graphic and reports the size it would like to have. Property setters
 * store a value and mark the mesh, and where the preferred size depends on it also the layout, as
 * dirty; the work happens later in OnPopulateMesh and the preferred size getters. Those pack the
 * fields into TextGenerationSettings and pass them to a TextGenerator, one for drawing and another
 * for measuring. Enabled texts are also kept in a static list, through which a rebuilt font
 * reaches the texts that use it.
 */
using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>
/// Plain UI text: a string set in its rectangle by <see cref="TextGenerator"/> with the font (the default font
/// when none is set), size, style, colour, alignment, line spacing, rich-text switch, wrap and truncate modes
/// and best fit. Glyphs are rasterised at the canvas's scale so text stays sharp; when a font's atlas is
/// rebuilt every text on it rebuilds its mesh.
/// </summary>
public class Text : MaskableGraphic
{
    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable, so a disabled text gets no notice of a font
    /// rebuild.
    /// </summary>
    static readonly List<Text> Live = [];

    static Text()
    {
        // The list is static and would otherwise carry texts over from one engine loop to the
        // next.
        EngineLoop.Created += _ => Live.Clear();
        Font.textureRebuilt += OnFontRebuilt;
    }

    [SerializeField] Font? _font;
    [SerializeField] string _text = "";
    [SerializeField] int _fontSize = 14;
    [SerializeField] FontStyle _fontStyle;
    [SerializeField] float _lineSpacing = 1f;
    [SerializeField] TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] bool _richText = true, _bestFit;
    [SerializeField] int _minSize = 10, _maxSize = 40;
    [SerializeField] HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    TextGenerator? _generator, _layoutGenerator;

    public virtual string text
    {
        get => _text;
        // Null is stored as the empty string, so the field can be handed to the generator without
        // a check.
        set { value ??= ""; if (_text == value) return; _text = value; SetVerticesDirty(); SetLayoutDirty(); }
    }

    /// <summary>The font drawn with; reading it gives the default font when none was set.</summary>
    public Font? font
    {
        get => _font ?? Font.defaultFont;
        // Compares with the stored field, not the getter's result: assigning the default font to a
        // text that had none still counts as a change. The texture comes from the font too, hence
        // everything is marked dirty.
        set { if (ReferenceEquals(_font, value)) return; _font = value; SetAllDirty(); }
    }

    public int fontSize { get => _fontSize; set { if (_fontSize == value) return; _fontSize = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle == value) return; _fontStyle = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing == value) return; _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } }
    /// <summary>
    /// Alignment moves lines without changing their width or height, so the layout stays valid.
    /// </summary>
    public TextAnchor alignment { get => _alignment; set { if (_alignment == value) return; _alignment = value; SetVerticesDirty(); } }
    public bool supportRichText { get => _richText; set { if (_richText == value) return; _richText = value; SetVerticesDirty(); SetLayoutDirty(); } }
    /// <summary>
    /// The preferred sizes are measured with best fit off, so this switch and its two size limits
    /// only dirty the mesh.
    /// </summary>
    public bool resizeTextForBestFit { get => _bestFit; set { if (_bestFit == value) return; _bestFit = value; SetVerticesDirty(); } }
    public int resizeTextMinSize { get => _minSize; set { _minSize = value; SetVerticesDirty(); } }
    public int resizeTextMaxSize { get => _maxSize; set { _maxSize = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set { if (_hOverflow == value) return; _hOverflow = value; SetVerticesDirty(); SetLayoutDirty(); } }
    public VerticalWrapMode verticalOverflow { get => _vOverflow; set { if (_vOverflow == value) return; _vOverflow = value; SetVerticesDirty(); } }

    /// <summary>The layout of the last rebuild (lines, characters, best-fit size).</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();

    /// <summary>Screen pixels per unit for this text's canvas.</summary>
    public float pixelsPerUnit => canvas is { } c ? c.rootCanvas.scaleFactor : 1f;

    public override Texture2D? mainTexture => font?.texture;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Live.Add(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);

    static void OnFontRebuilt(Font f)
    {
        // Comparing the property instead of the field also catches texts that fall back to the
        // default font. Marking a text must not add to or remove from Live, since changing a list
        // during foreach throws.
        foreach (var t in Live)
            if (ReferenceEquals(t.font, f)) t.SetVerticesDirty();
    }

    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        font = font,
        color = color,
        fontSize = _fontSize,
        lineSpacing = _lineSpacing,
        richText = _richText,
        scaleFactor = pixelsPerUnit,
        fontStyle = _fontStyle,
        textAnchor = _alignment,
        resizeTextForBestFit = _bestFit,
        resizeTextMinSize = _minSize,
        resizeTextMaxSize = _maxSize,
        horizontalOverflow = _hOverflow,
        verticalOverflow = _vOverflow,
        generationExtents = extents,
        pivot = rectTransform.pivot,
    };

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var f = font;
        if (f is null) return;
        var r = rectTransform.rect;
        var settings = GetGenerationSettings(r.size);
        // Reads the field, so an override of the virtual text property does not alter what is
        // drawn.
        cachedTextGenerator.Populate(_text, settings, vh);
    }

    /// <summary>
    /// Measuring overwrites a generator's items and lines, so it gets an instance apart from the
    /// one that draws.
    /// </summary>
    TextGenerator LayoutGenerator => _layoutGenerator ??= new TextGenerator();

    public override float preferredWidth
    {
        get
        {
            if (font is null) return 0;
            // Zero extents are enough, because the width is measured with line breaks only at
            // '\n'.
            var s = GetGenerationSettings(Vector2.Zero);
            s.resizeTextForBestFit = false;
            return LayoutGenerator.GetPreferredWidth(_text, s);
        }
    }

    public override float preferredHeight
    {
        get
        {
            if (font is null) return 0;
            // Wrapping depends on the rectangle's current width, so the width has to be settled
            // before this height means anything.
            var s = GetGenerationSettings(new Vector2(rectTransform.rect.width, 0));
            s.resizeTextForBestFit = false;
            return LayoutGenerator.GetPreferredHeight(_text, s);
        }
    }
}
