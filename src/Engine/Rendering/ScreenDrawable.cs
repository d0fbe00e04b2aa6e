namespace Vantor.Engine;

/// <summary>
/// A behaviour that draws straight into screen space during the render phase, in hierarchy order
/// (parents before children, earlier siblings first). The demo's panels and labels are these;
/// UI canvases take their place later.
/// </summary>
public abstract class ScreenDrawable : Behaviour
{
    /// <summary>Draws with a higher order come later (on top), whatever the hierarchy says.</summary>
    public int sortingOrder;

    /// <summary>Adds this frame's geometry; only called while active and enabled.</summary>
    public abstract void Draw(DrawList list);

    /// <summary>The state every draw of this component starts from.</summary>
    protected DrawState BaseState(Texture2D? texture = null)
    {
        var s = new DrawState(texture);
        s.sortKey = sortingOrder;
        return s;
    }
}
