/*
 * Draws a texture as one tinted quad: the setters store changed values and mark the graphic dirty,
 * and OnPopulateMesh builds the quad from them.
 */
namespace Vantor.Engine.UI;

/// <summary>A texture (or the white texture) stretched over the rectangle through <see cref="uvRect"/>.</summary>
public sealed class RawImage : MaskableGraphic
{
    [SerializeField] Texture2D? _texture;
    [SerializeField] Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? texture
    {
        get => _texture;
        set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetAllDirty(); }
    }

    public Rect uvRect
    {
        get => _uvRect;
        set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); }
    }

    /// <summary>
    /// Null when neither this graphic nor its material has a texture.
    /// </summary>
    public override Texture2D? mainTexture => _texture ?? material?.mainTexture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, color, _uvRect.xMin, _uvRect.yMin, _uvRect.xMax, _uvRect.yMax);
    }

    /// <summary>
    /// Without its own texture the product is null and becomes 0, even if the material has one; 256
    /// pixels at UV width 0.5 give 128.
    /// </summary>
    public override float preferredWidth => _texture?.width * _uvRect.width ?? 0;
    public override float preferredHeight => _texture?.height * _uvRect.height ?? 0;
}
