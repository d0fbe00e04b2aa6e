/*
 * Each draw builds fresh text settings from the label's current fields and passes them to the text
 * layout, so a changed field shows at the next draw without any rebuild call.
 */
using System.Numerics;

namespace Vantor.Engine;

/// <summary>
/// Plain text in a screen-pixel box whose bottom-left corner is the object's position. Without a
/// font of its own it uses <see cref="Font.defaultFont"/>.
/// </summary>
public sealed class ScreenLabel : ScreenDrawable
{
    public string text = "";
    public Vector2 size = new(200, 50);
    public Color color = Color.white;
    public int fontSize = 24;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    public bool wrap = true;
    public Font? font;

    /// <summary>
    /// Set at the first draw that finds no font and not cleared afterwards, so a label warns once
    /// instead of every frame.
    /// </summary>
    bool _warned;

    public Rect rect
    {
        get
        {
            // Rotation and scale are ignored: at (10, 20) the default size spans x 10 to 210, y 20
            // to 70.
            var p = transform.position;
            return new Rect(p.X, p.Y, size.X, size.Y);
        }
    }

    public override void Draw(DrawList list)
    {
        if (string.IsNullOrEmpty(text)) return;
        var f = font ?? Font.defaultFont;
        if (f is null)
        {
            if (!_warned) Log.Warning($"{sceneObject.GetPath()}: no font to draw the label with (Font.defaultFont is not set)");
            _warned = true;
            return;
        }
        var settings = new TextSettings(f, fontSize, color, rect, alignment)
        {
            style = fontStyle,
            lineSpacing = lineSpacing,
            wrap = wrap,
        };
        TextLayout.Draw(list, text, settings, BaseState());
    }
}
