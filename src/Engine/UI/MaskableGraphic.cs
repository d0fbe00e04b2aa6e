namespace Vantor.Engine.UI;

/// <summary>A graphic that masks above it (<see cref="Mask"/>, <see cref="RectMask2D"/>) may clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool maskable = true;

    /// <summary>Lets a clip rectangle hide the whole graphic when it lies outside (scroll lists).</summary>
    public bool cullWhenClipped = true;
}
