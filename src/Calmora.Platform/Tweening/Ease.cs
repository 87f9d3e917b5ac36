/*
 * Turns an elapsed fraction into eased progress with closed-form formulas, holding no state.
 * Evaluate settles both ends first, so the formulas only see t strictly between 0 and 1. Out
 * shapes mirror their In partner as 1 − in(1 − t), and InOut shapes run a half-size In up to 0.5
 * and a half-size Out after it. Tweens.Step calls it once per step for tweens without a curve.
 */
namespace Calmora.Platform;

/// <summary>Named easing shapes for tweens: each maps the elapsed fraction 0..1 to the fraction of the way.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Evaluates <see cref="Ease"/> shapes. Every shape gives exactly 0 at t ≤ 0 and exactly 1 at t ≥ 1;
/// back and elastic overshoot in between.</summary>
public static class Easing
{
    private const float HalfPi = MathF.PI / 2f;
    private const float BackS = 1.70158f;              // the customary 10% overshoot of the back shapes
    private const float BackInOutS = BackS * 1.525f;
    /// <summary>
    /// Multiplies 10t, so one sine cycle spans 3 units of it, or 0.3 of the tween; the in-out
    /// factor multiplies 20t, giving 4.5 / 20 = 0.225.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;   // also catches NaN
        // Tweens.Step compares the result with 1 before writing the exact end value, so this can't
        // be approximate; OutExpo's formula alone would give 1 − 2^-10, about 0.999.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;

            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - Sq(1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * Sq(1f - t);

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Cube(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * Cube(1f - t);

            case Ease.InQuart: return Sq(t * t);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Sq(t * t) : 1f - 8f * Sq(Sq(1f - t));

            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, 10f - 20f * t);

            // The range of t keeps every root's argument from going negative, here and in the two
            // shapes below.
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Sq(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (1f + MathF.Sqrt(1f - Sq(2f - 2f * t)));

            // Dips below 0 before rising, to about −0.1 near t = 0.42.
            case Ease.InBack: return t * t * ((BackS + 1f) * t - BackS);
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((BackS + 1f) * u + BackS); }
            case Ease.InOutBack:
            {
                if (t < 0.5f) { float u = 2f * t; return 0.5f * u * u * ((BackInOutS + 1f) * u - BackInOutS); }
                float v = 2f * t - 2f;
                return 0.5f * (v * v * ((BackInOutS + 1f) * v + BackInOutS) + 2f);
            }

            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            // Both halves give 0.5 at t = 0.5, where the sine's angle is −π/2.
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -0.5f * MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod)
                    : 0.5f * MathF.Pow(2f, 10f - 20f * t) * MathF.Sin((20f * t - 11.125f) * ElasticInOutPeriod) + 1f;

            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                // At t = 0.25 this takes OutBounce(0.5) = 0.765625 and returns 0.5 × (1 −
                // 0.765625), about 0.117.
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * (1f + OutBounce(2f * t - 1f));

            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
    private static float Cube(float x) => x * x * x;

    // Four parabolic hops of shrinking height, the last landing exactly at 1.
    private static float OutBounce(float t)
    {
        // k is d squared, so the first hop reaches 1 at t = 1/d. Each later hop is centred on its
        // subtracted offset and touches 1 at both edges: the second has half-width 0.5/d, giving
        // 0.25 + 0.75. Changing one constant alone breaks these joins.
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
