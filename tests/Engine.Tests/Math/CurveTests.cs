/*
 * Checks keyframe curves: the value between two keys, at and beyond the ends, and how the key list
 * is kept in order. Expected numbers come from the cubic Hermite formula, where s is the position
 * within a segment from 0 to 1 and h01, h10 and h11 are its weights. Keys made from just a time
 * and a value have flat tangents, so halfway between two of them the curve is at their average,
 * which several tests use.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class CurveTests
{
    /// <summary>
    /// Without keys the result is 0. With one key its value holds at all three times, and the
    /// tangents of 5 have no effect since there is no segment to shape.
    /// </summary>
    [Fact]
    public void Empty_and_single_key_curves()
    {
        Assert.Equal(0f, new Curve().Evaluate(0.5f));
        var one = new Curve(new Keyframe(2f, 7f, 5f, 5f));
        Assert.Equal(7f, one.Evaluate(-100f));
        Assert.Equal(7f, one.Evaluate(2f));
        Assert.Equal(7f, one.Evaluate(100f));
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]   // h01(¼) = −2/64 + 3/16
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(9f, 1f)]
    public void Flat_tangents_give_the_smoothstep_and_hold_outside(float t, float expected)
    {
        var c = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        Assert.Equal(expected, c.Evaluate(t), 6);
    }

    [Theory]
    [InlineData(0.5f, 0.71875f)]    // s = ¼: h10·2·2 + h01 = 0.140625·4 + 0.15625
    [InlineData(1f, 1f)]            // s = ½: 0.125·4 + 0.5
    [InlineData(1.5f, 1.03125f)]    // s = ¾: h10·4 = 0.1875, h01 = 0.84375
    public void Tangents_are_slopes_scaled_by_the_segment_length(float t, float expected)
    {
        // A key takes time, value, in-tangent, out-tangent. The segment is 2 long, so the slope of
        // 2 counts as 4 in the formula.
        var c = new Curve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 1f, 0f, 0f));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void In_tangent_of_the_right_key_shapes_the_end_of_the_segment()
    {
        // Value at s = ½ with only the right key's in-tangent m: 0.5·v1 + h11(½)·dt·m = 0.5 − 0.125·1·4
        var c = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f, 4f, 0f));
        Assert.Equal(0f, c.Evaluate(0.5f), 6);
    }

    [Fact]
    public void Linear_curve_is_a_straight_line_between_its_keys()
    {
        var c = Curve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, c.Evaluate(0.5f), 5);
        Assert.Equal(3f, c.Evaluate(1.5f), 5);
        // Outside its keys the line does not go on: at 3 it stays at 4 instead of rising to 6.
        Assert.Equal(4f, c.Evaluate(3f));
        Assert.Equal(0f, c.Evaluate(-1f));
        Assert.Equal(2.5f, Curve.Constant(0f, 1f, 2.5f).Evaluate(0.3f));
    }

    /// <summary>
    /// 0.25 and 0.75 are segment midpoints, giving (1 + 0.8) / 2 = 0.9 and (0.8 + 0.5) / 2 = 0.65.
    /// 0.5 falls on the shared key, and 1.2 is past the end.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.9f)]
    [InlineData(0.5f, 0.8f)]
    [InlineData(0.75f, 0.65f)]
    [InlineData(1.2f, 0.5f)]
    public void Three_key_curve_picks_the_right_segment(float t, float expected)
    {
        // The motorbike's default acceleration curve.
        var c = new Curve(new Keyframe(0f, 1f), new Keyframe(0.5f, 0.8f), new Keyframe(1f, 0.5f));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_a_second_key_at_a_time_is_refused()
    {
        var c = new Curve();
        // AddKey returns the index where the key landed, or −1 if refused. The key at 0 goes in
        // front of the one at 1, and the key at 0.5 then lands between them at index 1.
        Assert.Equal(0, c.AddKey(1f, 10f));
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(1, c.AddKey(0.5f, 5f));
        Assert.Equal(-1, c.AddKey(0.5f, 99f));
        Assert.Equal(-1, c.AddKey(float.NaN, 1f));
        Assert.Equal(3, c.Length);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, c.Keys.ToArray().Select(k => k.Time));
        // The refused key must not overwrite the old one: still 5, not 99.
        Assert.Equal(5f, c.Evaluate(0.5f));

        var copy = c.Clone();
        c.RemoveKey(1);
        Assert.Equal(3, copy.Length);
        Assert.Equal(5f, c.Evaluate(0.5f), 5); // smoothstep midpoint of 0..10
        Assert.Equal(2, c.Length);
    }

    [Fact]
    public void Many_keys_each_segment_evaluates_between_its_own_neighbours()
    {
        var c = new Curve();
        // Added from last to first, so each new key must be put in front of the others.
        for (int i = 19; i >= 0; i--) c.AddKey(i * 0.5f, i * i);
        for (int i = 0; i < 19; i++)
        {
            Assert.Equal(i * i, c.Evaluate(i * 0.5f), 4);
            // Halfway between flat keys lies their average: for i = 3, time 1.75 gives (9 + 16) /
            // 2 = 12.5.
            Assert.Equal((i * i + (i + 1) * (i + 1)) / 2f, c.Evaluate(i * 0.5f + 0.25f), 3);
        }
    }

    [Fact]
    public void Infinite_tangent_makes_a_step()
    {
        // The left key's value holds right up to the next key. Putting infinity through the normal
        // formula would not give a finite number.
        var c = new Curve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(3f, c.Evaluate(1f));
    }

    [Fact]
    public void Evaluate_does_not_allocate()
    {
        var c = new Curve(new Keyframe(0f, 1f), new Keyframe(0.1f, 0.5f), new Keyframe(1f, 0.1f));
        // The first pass is not measured: a loop this long is recompiled on this thread while it
        // runs (on-stack replacement), and the compiler's own bytes would be counted, under load,
        // as if the curve had allocated.
        float sum = EvaluateMany(c);
        long before = ThreadAllocations.Begin();
        sum += EvaluateMany(c);
        Assert.Equal(0, ThreadAllocations.Since(before));
        Assert.True(sum > 0f);
    }

    static float EvaluateMany(Curve c)
    {
        float sum = 0f;
        // Times run from 0 to 0.9999, so both segments of the curve under test are visited.
        for (int i = 0; i < 10_000; i++) sum += c.Evaluate(i * 0.0001f);
        return sum;
    }
}
