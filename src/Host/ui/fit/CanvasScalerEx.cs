using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace Orvane.UI;

/// <summary>A canvas scaler that matches whichever side limits: the width when the screen is relatively narrower than the reference, else the height.</summary>
public class CanvasScalerEx : CanvasScaler
{
    /// <summary>0 (match width) or 1 (match height) for a screen of <paramref name="screen"/> pixels.</summary>
    public float MatchFor(Vector2 screen)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return matchWidthOrHeight;
        return screen.X / referenceResolution.X < screen.Y / referenceResolution.Y ? 0f : 1f;
    }

    protected override void HandleScaleWithScreenSize()
    {
        matchWidthOrHeight = MatchFor(new Vector2(Screen.width, Screen.height));
        base.HandleScaleWithScreenSize();
    }
}

/// <summary>Puts the two side pieces of a background just outside a 640-unit-wide centre.</summary>
public class GameBgAutoFit : Behaviour
{
    public RectTransform? lRectTransform;
    public RectTransform? rRectTransform;
    public float standardWidth;
    public float standardHeight;

    protected override void Awake()
    {
        if (lRectTransform is { destroyed: false } l) l.anchoredPosition = new Vector2(-320f - l.rect.width, 0);
        if (rRectTransform is { destroyed: false } r) r.anchoredPosition = new Vector2(r.rect.width + 320f, 0);
    }
}
