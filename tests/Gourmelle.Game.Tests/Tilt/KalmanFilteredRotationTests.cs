/*
 * Checks the smoothing of rotations by a Kalman filter over the quaternion's components. Each test
 * feeds measurements to Update, whose return value is the smoothed rotation, and sets
 * rotationNoiseCovariance to choose between following the input at once (zero) and lagging behind
 * it. The state carries over from call to call, so several tests first repeat one input until the
 * output has settled.
 */
namespace Gourmelle.Game.Tests.Tilt;

public class KalmanFilteredRotationTests : GameTest
{
    static float Magnitude(Quaternion q) => MathF.Sqrt(Quaternion.Dot(q, q));

    /// <summary>
    /// Compares component by component, which tells q from −q and a short quaternion from a unit
    /// one. Quaternion.Angle is used where only the orientation matters.
    /// </summary>
    static void AssertSame(Quaternion expected, Quaternion actual, int precision = 5)
    {
        Assert.Equal(expected.x, actual.x, precision);
        Assert.Equal(expected.y, actual.y, precision);
        Assert.Equal(expected.z, actual.z, precision);
        Assert.Equal(expected.w, actual.w, precision);
    }

    [Fact]
    public void A_covariance_of_zero_follows_the_measurement_after_one_step()
    {
        var smoother = new KalmanFilteredRotation { rotationNoiseCovariance = 0 };
        var q = Quaternion.Euler(20, 35, 10);
        var result = smoother.Update(q, Frame);
        AssertSame(q, result);
        AssertSame(q, smoother.rotationState);
    }

    [Fact]
    public void Noise_makes_the_output_lag_behind_a_turn_and_catch_up_when_the_input_holds_still()
    {
        var smoother = new KalmanFilteredRotation();
        smoother.Update(Quaternion.identity, Frame);
        var target = Quaternion.Euler(0, 40, 0);
        float afterOne = Quaternion.Angle(smoother.Update(target, Frame), target);
        // One step must cover part of the 40 degree turn, but neither none of it nor nearly all.
        Assert.InRange(afterOne, 1f, 39f);
        for (int i = 0; i < 300; i++) smoother.Update(target, Frame);
        Assert.True(Quaternion.Angle(smoother.rotationState, target) < 0.5f);
        Assert.Equal(1f, Magnitude(smoother.rotationState), 4);
    }

    [Fact]
    public void A_measurement_flipping_from_q_to_minus_q_keeps_the_output_continuous()
    {
        var smoother = new KalmanFilteredRotation();
        var q = Quaternion.Euler(10, 30, 5);
        for (int i = 0; i < 120; i++) smoother.Update(q, Frame);
        var before = smoother.rotationState;
        // The same orientation with opposite signs. Filtering the components from q straight to −q
        // would pull them through zero and swing the output.
        var minusQ = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        for (int i = 0; i < 10; i++)
        {
            var output = smoother.Update(minusQ, Frame);
            Assert.True(Quaternion.Angle(before, output) < 0.1f, $"step {i}: {Quaternion.Angle(before, output)} degrees");
            Assert.Equal(1f, Magnitude(output), 4);
        }

        // the correction also holds after a reset, which keeps the last measurement
        smoother.Reset();
        smoother.rotationNoiseCovariance = 0;
        // Without noise the result is the measurement as the filter received it. Getting q for an
        // input of −q shows that the sign was matched to the measurement remembered from before
        // the reset.
        AssertSame(q, smoother.Update(minusQ, Frame));
    }

    [Theory]
    [InlineData(90f, true)]   // looking straight down
    [InlineData(-85f, true)]  // nearly straight up
    [InlineData(30f, false)]
    public void Near_the_poles_the_raw_filter_state_is_returned_elsewhere_it_is_normalised(float pitch, bool raw)
    {
        // with no noise the state is the measurement itself, here deliberately 0.9 long
        var smoother = new KalmanFilteredRotation { rotationNoiseCovariance = 0 };
        var q = Quaternion.Euler(pitch, 15, 0);
        // The shorter length makes the two cases distinguishable: a raw result keeps 0.9 and a
        // normalised one has length 1, though both describe the same orientation.
        var shortened = new Quaternion(q.x * 0.9f, q.y * 0.9f, q.z * 0.9f, q.w * 0.9f);
        var output = smoother.Update(shortened, Frame);
        if (raw)
        {
            AssertSame(shortened, output);
        }
        else
        {
            Assert.Equal(1f, Magnitude(output), 4);
            Assert.True(Quaternion.Angle(q, output) < 0.01f);
        }
    }

    [Fact]
    public void Skipping_settings_pass_through_to_the_filter()
    {
        var smoother = new KalmanFilteredRotation { skipIdenticalMeasurements = true, identicalMeasurementsCap = 3 };
        Assert.True(smoother.filterRot.skipIdenticalMeasurements);
        Assert.Equal(3, smoother.filterRot.identicalMeasurementsCap);
    }
}
