/*
 * Turns linear progress into eased progress: an enum value picks a formula, and Evaluate applies
 * it to a time fraction. Everything is a pure function of its arguments with no shared state, so
 * calls may come in any order. Evaluate settles both ends before choosing a curve, so the formulas
 * only have to hold strictly between 0 and 1. The back and elastic curves leave the 0..1 range on
 * the way, so callers must accept fractions below 0 or above 1.
 */
namespace Vantor.Engine;

/// <summary>Easing curves. <see cref="Unset"/> means "the library default" (<see cref="Tweens.DefaultEase"/>).</summary>
public enum Ease
{
    /// <summary>
    /// As the first member this is 0, so a default-initialised Ease field holds it.
    /// </summary>
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The curves themselves: t in 0..1 → eased fraction, with f(0) = 0 and f(1) = 1 for every curve.</summary>
public static class Easing
{
    const float Back = 1.70158f;
    const float BackInOut = Back * 1.525f;
    const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Factor from scaled time to radians: with 10 * t inside the sine, one swing lasts 0.3 of the
    /// tween.
    /// </summary>
    const float ElasticPeriod = 2f * MathF.PI / 3f;
    const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        // The clamp gives exact end values, which the elastic formulas miss (InElastic would give
        // about -0.0005 at 0), and keeps the circular curves from taking the root of a negative
        // number.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            // Evaluates as OutQuad here, without consulting Tweens.DefaultEase.
            case Ease.Unset:
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * Cube(t - 1f);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * Pow4(t - 1f);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return 1f + u * u * u * u * u; }
            case Ease.InOutQuint: return t < 0.5f ? 16f * t * t * t * t * t : 1f + 16f * Pow4(t - 1f) * (t - 1f);
            // 2^-10 is 0.0009765625, so the bare power would start there instead of at 0; the
            // linear term removes that offset and fades out by t = 1.
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f)) - 0.0009765625f * (1f - t);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t) + 0.0009765625f * t;
            // Each half is rescaled to 0..1 and run through the one-sided curve; t = 0.5 takes the
            // second branch and gives 0.5 + 0.5 * 0.
            case Ease.InOutExpo:
                return t < 0.5f
                    ? 0.5f * Evaluate(Ease.InExpo, 2f * t)
                    : 0.5f + 0.5f * Evaluate(Ease.OutExpo, 2f * t - 1f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - Square(-2f * t + 2f)) + 1f);
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -0.5f * MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut)
                    : 0.5f * MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut) + 1f;
            // Dips below 0 first: t = 0.5 gives about -0.088.
            case Ease.InBack: return t * t * ((Back + 1f) * t - Back);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((Back + 1f) * u + Back) + 1f; }
            case Ease.InOutBack:
                return t < 0.5f
                    ? 0.5f * (4f * t * t * ((BackInOut + 1f) * 2f * t - BackInOut))
                    : 0.5f * (Square(2f * t - 2f) * ((BackInOut + 1f) * (2f * t - 2f) + BackInOut) + 2f);
            // The in-curve is the out-curve turned half a revolution, f(t) = 1 - OutBounce(1 - t).
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f + 0.5f * OutBounce(2f * t - 1f);
            // Numbers outside the enum run linearly instead of throwing.
            default: return t;
        }
    }

    static float Square(float x) => x * x;
    static float Cube(float x) => x * x * x;
    static float Pow4(float x) => x * x * x * x;

    static float OutBounce(float t)
    {
        // n equals d squared, so the first arc reaches exactly 1 at t = 1 / d; changing one
        // without the other breaks the joins.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Shifting t centres the parabola on its low point of 0.75: t = 0.5 becomes about -0.045
        // and yields 0.765625.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
