using System.Numerics;

namespace Vantor.Engine.UI;

/// <summary>
/// Sets its root canvas's scale factor each frame. Constant pixel size uses <see cref="scaleFactor"/>;
/// scale with screen size compares the screen to <see cref="referenceResolution"/> and blends the width and
/// height ratios logarithmically by <see cref="matchWidthOrHeight"/> (0 width, 1 height), so that
/// halving one side and doubling the other at 0.5 keeps the scale. Subclasses may replace the step.
/// </summary>
public class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(800, 600);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight;
    public float referencePixelsPerUnit = 100f;

    protected Canvas? canvas => GetComponent<Canvas>();

    /// <summary>Called by the canvas update for root canvases.</summary>
    protected internal virtual void Handle()
    {
        if (canvas is not { } c || !c.isRootCanvas || c.renderMode == RenderMode.WorldSpace) return;
        c.referencePixelsPerUnit = referencePixelsPerUnit;
        switch (uiScaleMode)
        {
            case ScaleMode.ConstantPixelSize: HandleConstantPixelSize(); break;
            case ScaleMode.ScaleWithScreenSize: HandleScaleWithScreenSize(); break;
        }
    }

    protected virtual void HandleConstantPixelSize() => SetScaleFactor(scaleFactor);

    protected virtual void HandleScaleWithScreenSize() =>
        SetScaleFactor(ScaleFor(new Vector2(Screen.width, Screen.height)));

    /// <summary>The scale this scaler picks for a screen of <paramref name="screen"/> pixels.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float rw = screen.X / referenceResolution.X, rh = screen.Y / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rw, rh),
            ScreenMatchMode.Shrink => MathF.Max(rw, rh),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(rw), MathF.Log2(rh), Mathf.Clamp01(matchWidthOrHeight))),
        };
    }

    protected void SetScaleFactor(float factor)
    {
        if (canvas is { } c) c.scaleFactor = factor;
    }
}
