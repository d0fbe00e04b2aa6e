using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// A filled rectangle in screen pixels: its bottom-left corner is the object's position (x, y),
/// its extent <see cref="size"/>. With a texture, the texture is stretched over it and tinted.
/// </summary>
public sealed class ScreenPanel : ScreenDrawable
{
    public Vector2 size = new(100, 100);
    public Color color = Color.white;
    public Texture2D? texture;

    public Rect rect
    {
        get
        {
            var p = transform.position;
            return new Rect(p.X, p.Y, size.X, size.Y);
        }
    }

    public override void Draw(DrawList list) => list.AddRect(rect, color, BaseState(texture));
}
