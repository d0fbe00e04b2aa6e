using System.Numerics;
using Vantor.Engine.UI;

namespace Vantor.Engine;

/// <summary>The DO… shortcuts for UI: fades and colours of graphics and canvas groups, rectangle moves and sizes.</summary>
public static class UiTweenShortcuts
{
    /// <summary>Fades the graphic's colour alpha; the target is the graphic.</summary>
    public static Tweener<float> DOFade(this Graphic g, float endValue, float duration) =>
        Tweens.To(() => g.color.a, v => g.color = g.color with { a = v }, endValue, duration).SetTarget(g);

    public static Tweener<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        Tweens.To(() => g.color, v => g.color = v, endValue, duration).SetTarget(g);

    public static Tweener<float> DOFade(this CanvasGroup group, float endValue, float duration) =>
        Tweens.To(() => group.alpha, v => group.alpha = v, endValue, duration).SetTarget(group);

    /// <summary>Moves the anchored position; the target is the rectangle (its transform).</summary>
    public static Tweener<Vector2> DOAnchorPos(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(() => rt.anchoredPosition, v => rt.anchoredPosition = v, endValue, duration).SetTarget(rt);

    public static Tweener<Vector2> DOAnchorPosX(this RectTransform rt, float endValue, float duration) =>
        DOAnchorPos(rt, rt.anchoredPosition with { X = endValue }, duration);

    public static Tweener<Vector2> DOAnchorPosY(this RectTransform rt, float endValue, float duration) =>
        DOAnchorPos(rt, rt.anchoredPosition with { Y = endValue }, duration);

    public static Tweener<Vector2> DOSizeDelta(this RectTransform rt, Vector2 endValue, float duration) =>
        Tweens.To(() => rt.sizeDelta, v => rt.sizeDelta = v, endValue, duration).SetTarget(rt);
}
