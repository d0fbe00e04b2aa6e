namespace Vantor.Engine.UI;

/// <summary>
/// Clips its subtree (itself included) to its rectangle, as an axis-aligned clip rectangle on the draw list;
/// nested ones intersect. Graphics entirely outside are not drawn, and ray casts outside miss.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => transform as RectTransform ?? (RectTransform)sceneObject.AddComponent(typeof(RectTransform));

    protected internal override void Awake() => sceneObject.AddComponent(typeof(RectTransform));

    internal override bool drawsInCanvas => true;
}

/// <summary>
/// Masks its subtree by the shape of its own graphic through the stencil buffer: the graphic draws into the
/// stencil (and on screen only with <see cref="showMaskGraphic"/>), the children draw only where it did, then
/// the graphic is drawn again to take its mark back out. Nested masks stack (each one level deeper).
/// Ray casts outside the mask's rectangle miss its children.
/// </summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;

    public RectTransform rectTransform => transform as RectTransform ?? (RectTransform)sceneObject.AddComponent(typeof(RectTransform));

    public Graphic? graphic => GetComponent<Graphic>();

    /// <summary>A mask without an enabled graphic masks nothing.</summary>
    public bool MaskEnabled() => isActiveAndEnabled && graphic is { isActiveAndEnabled: true };

    protected internal override void Awake() => sceneObject.AddComponent(typeof(RectTransform));

    internal override bool drawsInCanvas => true;
}
