/*
 * Holds the easing shapes to their formulas and to rules shared by the whole Ease enum.
 * Easing.Evaluate is a plain function of shape and fraction, so no host or stepping is needed. One
 * test compares midpoints from a table; two others loop over the enum, so a new member is checked
 * for continuity and clamping without being listed, but needs its own row for the midpoint.
 */
using Calmora.Platform;

namespace Calmora.Platform.Tests.Tweening;

public class EasingTests
{
    // Mid-points worked out by hand from each shape's formula.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Every_shape_starts_at_0_ends_at_1_and_has_its_midpoint(Ease ease, float middle)
    {
        // The ends are compared exactly, so that a finished tween lands on its target. The usual
        // InExpo formula 2^(10t - 10) gives about 0.001 at 0 and so needs the end treated
        // separately.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // InExpo gives 2^-5 = 0.03125, and InBack gives 2.70158 * 0.125 - 1.70158 * 0.25 =
        // -0.0877. The in-out shapes are symmetric and pass through 0.5.
        Assert.Equal(middle, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Every_shape_is_continuous_and_lands_on_its_ends()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // The margin leaves room for that 0.001 step in the expo shapes and for the steep end
            // of InCirc, which is still about 0.0014 short of 1 at this distance.
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 1e-6f)) < 2e-3f, $"{ease} near 0");
            Assert.True(MathF.Abs(1f - Easing.Evaluate(ease, 1f - 1e-6f)) < 2e-3f, $"{ease} near 1");
            for (int i = 0; i < 200; i++)
            {
                float a = Easing.Evaluate(ease, i / 200f), b = Easing.Evaluate(ease, (i + 1) / 200f);
                // The limit is set by the circular shapes: InCirc rises by sqrt(1 - 0.995²), about
                // 0.1, in its last step of 0.005. A tighter bound would reject a correct curve.
                Assert.True(MathF.Abs(b - a) < 0.12f, $"{ease} jumps at {i / 200f}");
            }
        }
    }

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Out_back_and_elastic_overshoot_past_the_end(Ease ease)
    {
        float max = 0;
        for (int i = 0; i <= 100; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 100f));
        // OutBack already stands at 1.088 halfway, so 1.01 separates a real overshoot from
        // rounding.
        Assert.True(max > 1.01f, $"{ease} peaked at {max}");
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fractions_outside_0_to_1_clamp(float t, float expected)
    {
        // NaN needs care because Math.Clamp passes it through; here it has to count as 0, so that
        // it never reaches an animated value.
        foreach (var ease in Enum.GetValues<Ease>()) Assert.Equal(expected, Easing.Evaluate(ease, t));
    }

    [Theory]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    public void Out_shapes_mirror_their_in_shapes(Ease ein, Ease eout)
    {
        for (int i = 0; i <= 10; i++)
        {
            float t = i / 10f;
            // An out shape is its in shape turned about the centre. For quad at 0.5: 1 - 0.25 =
            // 0.75.
            Assert.Equal(1f - Easing.Evaluate(ein, 1f - t), Easing.Evaluate(eout, t), 4);
        }
    }
}
