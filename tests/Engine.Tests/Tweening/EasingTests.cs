/*
 * Checks Easing.Evaluate, which maps a time from 0 to 1 to a progress value. AllEases feeds every
 * enum value to the shared endpoint test, so a newly added ease is covered without editing it,
 * while the other tests pin sample values and the overshoot of particular curves.
 */
namespace Vantor.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveStartsAtZeroEndsAtOneAndHasNoJumpAtTheEnds(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Continuity at both ends: a curve that jumps (e.g. a naive exponential) fails here.
        Assert.InRange(Easing.Evaluate(ease, 1e-8f), -5e-4f, 5e-4f);
        // 1 - 6e-8 rounds to the largest float below 1, the last step before the end.
        Assert.InRange(Easing.Evaluate(ease, 1f - 6e-8f), 1f - 5e-4f, 1f + 5e-4f);
        // Out of range times clamp.
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
    }

    /// <summary>
    /// Unset gives the OutQuad value: 1 - 0.5 * 0.5 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    public void MidpointValues(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void OvershootingCurvesGoPastOne(Ease ease)
    {
        float max = 0f;
        // Samples the 99 interior hundredths; the 1.01 threshold below keeps rounding noise from
        // passing as overshoot.
        for (int i = 1; i < 100; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 100f));
        Assert.True(max > 1.01f, $"{ease} peaks at {max}");
    }

    [Fact]
    public void InBackDipsBelowZero()
    {
        // Only time is clamped, so the value may leave the 0 to 1 range.
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }
}
