using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Where a character sits in a font's atlas and how it is placed, in whole pixels, y up from the
/// baseline. The four UV corners name the glyph's corners on screen (top-left is the ink's upper
/// left), so a quad takes them without knowing how the atlas is laid out.
/// </summary>
public struct CharacterInfo
{
    public int index;
    public int size;
    public FontStyle style;
    public int advance;
    public int minX, maxX, minY, maxY;
    public Vector2 uvBottomLeft, uvBottomRight, uvTopLeft, uvTopRight;

    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
    public readonly int bearing => minX;
}
