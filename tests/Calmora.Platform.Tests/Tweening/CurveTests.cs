/*
 * Pins down how a Curve turns a time into a value: the shape between keys, the wrap modes outside
 * them, and the special cases of few keys or infinite tangents. The tests need no host, because
 * evaluation depends only on the keys and the wrap settings. Expected values come either from
 * arithmetic on the keys or from Curve.Default, whose own shape is fixed by the smoothstep test.
 */
using Calmora.Platform;

namespace Calmora.Platform.Tests.Tweening;

public class CurveTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void Two_flat_keys_give_smoothstep(float t, float expected)
    {
        Assert.Equal(expected, Curve.Default.Evaluate(t), 5);
        // With flat tangents the cubic reduces to 3t² - 2t³; at 0.25 that is 0.1875 - 0.03125 =
        // 0.15625.
        Assert.Equal(3 * t * t - 2 * t * t * t, Curve.EaseInOut(0, 0, 1, 1).Evaluate(t), 5);
    }

    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 4f)]
    [InlineData(1.5f, 5f)]
    [InlineData(2f, 6f)]
    public void A_linear_curve_is_a_straight_line(float t, float expected) =>
        Assert.Equal(expected, Curve.Linear(0, 2, 2, 6).Evaluate(t), 5);

    [Fact]
    public void Steep_tangents_overshoot_the_keys()
    {
        // Leaves 0 steeply and comes down onto 1 from above, so it passes well over 1 in between.
        var c = new Curve(new CurveKey(0, 0, 0, 6), new CurveKey(1, 1, -3, 0));
        float max = 0;
        for (int i = 0; i <= 100; i++) max = MathF.Max(max, c.Evaluate(i / 100f));
        Assert.True(max > 1.2f, $"peak {max}");
        Assert.Equal(1f, c.Evaluate(1f));
    }

    [Fact]
    public void A_middle_key_above_the_ends_overshoots_and_settles()
    {
        var c = Curve.Smooth((0, 0), (0.6f, 1.15f), (1, 1));
        Assert.Equal(1.15f, c.Evaluate(0.6f), 5);
        Assert.Equal(1f, c.Evaluate(1f));
        Assert.True(c.Evaluate(0.8f) > 1f);
    }

    [Theory]
    [InlineData(1.25f, 0.75f)]
    [InlineData(1.75f, 0.25f)]
    [InlineData(2.25f, 0.25f)]
    [InlineData(-0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    public void Ping_pong_reflects_time_outside_the_keys(float t, float mirrored)
    {
        var c = Curve.Default.WithWrap(CurveWrap.PingPong, CurveWrap.PingPong);
        // Time folds back at each end: 1.25 becomes 2 - 1.25 = 0.75, and 2.25 is a quarter into
        // the next forward pass.
        Assert.Equal(Curve.Default.Evaluate(mirrored), c.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(1.25f, 0.25f)]
    [InlineData(-0.25f, 0.75f)]
    public void Loop_repeats_the_span(float t, float same)
    {
        // Keys given without tangents are flat, so one span matches Curve.Default and can be
        // compared with it. Whole spans are added or removed: -0.25 + 1 = 0.75.
        var c = new Curve(new CurveKey(0, 0), new CurveKey(1, 1)) { PreWrap = CurveWrap.Loop, PostWrap = CurveWrap.Loop };
        Assert.Equal(Curve.Default.Evaluate(same), c.Evaluate(t), 5);
    }

    [Fact]
    public void Clamp_holds_the_end_values()
    {
        // No wrap mode is set, so this also fixes clamping as the default.
        var c = Curve.Linear(0, 3, 1, 5);
        Assert.Equal(3f, c.Evaluate(-10f));
        Assert.Equal(5f, c.Evaluate(10f));
    }

    [Fact]
    public void Keys_are_sorted_and_segments_are_found_among_many()
    {
        // The keys are passed out of order on purpose; finding a segment by time relies on the
        // constructor sorting them.
        var c = new Curve(new CurveKey(2, 20), new CurveKey(0, 0), new CurveKey(3, 30), new CurveKey(1, 10));
        Assert.Equal([0f, 1f, 2f, 3f], c.Keys.ToArray().Select(k => k.Time));
        for (int i = 0; i <= 3; i++) Assert.Equal(i * 10f, c.Evaluate(i));
        Assert.InRange(c.Evaluate(2.5f), 20f, 30f);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_earlier_value()
    {
        // An infinite outgoing slope makes a step. It needs its own case, as the cubic would
        // otherwise multiply by infinity; the new value takes over exactly at the next key.
        var c = new Curve(new CurveKey(0, 1, 0, float.PositiveInfinity), new CurveKey(1, 5));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Fact]
    public void Empty_and_single_key_curves_are_constant()
    {
        // No keys give 0, and a lone key gives its value at any time, even before its own.
        Assert.Equal(0f, new Curve().Evaluate(0.3f));
        Assert.Equal(7f, new Curve(new CurveKey(0.5f, 7)).Evaluate(-3f));
    }

    [Fact]
    public void Punch_rises_to_its_peak_and_returns_to_zero()
    {
        var c = Curve.Punch(0.25f);
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(1f, c.Evaluate(0.25f), 5);
        Assert.Equal(0f, c.Evaluate(1f));
        // The whole path is sampled to show no dip below 0 and no second peak over 1; the slack
        // covers float rounding.
        for (int i = 0; i <= 100; i++) Assert.InRange(c.Evaluate(i / 100f), -1e-4f, 1.0001f);
    }

    [Fact]
    public void WithKey_leaves_the_original_alone()
    {
        var a = Curve.Default;
        // The new key goes into a new curve, so code holding the first one sees no change.
        var b = a.WithKey(new CurveKey(0.5f, 2f));
        Assert.Equal(2, a.Count);
        Assert.Equal(3, b.Count);
        Assert.Equal(2f, b.Evaluate(0.5f));
    }
}
