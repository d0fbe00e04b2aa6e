using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>Where an inline image sits against the line: its top at the ascent, centred on half the ascent, or on the baseline.</summary>
public enum VerticalAlign : byte { Top = 0, Middle = 1, Bottom = 2 }

/// <summary>What a tag value is: nothing, a number (with an optional unit), a string, or a colour.</summary>
public enum TagValueType { None = 0, NumericalValue = 1, StringValue = 2, ColorValue = 4 }

/// <summary>One name (and value) read from a tag: its upper-case hash and where its value lies in the tag buffer.</summary>
public struct XmlTagAttribute
{
    public int nameHashCode;
    public TagValueType valueType;
    public int valueStartIndex;
    public int valueLength;
    public int valueHashCode;
    internal int nameStartIndex, nameLength;
    internal char unit;
}

/// <summary>Everything a <see cref="TTextGenerator"/> lays text out with.</summary>
public struct TTextGenerationSettings : IEquatable<TTextGenerationSettings>
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    /// <summary>Screen pixels per unit: glyphs are rasterised and placed on whole pixels of the drawn size.</summary>
    public float scaleFactor;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public bool alignByGeometry;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
    public bool updateBounds;
    public VerticalWrapMode verticalOverflow;
    public HorizontalWrapMode horizontalOverflow;
    public Vector2 generationExtents;
    public Vector2 pivot;
    public bool generateOutOfBounds;
    public float maxOverflowWidth;
    public Sprite?[]? FacePackage;
    public VerticalAlign DefaultSpriteAlign;
    public bool GradientColor;
    public Color BottomColor;
    public bool Outline;
    public Color OutlineColor;
    public float OutlineSize;
    public int ParagraphHeadOffset;
    public bool Ellipsis;

    static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-5f;
    static bool Near(Vector2 a, Vector2 b) => Near(a.X, b.X) && Near(a.Y, b.Y);

    /// <summary>Equal in every field but <see cref="generateOutOfBounds"/>; font and package by identity.</summary>
    public readonly bool Equals(TTextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && color == o.color && fontSize == o.fontSize && Near(lineSpacing, o.lineSpacing) &&
        richText == o.richText && Near(scaleFactor, o.scaleFactor) && fontStyle == o.fontStyle && textAnchor == o.textAnchor &&
        alignByGeometry == o.alignByGeometry && resizeTextForBestFit == o.resizeTextForBestFit &&
        resizeTextMinSize == o.resizeTextMinSize && resizeTextMaxSize == o.resizeTextMaxSize && updateBounds == o.updateBounds &&
        verticalOverflow == o.verticalOverflow && horizontalOverflow == o.horizontalOverflow &&
        Near(generationExtents, o.generationExtents) && Near(pivot, o.pivot) && Near(maxOverflowWidth, o.maxOverflowWidth) &&
        ReferenceEquals(FacePackage, o.FacePackage) && DefaultSpriteAlign == o.DefaultSpriteAlign && GradientColor == o.GradientColor &&
        BottomColor == o.BottomColor && Outline == o.Outline && OutlineColor == o.OutlineColor && Near(OutlineSize, o.OutlineSize) &&
        ParagraphHeadOffset == o.ParagraphHeadOffset && Ellipsis == o.Ellipsis;

    public override readonly bool Equals(object? obj) => obj is TTextGenerationSettings s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(font, fontSize, textAnchor, generationExtents, FacePackage);
    public static bool operator ==(TTextGenerationSettings a, TTextGenerationSettings b) => a.Equals(b);
    public static bool operator !=(TTextGenerationSettings a, TTextGenerationSettings b) => !a.Equals(b);
}

/// <summary>One run of the parse: text in one state, or one image.</summary>
public sealed class TRichTextElement
{
    public int Tag;
    internal string source = "";
    internal int textStart, textLength;
    public string Text => textLength == 0 ? "" : source.Substring(textStart, textLength);
    public string? LinkParam;
    public int FontSize;
    public FontStyle FontStyle;
    public Color32 TopColor, BottomColor;
    public Color32? UnderlineColor, StrikethroughColor;
    public int SpriteIndex, SpriteEnd, AnimFps;
    public float SpriteScale;
    public VerticalAlign SpriteAlign;
    internal Color32 tint;
    internal bool isImage, isAnim;
}

/// <summary>
/// One glyph record: a character (0 for an image) with its quad (top-left, top-right, bottom-right, bottom-left).
/// Sizes and offsets are whole pixels of the drawn size (units × the settings' scale factor); quad positions are
/// in the component's local units.
/// </summary>
public sealed class TRichTextGlyph
{
    public char Char;
    public readonly UIVertex[] VertexQuad = new UIVertex[4];
    public int OffsetX, OffsetY, Width, Height, Advance;
    public Color32? UnderlineColor, StrikethroughColor;
    public int GlyphIndex;
    public int SpriteIndex = -1;
    /// <summary>Whether the record draws (line breaks, missing characters and spaces do not).</summary>
    public bool HasQuad;
    public bool IsImage;
    /// <summary>The pen position of the record on its line, in pixels (set at placement).</summary>
    public int PenX;
    /// <summary>The line the record ended on.</summary>
    public int Line;
    internal int src = -1; // its source character's entry in the layout's glyph table (−1: the ellipsis dot)
    internal Color32 top, bottom;
}

/// <summary>An animated image: frames SpriteIndex..SpriteEnd of the package, one step every AnimFps engine frames.</summary>
public sealed class TRichTextAnim
{
    public int SpriteIndex, SpriteEnd, AnimFps, LastFrame;
}

/// <summary>A link: its parameter and the inclusive range of glyph indices it covers.</summary>
public sealed class TRichTextLink
{
    public string Param = "";
    public int GlyphStart, GlyphEnd;
}

/// <summary>One laid-out line (pooled). Metrics in pixels of the drawn size; [startCharIdx, endCharIdx) in the glyph list.</summary>
public sealed class LineRect
{
    public int Width, Height, BaseLine, OffsetX, OffsetY, ParagraphHeadOffset, startCharIdx, endCharIdx;

    internal void Zero() => Width = Height = BaseLine = OffsetX = OffsetY = ParagraphHeadOffset = startCharIdx = endCharIdx = 0;
}
