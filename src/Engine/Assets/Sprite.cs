using System.Numerics;

namespace Vantor.Engine;

/// <summary>A rectangle of a texture to draw, with its pivot and the borders that nine-slicing keeps unscaled.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        this.border = border;
        name = texture.name;
    }

    /// <summary>The whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f));

    public string name;
    public readonly Texture2D texture;

    /// <summary>Pixel rectangle in the texture (origin bottom-left).</summary>
    public readonly Rect rect;

    /// <summary>Pivot as a fraction of the rectangle (0..1, origin bottom-left).</summary>
    public readonly Vector2 pivot;

    public readonly float pixelsPerUnit;

    /// <summary>Left, bottom, right, top border widths in pixels.</summary>
    public readonly Vector4 border;

    /// <summary>The four UV corners' extremes: (uMin, vMin, uMax, vMax).</summary>
    public Vector4 uv => new(rect.x / texture.width, rect.y / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);

    public override string ToString() => $"Sprite '{name}' {rect.width}x{rect.height}";
}
