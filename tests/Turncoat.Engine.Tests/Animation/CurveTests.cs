/*
 * Pins down how Curve evaluates between, at and beyond its keys, and the landmark values of the
 * Waves helpers. Plain curves hold their end values outside the keys, while curves made by
 * Curve.Cycle fold time into one period and join the last key to the first. Keys are chained onto
 * a new curve and then sampled with Evaluate.
 */
using Turncoat.Engine.Animation;

namespace Turncoat.Engine.Tests.Animation;

public class CurveTests
{
    /// <summary>
    /// The value climbs from 0 at time 0 to 10 at time 1 and is back to 0 at time 2, so Linear
    /// gives 5 at both 0.5 and 1.5. Keys must be sorted by time for that to come out.
    /// </summary>
    private static Curve Tent(CurveMode mode) => new Curve(mode).Key(1f, 10f).Key(0f, 0f).Key(2f, 0f); // out of order on purpose

    [Theory]
    [InlineData(CurveMode.Linear, 0.5f, 5f)]
    [InlineData(CurveMode.Linear, 1.5f, 5f)]
    [InlineData(CurveMode.Step, 0.99f, 0f)]
    [InlineData(CurveMode.Step, 1.5f, 10f)]
    [InlineData(CurveMode.Smooth, 1f, 10f)]
    [InlineData(CurveMode.Smooth, 0f, 0f)]
    [InlineData(CurveMode.Linear, -3f, 0f)] // before the first key: its value
    [InlineData(CurveMode.Linear, 9f, 0f)]  // after the last key: its value
    [InlineData(CurveMode.Smooth, float.NaN, 0f)]
    public void Curves_pass_through_their_keys_and_hold_outside(CurveMode mode, float t, float expected)
    {
        Assert.Equal(expected, Tent(mode).Evaluate(t), 4);
    }

    [Fact]
    public void Smooth_curves_ease_out_of_end_keys_and_stay_between_monotone_keys()
    {
        var c = new Curve().Key(0, 0).Key(1, 1).Key(2, 3);
        Assert.True(c.Evaluate(0.1f) < 0.1f);            // flat start: eases in
        for (float t = 0; t <= 2f; t += 0.05f)
        {
            float v = c.Evaluate(t), next = c.Evaluate(t + 0.05f);
            Assert.InRange(v, 0f, 3f);
            // The small slack absorbs float rounding. Near the end the second sample lies past the
            // last key, where the curve holds 3 and so cannot fall.
            Assert.True(next >= v - 1e-5f, $"falls at {t}");
        }
    }

    [Fact]
    public void A_replaced_key_keeps_one_key_per_time()
    {
        var c = new Curve(CurveMode.Linear).Key(0, 1).Key(1, 2).Key(0, 5);
        // Time 0 is keyed twice; the later value 5 replaces 1 instead of adding a third key.
        Assert.Equal(2, c.KeyCount);
        Assert.Equal(5f, c.Evaluate(0f));
    }

    [Fact]
    public void A_cycle_wraps_and_runs_from_its_last_key_into_its_first()
    {
        var c = Curve.Cycle(1f, CurveMode.Linear).Key(0.25f, 10f).Key(0.75f, -10f);
        Assert.Equal(10f, c.Evaluate(0.25f), 4);
        // Time 3.25 folds to 0.25, and -0.25 below folds to 0.75, so negative times wrap forwards
        // too.
        Assert.Equal(10f, c.Evaluate(3.25f), 4);
        Assert.Equal(-10f, c.Evaluate(-0.25f), 4);
        Assert.Equal(0f, c.Evaluate(0f), 4);    // halfway from -10 at 0.75 to 10 at 1.25
        // A quarter of the way from 0.75 to 1.25: -10 + 0.25 * 20 = -5. The next line reads 0.125
        // as 1.125, three quarters of the way, which gives 5.
        Assert.Equal(-5f, c.Evaluate(0.875f), 4);
        Assert.Equal(5f, c.Evaluate(0.125f), 4);
    }

    [Theory]
    [InlineData(CurveMode.Smooth)]
    [InlineData(CurveMode.Linear)]
    public void A_cycle_is_continuous_everywhere_including_across_the_wrap(CurveMode mode)
    {
        var c = Curve.Cycle(1.2f, mode).Key(0.1f, 0f).Key(0.4f, 30f).Key(0.5f, 25f).Key(0.9f, -20f);
        const float step = 0.001f;
        // The steepest linear stretch falls 45 in 0.4 s, about 0.11 a step, so the 0.5 limit
        // leaves room for steeper smooth curves yet catches a jump. The range crosses the wrap at
        // 0 and at 1.2.
        for (float t = -1.2f; t < 2.4f; t += step)
            Assert.True(MathF.Abs(c.Evaluate(t + step) - c.Evaluate(t)) < 0.5f, $"jump at {t}");
        Assert.Equal(c.Evaluate(0.05f), c.Evaluate(1.25f), 3);
    }

    [Fact]
    public void Cycle_keys_must_lie_in_the_period_and_keys_must_be_finite()
    {
        // The period is half open: a key at 1 in a cycle of 1 would fall on the same moment as a
        // key at 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => Curve.Cycle(1f).Key(1f, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Curve.Cycle(1f).Key(-0.1f, 0f));
        Assert.Throws<ArgumentException>(() => new Curve().Key(float.NaN, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Curve.Cycle(0f));
    }

    [Fact]
    public void Empty_and_single_key_curves_are_constant()
    {
        Assert.Equal(0f, new Curve().Evaluate(3f));
        Assert.Equal(7f, Curve.Cycle(2f).Key(1f, 7f).Evaluate(0.3f));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0.25f)]
    [InlineData(1.75f, 0f, 0.75f)]
    [InlineData(-0.25f, 0f, 0.75f)]
    [InlineData(0.25f, 0.5f, 0.75f)]
    public void Phase_folds_time_into_a_cycle(float time, float shift, float expected)
    {
        // With a period of 1 the result is the fraction of time plus shift: 0.25 + 0.5 gives 0.75,
        // and -0.25 comes up to 0.75 and not to a negative phase.
        Assert.Equal(expected, Waves.Phase(time, 1f, shift), 5);
    }

    [Fact]
    public void Wave_shapes_hit_their_landmarks()
    {
        Assert.Equal(1f, Waves.Sine(0.25f), 5);
        Assert.Equal(-1f, Waves.Cosine(0.5f), 5);
        // A full sine would be -1 here; the half sine stays at 0 through the second half of the
        // cycle.
        Assert.Equal(0f, Waves.HalfSine(0.75f), 5);
        Assert.Equal(0.5f, Waves.SmoothStep(0.5f), 5);
        Assert.Equal(1f, Waves.Ramp(3f, 1f, 2f));
        Assert.Equal(0f, Waves.Ramp(0.5f, 1f, 2f));
    }
}
