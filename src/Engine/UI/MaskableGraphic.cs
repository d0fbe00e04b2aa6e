namespace Vantor.Engine.UI;

/// <summary>A graphic that masks above it (<see cref="Mask"/>, <see cref="RectMask2D"/>) may clip.</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] bool _maskable = true;
    [SerializeField] bool _cullWhenClipped = true;

    public bool maskable
    {
        get => _maskable;
        set { if (_maskable == value) return; _maskable = value; Canvas.MarkChanged(this); }
    }

    /// <summary>Lets a clip rectangle hide the whole graphic when it lies outside (scroll lists).</summary>
    public bool cullWhenClipped
    {
        get => _cullWhenClipped;
        set { if (_cullWhenClipped == value) return; _cullWhenClipped = value; Canvas.MarkChanged(this); }
    }
}
