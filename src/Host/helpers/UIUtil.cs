using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

/// <summary>Canvas and rectangle shortcuts for the scripts.</summary>
public static class UIUtil
{
    /// <summary>0: screen-space overlay; 1: screen space with camera; any other value: world space.</summary>
    public static void SetCanvasMode(Canvas? canvas, int mode)
    {
        if (!EngineObject.IsAlive(canvas)) return;
        canvas.renderMode = mode switch
        {
            0 => RenderMode.ScreenSpaceOverlay,
            1 => RenderMode.ScreenSpaceCamera,
            _ => RenderMode.WorldSpace,
        };
    }

    /// <summary>Zero inset and size from the left and top edges, then both anchors at the centre.</summary>
    public static void SetRectCenter(RectTransform? rect)
    {
        if (!EngineObject.IsAlive(rect)) return;
        rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 0, 0);
        rect.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 0, 0);
        rect.anchorMin = new Vector2(0.5f);
        rect.anchorMax = new Vector2(0.5f);
    }
}
