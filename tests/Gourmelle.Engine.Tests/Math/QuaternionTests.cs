/*
 * Checks Quaternion in a left-handed space with Y up and +Z forward, where Euler angles apply Z,
 * then X, then Y. Rotations are judged by what they do to known axes, or against AngleAxis and
 * matrix products, because q and -q stand for the same rotation and raw components may differ.
 * Later tests cover look and from-to rotations, interpolation, stepping, inversion and equality,
 * with attention to inputs that leave an axis or a direction undefined.
 */
using com.quorvane.engine.math;
using Xunit;

namespace Gourmelle.Engine.Tests.Math;

public class QuaternionTests
{
    // Euler angles, the axis rotated and where it must end up (left-handed, Y up, +Z forward).
    public static TheoryData<Vector3, Vector3, Vector3> EulerRotatesAxes => new()
    {
        { new Vector3(90, 0, 0), Vector3.forward, Vector3.down },
        { new Vector3(0, 90, 0), Vector3.forward, Vector3.right },
        { new Vector3(0, 0, 90), Vector3.right, Vector3.up },
        { new Vector3(-90, 0, 0), Vector3.forward, Vector3.up },
        { new Vector3(0, -90, 0), Vector3.forward, Vector3.left },
        { new Vector3(0, 180, 0), Vector3.right, Vector3.left },
        { new Vector3(0, 0, 90), Vector3.forward, Vector3.forward },
        // Z first, then X, then Y: right -> up (Z) -> forward (X 90 turns up to forward) -> right (Y 90).
        { new Vector3(90, 90, 90), Vector3.right, Vector3.right },
        // Z 90 turns right to up, X 90 then takes up to forward.
        { new Vector3(90, 0, 90), Vector3.right, Vector3.forward },
        // X 90 takes up to forward, then Y 90 takes forward to right (Y before X would leave forward).
        { new Vector3(90, 90, 0), Vector3.up, Vector3.right },
    };

    [Theory]
    [MemberData(nameof(EulerRotatesAxes))]
    public void Euler_rotates_axes_in_ZXY_order(Vector3 euler, Vector3 input, Vector3 expected)
    {
        MathAssert.Near(expected, Quaternion.Euler(euler) * input);
    }

    /// <summary>
    /// The set holds negative angles, values near a full turn, X just short of 90 and X beyond it.
    /// (120, 30, 60) is the same rotation as (60, 210, 240), so tests on this data compare
    /// rotations, not angles.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 10, 20, 30 },
        { -30, 200, -45 },
        { 45, -120, 170 },
        { 89, 10, 5 },
        { 120, 30, 60 },
        { 0, 0, 0 },
        { 359, 1, 181 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_matches_AngleAxis_composed_Y_X_Z(float x, float y, float z)
    {
        // The rightmost factor turns the vector first, so Y * X * Z applies Z, then X, then Y.
        Quaternion composed = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) *
                              Quaternion.AngleAxis(z, Vector3.forward);
        Quaternion q = Quaternion.Euler(x, y, z);
        MathAssert.SameRotation(composed, q);
        // Same rotation as a matrix product too, so both paths agree on the order.
        Matrix4x4 m = Matrix4x4.Rotate(Quaternion.AngleAxis(y, Vector3.up)) *
                      Matrix4x4.Rotate(Quaternion.AngleAxis(x, Vector3.right)) *
                      Matrix4x4.Rotate(Quaternion.AngleAxis(z, Vector3.forward));
        // Three different components with mixed signs, so that a swapped or mirrored axis changes
        // the result.
        var v = new Vector3(0.3f, -0.7f, 0.5f);
        MathAssert.Near(m.MultiplyVector(v), q * v);
    }

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAngles_round_trip_to_the_same_rotation_within_0_to_360(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 360f - 1e-6f);
        MathAssert.SameRotation(q, Quaternion.Euler(e));
    }

    /// <summary>
    /// Here X stays strictly between -90 and 90, where a rotation has just one set of angles within
    /// a full turn. That is why the numbers themselves can be compared.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 200, -45)]
    [InlineData(80, -100, 359)]
    [InlineData(-85, 5, 0)]
    public void EulerAngles_give_back_the_normalized_angles_away_from_gimbal_lock(float x, float y, float z)
    {
        Vector3 e = Quaternion.Euler(x, y, z).eulerAngles;
        // The getter reports angles from 0 up to 360, so the inputs are wrapped the same way: -30
        // is expected as 330.
        MathAssert.Near(Mathf.Repeat(x, 360f), e.x, 1e-2f);
        MathAssert.Near(Mathf.Repeat(y, 360f), e.y, 1e-2f);
        MathAssert.Near(Mathf.Repeat(z, 360f), e.z, 1e-2f);
    }

    /// <summary>
    /// With X at 90 or -90, the Y and Z turns share one axis and only their combination counts.
    /// With Z reported as 0, (90, 30, 40) needs Y = 30 - 40, wrapped to 350, and (-90, 30, 40)
    /// needs Y = 30 + 40 = 70.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 30, 40)]
    public void EulerAngles_at_gimbal_lock_put_the_whole_turn_in_y(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        MathAssert.Near(Mathf.Repeat(x, 360f), e.x, 1e-2f);
        MathAssert.Near(0f, e.z, 1e-3f);
        // The tolerance is ten times tighter than the default and admits about half a degree, so a
        // small error in the combined turn shows up.
        MathAssert.SameRotation(q, Quaternion.Euler(e), 1e-5f);
    }

    [Fact]
    public void Setting_eulerAngles_sets_the_rotation()
    {
        var q = Quaternion.identity;
        // The setter changes the local struct in place, so q must be a variable and not a property
        // result.
        q.eulerAngles = new Vector3(0, 90, 0);
        MathAssert.Near(Vector3.right, q * Vector3.forward);
    }

    /// <summary>
    /// The directions need not be unit length, and the last up vector is neither unit length nor
    /// perpendicular to its forward.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { Vector3.forward, Vector3.up },
        { Vector3.right, Vector3.up },
        { Vector3.back, Vector3.up },
        { new Vector3(1, 2, -3), Vector3.up },
        { new Vector3(0.2f, -0.5f, 1f), new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_along_the_direction_and_keeps_up_on_the_up_side(Vector3 forward, Vector3 up)
    {
        Quaternion q = Quaternion.LookRotation(forward, up);
        MathAssert.Near(forward.normalized, q * Vector3.forward);
        Vector3 newUp = q * Vector3.up;
        // Forward wins over up: the given up vector only picks the side, and the resulting up is
        // made perpendicular to forward.
        MathAssert.Near(0f, Vector3.Dot(newUp, forward.normalized));
        Assert.True(Vector3.Dot(newUp, up) > 0f, $"up {newUp} should lean towards {up}");
        // Left-handed basis: right = Cross(up, forward).
        MathAssert.Near(Vector3.Cross(newUp, q * Vector3.forward), q * Vector3.right);
    }

    [Fact]
    public void LookRotation_handles_forward_parallel_to_up_and_zero_forward()
    {
        // When forward runs along the up axis their cross product is zero and gives no right axis.
        // The roll is then a free choice, so only the direction of forward is checked. A zero
        // forward has no direction and yields identity.
        MathAssert.Near(Vector3.up, Quaternion.LookRotation(Vector3.up) * Vector3.forward);
        MathAssert.Near(Vector3.down, Quaternion.LookRotation(Vector3.down) * Vector3.forward);
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
    }

    /// <summary>
    /// Opposite vectors have a zero cross product, so a perpendicular axis has to be found another
    /// way. Three axes are tried because a fixed fallback axis would be parallel to one of them.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToCases => new()
    {
        { Vector3.forward, Vector3.right },
        { new Vector3(1, 2, 3), new Vector3(-2, 0.5f, 1) },
        { Vector3.up, Vector3.up },
        { Vector3.up, Vector3.down },
        { Vector3.right, Vector3.left },
        { Vector3.forward, Vector3.back },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_turns_from_onto_to(Vector3 from, Vector3 to)
    {
        Quaternion q = Quaternion.FromToRotation(from, to);
        // Rotation keeps the length of from, about 3.74 for (1, 2, 3), while to may have another,
        // so only directions are compared.
        MathAssert.Near(to.normalized, (q * from).normalized);
        // Extra twist about the target would still carry from onto to; comparing angles demands
        // the smallest turn. The tolerance is wide because an arc cosine is coarse near zero: one
        // float step below 1 already gives about 0.02 degrees.
        MathAssert.Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.identity, q), 0.05f);
    }

    [Fact]
    public void Slerp_midpoint_is_half_the_angle_and_takes_the_short_way()
    {
        Quaternion a = Quaternion.identity;
        Quaternion b = Quaternion.AngleAxis(90, Vector3.up);
        MathAssert.SameRotation(Quaternion.AngleAxis(45, Vector3.up), Quaternion.Slerp(a, b, 0.5f));
        MathAssert.SameRotation(Quaternion.AngleAxis(22.5f, Vector3.up), Quaternion.Slerp(a, b, 0.25f));

        // Negating the components keeps the rotation but makes the dot with a negative. Without a
        // sign flip the interpolation would go 270 degrees the other way and give -135 halfway.
        var negatedB = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        MathAssert.SameRotation(Quaternion.AngleAxis(45, Vector3.up), Quaternion.Slerp(a, negatedB, 0.5f));

        // 170° and -170° about the same axis are 20° apart: the midpoint is 180°, not 0°.
        Quaternion p = Quaternion.AngleAxis(170, Vector3.forward);
        Quaternion n = Quaternion.AngleAxis(-170, Vector3.forward);
        // These two have a dot of cos 170, about -0.985, so Lerp needs the same sign flip as
        // Slerp. A half turn about forward takes right to left.
        MathAssert.Near(Vector3.left, Quaternion.Slerp(p, n, 0.5f) * Vector3.right);
        MathAssert.Near(Vector3.left, Quaternion.Lerp(p, n, 0.5f) * Vector3.right);
    }

    [Fact]
    public void Slerp_clamps_t_and_SlerpUnclamped_extrapolates()
    {
        Quaternion b = Quaternion.AngleAxis(40, Vector3.up);
        // With t = 2 the clamped version stops at 40 degrees, while the unclamped one goes on to
        // 80.
        MathAssert.SameRotation(b, Quaternion.Slerp(Quaternion.identity, b, 2f));
        MathAssert.SameRotation(Quaternion.AngleAxis(80, Vector3.up), Quaternion.SlerpUnclamped(Quaternion.identity, b, 2f));
    }

    [Fact]
    public void RotateTowards_steps_by_at_most_the_given_degrees()
    {
        Quaternion to = Quaternion.AngleAxis(90, Vector3.right);
        Quaternion step = Quaternion.RotateTowards(Quaternion.identity, to, 30);
        MathAssert.Near(30f, Quaternion.Angle(Quaternion.identity, step), 0.05f);
        // The step is larger than the 90 degrees that remain, so it ends on the target without
        // passing it.
        MathAssert.SameRotation(to, Quaternion.RotateTowards(Quaternion.identity, to, 500));
    }

    [Fact]
    public void Inverse_undoes_and_AngleAxis_round_trips_through_ToAngleAxis()
    {
        // The axis is not unit length, so AngleAxis has to normalize it to yield a pure rotation.
        // ToAngleAxis then returns the unit axis, not the vector passed in.
        Quaternion q = Quaternion.AngleAxis(75, new Vector3(1, 2, -1));
        var v = new Vector3(3, -1, 2);
        MathAssert.Near(v, Quaternion.Inverse(q) * (q * v));
        MathAssert.SameRotation(Quaternion.identity, q * Quaternion.Inverse(q));

        q.ToAngleAxis(out float angle, out Vector3 axis);
        MathAssert.Near(75f, angle, 1e-3f);
        MathAssert.Near(new Vector3(1, 2, -1).normalized, axis);
    }

    [Fact]
    public void Equality_is_approximate_by_dot_and_Equals_is_exact()
    {
        // A difference of 0.01 degrees leaves a dot of 1 - 4e-9, which a float cannot tell from 1.
        // One degree gives about 0.99996, which must already count as different.
        Quaternion q = Quaternion.Euler(10, 20, 30);
        Quaternion nearly = Quaternion.Euler(10, 20, 30.01f);
        Assert.True(q == nearly);
        Assert.False(q.Equals(nearly));
        Assert.True(q != Quaternion.Euler(10, 20, 31));
    }
}
