/*
 * Pins down the scalar helpers of Mathf: tolerant equality, angle and range wrapping,
 * interpolation, damping, rounding, powers of two, colour space conversion and noise. Most tests
 * are tables of inputs and expected results, chosen around wrap points, ties, zero and negative
 * values. SmoothDamp and PerlinNoise have no such table; loops check properties that must hold at
 * each step. Float results go through MathAssert where rounding is expected and through exact
 * equality where it is not.
 */
using com.quorvane.engine.math;
using Xunit;

namespace Gourmelle.Engine.Tests.Math;

public class MathfTests
{
    /// <summary>
    /// The permitted gap grows with the operands: 0.5 passes at a million while 0.00001 already
    /// fails at 1. Near zero a tiny gap remains, wide enough for 1e-44 but not for 1e-30.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_is_relative(float a, float b, bool expected)
    {
        Assert.Equal(expected, Mathf.Approximately(a, b));
        Assert.Equal(expected, Mathf.Approximately(b, a));
    }

    /// <summary>
    /// Whole turns drop out first, so -720 to 45 is 45. The tie at half a turn resolves to +180,
    /// not -180, also when it arrives as 540.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(-720f, 45f, 45f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    public void DeltaAngle_is_the_shortest_signed_difference(float current, float target, float expected)
    {
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target));
    }

    /// <summary>
    /// Negative input wraps upwards, unlike the % operator: -1 with length 3 gives 2, where % would
    /// give -1. An exact multiple such as -3 gives 0, not the length.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 0f)]
    [InlineData(7f, 3f, 1f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(2.5f, 1f, 0.5f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    public void Repeat_wraps_into_0_to_length(float t, float length, float expected)
    {
        MathAssert.Near(expected, Mathf.Repeat(t, length));
    }

    /// <summary>
    /// The motion repeats after twice the length. With length 2, an input of 5 is 1 into the second
    /// cycle, and -0.5 wraps to 3.5, which folds back to 4 - 3.5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(2.5f, 2f, 1.5f)]
    [InlineData(4f, 2f, 0f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-0.5f, 2f, 0.5f)]
    public void PingPong_bounces_between_0_and_length(float t, float length, float expected)
    {
        MathAssert.Near(expected, Mathf.PingPong(t, length));
    }

    [Theory]
    [InlineData(0f, 10f, 0.3f, float.PositiveInfinity, 1f / 60f)]
    [InlineData(5f, -5f, 1f, float.PositiveInfinity, 0.1f)]
    [InlineData(0f, 100f, 0.1f, 20f, 0.02f)]
    [InlineData(3f, 3.5f, 0.05f, float.PositiveInfinity, 0.5f)]
    public void SmoothDamp_settles_on_the_target_without_overshoot(float start, float target, float smoothTime,
        float maxSpeed, float dt)
    {
        float current = start, velocity = 0f;
        // Multiplying by this sign lets one pair of inequalities serve rising and falling motion;
        // going from 5 to -5 gives -1.
        float direction = MathF.Sign(target - start);
        // The slowest row needs many frames: at speed 20 and a step of 0.02 it covers at most 0.4
        // units a frame, so 100 units take at least 250.
        for (int frame = 0; frame < 2000; frame++)
        {
            float previous = current;
            current = Mathf.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, dt);
            Assert.True((target - current) * direction >= -1e-5f, $"overshot to {current} at frame {frame}");
            Assert.True((current - previous) * direction >= -1e-5f, $"moved backwards at frame {frame}");
            if (!float.IsInfinity(maxSpeed))
                Assert.True(MathF.Abs(current - previous) <= maxSpeed * dt * 1.001f, "exceeded max speed");
        }
        MathAssert.Near(target, current, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_with_no_time_passing_changes_nothing()
    {
        // The velocity starts at a non-zero value so that a reset would be noticed. With a zero
        // step, a velocity worked out as distance over time would not be finite.
        float velocity = 2f;
        Assert.Equal(1f, Mathf.SmoothDamp(1f, 5f, ref velocity, 0.2f, Mathf.Infinity, 0f));
        Assert.Equal(2f, velocity);
    }

    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 350 + 10 = 360, and Near would reject 0
    /// there. The row with t = 2 shows that t is clamped.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngle_goes_the_short_way(float a, float b, float t, float expected)
    {
        MathAssert.Near(expected, Mathf.LerpAngle(a, b, t));
    }

    [Fact]
    public void Small_helpers_follow_the_engine_conventions()
    {
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.1f));
        // Halves go to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.Equal(4, Mathf.RoundToInt(3.5f));
        Assert.Equal(-3, Mathf.FloorToInt(-2.1f));
        Assert.Equal(0.5f, Mathf.InverseLerp(2f, 4f, 3f));
        // An empty interval gives 0 instead of a division by zero.
        Assert.Equal(0f, Mathf.InverseLerp(2f, 2f, 3f));
        Assert.Equal(1f, Mathf.Lerp(0f, 1f, 3f));
        Assert.Equal(3f, Mathf.LerpUnclamped(0f, 1f, 3f));
        Assert.Equal(7f, Mathf.Max(3f, 7f, -1f));
        Assert.Equal(-1, Mathf.Min(3, 7, -1));
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
        // The short way from 10 to 300 is -70, so a step of 15 lands on -5, left unwrapped. In the
        // next check only 10 degrees remain, so the target itself comes back.
        MathAssert.Near(-5f, Mathf.MoveTowardsAngle(10f, 300f, 15f));
        MathAssert.Near(300f, Mathf.MoveTowardsAngle(290f, 300f, 15f));
        Assert.Equal(3f, Mathf.MoveTowards(1f, 3f, 5f));
        Assert.Equal(2f, Mathf.MoveTowards(1f, 3f, 1f));
        Assert.True(float.Epsilon == Mathf.Epsilon);
    }

    /// <summary>
    /// 6 lies midway between 4 and 8 and the tie goes up, while 5 goes down to 4. Zero and negative
    /// values are no powers of two and map to 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, 0)]
    [InlineData(1, true, 1, 1)]
    [InlineData(3, false, 4, 4)]
    [InlineData(5, false, 8, 4)]
    [InlineData(6, false, 8, 8)]
    [InlineData(64, true, 64, 64)]
    [InlineData(100, false, 128, 128)]
    [InlineData(-4, false, 0, 0)]
    public void Powers_of_two(int value, bool isPower, int next, int closest)
    {
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
    }

    /// <summary>
    /// The sRGB curve has two pieces: 0.02 falls on the straight part near black (0.02 / 12.92),
    /// 0.5 on the power part. Testing both directions shows that they switch pieces consistently.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.21404114f)]
    [InlineData(1f, 1f)]
    [InlineData(0.02f, 0.0015479876f)]
    public void Gamma_and_linear_follow_sRGB(float gamma, float linear)
    {
        MathAssert.Near(linear, Mathf.GammaToLinearSpace(gamma), 1e-5f);
        MathAssert.Near(gamma, Mathf.LinearToGammaSpace(linear), 1e-5f);
    }

    [Fact]
    public void PerlinNoise_is_smooth_bounded_varied_and_repeatable()
    {
        // The bounds start inverted so that the first sample replaces both.
        float min = 1f, max = 0f;
        for (int i = 0; i < 4000; i++)
        {
            // The fractional steps avoid staying on whole coordinates, and x runs from -200 to
            // about 492 so that negative input is covered too.
            float x = i * 0.173f - 200f, y = i * 0.0917f + 13f;
            float n = Mathf.PerlinNoise(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, Mathf.PerlinNoise(x, y));
            MathAssert.Near(n, Mathf.PerlinNoise(x + 1e-3f, y), 0.01f);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        // A constant function would pass the checks in the loop; only the spread rules it out.
        Assert.True(max - min > 0.5f, $"noise spans only {min}..{max}");
        // At whole coordinates gradient noise is zero before it is shifted into 0..1, hence
        // exactly the middle.
        Assert.Equal(0.5f, Mathf.PerlinNoise(3f, -8f));
    }
}
