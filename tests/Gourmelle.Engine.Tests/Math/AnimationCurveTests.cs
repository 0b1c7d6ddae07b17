/*
 * Checks AnimationCurve: evaluation between keys, wrapping outside them, and editing of the key
 * list. Evaluation is cubic Hermite, with tangents given as slopes per unit of time, so expected
 * values can be worked out by hand from the keys. Keyframe takes time, value, incoming tangent and
 * outgoing tangent, in that order. The editing tests depend on the order of their steps, since
 * each one works on the keys left by the step before.
 */
using com.quorvane.engine.math;
using Xunit;

namespace Gourmelle.Engine.Tests.Math;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1.75f, 5.5f)]
    [InlineData(2f, 6f)]
    public void Linear_tangents_give_linear_values(float time, float expected)
    {
        // The slope is (6 - 2) / 2 = 2, so time 1.75 gives 2 + 3.5 = 5.5.
        AnimationCurve curve = AnimationCurve.Linear(0f, 2f, 2f, 6f);
        MathAssert.Near(expected, curve.Evaluate(time), 1e-5f);
    }

    [Fact]
    public void Linear_tangents_stay_linear_across_several_keys()
    {
        // Each tangent equals the slope of its segment, 1 and then (-1 - 1) / 4 = -0.5, so time
        // 4.5 gives 1 - 0.5 * 3.5 = -0.75.
        var curve = new AnimationCurve(
            new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, -0.5f), new Keyframe(5f, -1f, -0.5f, 0f));
        MathAssert.Near(0.4f, curve.Evaluate(0.4f), 1e-5f);
        MathAssert.Near(0f, curve.Evaluate(3f), 1e-5f);
        MathAssert.Near(-0.75f, curve.Evaluate(4.5f), 1e-5f);
    }

    [Fact]
    public void EaseInOut_is_half_way_at_the_midpoint_and_flat_at_the_ends()
    {
        AnimationCurve curve = AnimationCurve.EaseInOut(1f, 10f, 3f, 20f);
        MathAssert.Near(15f, curve.Evaluate(2f), 1e-4f);
        // Time 1.5 is a quarter of the way, and 3s² - 2s³ at s = 0.25 is 0.15625.
        MathAssert.Near(10f + 10f * 0.15625f, curve.Evaluate(1.5f), 1e-4f);
        // A straight line would already have risen by 0.05 here; the flat start gives less than
        // 0.001.
        Assert.True(curve.Evaluate(1.01f) - 10f < 0.01f, "should leave the start slowly");
    }

    [Fact]
    public void Tangents_are_slopes_per_time_unit_over_a_long_segment()
    {
        // A two-second segment with slopes +2 and -2: the bump peaks at 1.0 in the middle.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 0f, -2f, 0f));
        // The slopes are scaled by the segment length of 2 to 4 and -4, and each adds 0.125 * 4 =
        // 0.5 at the middle.
        MathAssert.Near(1f, curve.Evaluate(1f), 1e-5f);
        // s = 0.25: h10 * 4 + h11 * -4 = 0.140625 * 4 + 0.046875 * 4.
        MathAssert.Near(0.75f, curve.Evaluate(0.5f), 1e-5f);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_left_value()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f, 0f, 0f), new Keyframe(2f, 0f));
        // The value holds right up to the next key and jumps exactly on it.
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
        // An infinite incoming tangent on the right key makes a step too, and its sign does not
        // matter.
        var stepIn = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 5f, float.NegativeInfinity, 0f));
        Assert.Equal(1f, stepIn.Evaluate(0.5f));
    }

    [Fact]
    public void Empty_and_single_key_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        // One key spans no time, so there is nothing to loop or bounce over, and the wrap modes
        // have no effect.
        var single = new AnimationCurve(new Keyframe(2f, 7f)) { preWrapMode = WrapMode.Loop, postWrapMode = WrapMode.PingPong };
        Assert.Equal(7f, single.Evaluate(-10f));
        Assert.Equal(7f, single.Evaluate(100f));
        // Equal start and end times give one key, since two keys may not share a time.
        Assert.Equal(1, AnimationCurve.Linear(1f, 4f, 1f, 9f).length);
        Assert.Equal(3f, AnimationCurve.Constant(0f, 5f, 3f).Evaluate(2.5f));
    }

    // Curve from (0, 0) to (1, 1) linear; time outside 0..1 with the given wrap modes.
    [Theory]
    [InlineData(WrapMode.Clamp, WrapMode.Clamp, 1.5f, 1f)]
    [InlineData(WrapMode.Once, WrapMode.Once, -0.5f, 0f)]
    [InlineData(WrapMode.ClampForever, WrapMode.ClampForever, 30f, 1f)]
    [InlineData(WrapMode.Default, WrapMode.Default, -3f, 0f)]
    [InlineData(WrapMode.Loop, WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.Loop, WrapMode.Loop, -0.25f, 0.75f)]
    [InlineData(WrapMode.Loop, WrapMode.Loop, 7.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, WrapMode.PingPong, 2.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, WrapMode.PingPong, -0.25f, 0.25f)]
    [InlineData(WrapMode.Loop, WrapMode.Clamp, 1.25f, 1f)]
    [InlineData(WrapMode.Clamp, WrapMode.Loop, -0.25f, 0f)]
    [InlineData(WrapMode.Clamp, WrapMode.PingPong, 1.5f, 0.5f)]
    public void Wrap_modes(WrapMode pre, WrapMode post, float time, float expected)
    {
        AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // The first mode governs times before the first key and the second those after the last.
        // Loop takes -0.25 to 0.75, and PingPong runs back from the end, so 1.25 becomes 2 - 1.25
        // = 0.75.
        curve.preWrapMode = pre;
        curve.postWrapMode = post;
        MathAssert.Near(expected, curve.Evaluate(time), 1e-5f);
    }

    [Fact]
    public void Loop_wraps_relative_to_the_first_key()
    {
        AnimationCurve curve = AnimationCurve.Linear(2f, 0f, 4f, 10f);
        curve.postWrapMode = WrapMode.Loop;
        // The curve lasts 2 from its start at 2, so 4.5 wraps to 2.5, a quarter of the way to 10.
        MathAssert.Near(2.5f, curve.Evaluate(4.5f), 1e-4f);
    }

    [Fact]
    public void Keys_are_kept_sorted_unique_and_copied()
    {
        var curve = new AnimationCurve();
        // AddKey returns the index where the key landed in time order, or -1 when that time is
        // taken, in which case the old key stays.
        Assert.Equal(0, curve.AddKey(new Keyframe(2f, 20f)));
        Assert.Equal(0, curve.AddKey(new Keyframe(0f, 0f)));
        Assert.Equal(1, curve.AddKey(1f, 10f));
        Assert.Equal(-1, curve.AddKey(1f, 99f));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));
        // Added by value, the middle key gets the slope through its neighbours.
        Assert.Equal(10f, curve[1].inTangent);
        Assert.Equal(10f, curve[1].outTangent);

        Keyframe[] copy = curve.keys;
        // The getter hands out a copy, so edits to it reach the curve only when the array is
        // assigned back.
        copy[0].value = 500f;
        Assert.Equal(0f, curve[0].value);

        // Moving a key past others sorts it again and returns its new index.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3f, 30f)));
        Assert.Equal(new[] { 1f, 2f, 3f }, curve.keys.Select(k => k.time));
        // Time 2 is taken, so the move is refused as a whole: the key keeps time 1 and value 10.
        Assert.Equal(0, curve.MoveKey(0, new Keyframe(2f, 0f)));
        Assert.Equal(10f, curve[0].value);

        curve.RemoveKey(1);
        Assert.Equal(new[] { 1f, 3f }, curve.keys.Select(k => k.time));

        // Assigning sorts the keys and keeps the first of those with equal times, so time 5 has
        // value 1, not 3.
        curve.keys = new[] { new Keyframe(5f, 1f), new Keyframe(-1f, 2f), new Keyframe(5f, 3f) };
        Assert.Equal(new[] { -1f, 5f }, curve.keys.Select(k => k.time));
        Assert.Equal(1f, curve[1].value);
    }

    [Fact]
    public void SmoothTangents_weight_flattens()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 4f), new Keyframe(3f, 0f));
        // At weight 0 the key takes the full slope through its neighbours, (0 - 0) / 3 = 0.
        curve.SmoothTangents(1, 0f);
        Assert.Equal(0f, curve[1].inTangent);
        // An end key has only one neighbour, at slope 4; the weight scales that by 1 - weight,
        // giving 2 and then 0.
        curve.SmoothTangents(0, 0.5f);
        Assert.Equal(2f, curve[0].outTangent);
        curve.SmoothTangents(0, 1f);
        Assert.Equal(0f, curve[0].outTangent);
    }
}
