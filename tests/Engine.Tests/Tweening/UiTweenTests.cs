/*
 * Checks that tweens on graphics, canvas groups and rect transforms change the right properties
 * over time. Each test adds an element through the fixture, starts linear tweens, sets the length
 * of a frame and ticks the driver. The expected values are then the linear share of the time gone
 * by.
 */
using System.Numerics;
using Vantor.Engine.Tests.UI;
using Vantor.Engine.UI;

namespace Vantor.Engine.Tests.Tweening;

public class UiTweenTests
{
    readonly UiFixture _ui = new();

    [Fact]
    public void LogoFadeSequenceFadesFromTheAuthoredAlphaThenCalls()
    {
        var logo = _ui.Add<RawImage>("Logo1", Vector2.Zero, new Vector2(100, 100));
        logo.color = new Color(1, 1, 1, 0.3f);
        int entered = 0;
        Tweens.Sequence().Append(logo.DOFade(1f, 0.7f).SetEase(Ease.Linear)).AppendCallback(() => entered++);
        _ui.Driver.FrameSeconds = 0.1f;
        _ui.Driver.Tick(4);
        // Four frames of 0.1 s are 0.4 of 0.7 s, so alpha is 0.3 + 0.4 = 0.7; a fade that started
        // from 0 would stand near 0.571.
        Assert.Equal(0.3f + 0.7f * (0.4f / 0.7f), logo.color.a, 3);
        Assert.Equal((1f, 1f, 1f), (logo.color.r, logo.color.g, logo.color.b));
        Assert.Equal(0, entered);
        _ui.Driver.Tick(4);
        Assert.Equal(1f, logo.color.a);
        Assert.Equal(1, entered);
    }

    [Fact]
    public void CanvasGroupFadeOnUnscaledTimeWhileTheGameIsPaused()
    {
        var group = _ui.Add<CanvasGroup>("Panel", Vector2.Zero, new Vector2(10, 10));
        group.DOFade(0f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        _ui.Driver.FrameSeconds = 0.1f;
        _ui.Driver.Tick(3);
        // After 0.3 of 0.5 s alpha is down to 0.4; on scaled time it would not have moved.
        Assert.Equal(0.4f, group.alpha, 3);
    }

    [Fact]
    public void RectMovesAndSizesAndKillingTheObjectKillsItsGraphicsTweensToo()
    {
        var image = _ui.Add<Image>("Button", Vector2.Zero, new Vector2(10, 10));
        var rt = (RectTransform)image.transform;
        rt.DOAnchorPos(new Vector2(100, 50), 1f).SetEase(Ease.Linear);
        rt.DOSizeDelta(new Vector2(30, 30), 1f).SetEase(Ease.Linear);
        image.DOColor(new Color(0, 0, 0, 1), 1f).SetEase(Ease.Linear);
        _ui.Driver.FrameSeconds = 0.25f;
        _ui.Driver.Tick(2);
        Assert.Equal(new Vector2(50, 25), rt.anchoredPosition);
        Assert.Equal(new Vector2(20, 20), rt.sizeDelta);
        Assert.Equal(0.5f, image.color.r, 3);

        // The tweens belong to two components, two on the rect and one on the image, and one call
        // on their object must stop all three.
        Assert.Equal(3, image.sceneObject.DOKill());
        _ui.Driver.Tick(2);
        Assert.Equal(new Vector2(50, 25), rt.anchoredPosition);
        Assert.Equal(0.5f, image.color.r, 3);
    }
}
