using Vantor.Engine;
using Vantor.Engine.UI;

public static partial class TransformExtensions
{
    /// <summary>Sets the colour of the light on the object.</summary>
    public static void SetLightColor(this SceneObject? o, Color color)
    {
        if (At(o) is not null && o!.GetComponent<Light>() is { } light) light.color = color;
    }

    /// <summary>Makes a UI rectangle fill its parent; a transform that is not a UI rectangle is left alone.</summary>
    public static void SetStrech(this Transform? t)
    {
        if (At(t) is not RectTransform r) return;
        r.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 0, 0);
        r.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 0, 0);
        r.anchorMin = System.Numerics.Vector2.Zero;
        r.anchorMax = System.Numerics.Vector2.One;
    }
}
