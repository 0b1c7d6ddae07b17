/*
 * Checks the vector, quaternion and curve helpers against hand-worked values or the engine's own
 * operators. The functions need no scene or host, so each test is a direct call. Many rows sit on
 * a boundary or a degenerate case, such as a zero-length segment, a parallel ray or a tiny vector,
 * where a plain formula would divide by zero or give a meaningless direction.
 */
using com.quorvane.utils;
using com.quorvane.vectorextensions;
using U = com.quorvane.utils.Utils;

namespace Gourmelle.Game.Tests.Utils;

public class GeometryTests
{
    /// <summary>
    /// The two rows near the limit bracket 22.5°, half of the 45° between neighbouring directions
    /// among eight. The opposite direction must fail too, so the sign of the match counts.
    /// </summary>
    [Theory]
    [InlineData(1, 0.4f, 1, 0, true)]    // about 21.8°
    [InlineData(1, 0.42f, 1, 0, false)]  // about 22.8°
    [InlineData(0, -3, 0, -1, true)]     // lengths do not matter
    [InlineData(1, 1, 0, 1, false)]      // 45°
    [InlineData(-1, 0, 1, 0, false)]
    public void A_swipe_goes_a_direction_within_22_and_a_half_degrees(float sx, float sy, float dx, float dy, bool expected) =>
        Assert.Equal(expected, U.SwipedInThisDirection(new Vector2(sx, sy), new Vector2(dx, dy)));

    /// <summary>
    /// The projection is clamped to the segment: for x = 5 on a segment 4 long the fraction is
    /// 1.25, which is cut to 1 and gives the end point.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 0, 4, 0, 0)]   // beyond the end: the end point
    [InlineData(-3, 2, 0, 0, 0, 0)]  // before the start: the start point
    [InlineData(2, 5, 0, 2, 0, 0)]   // above the middle: its foot
    [InlineData(4, 0, 0, 4, 0, 0)]
    public void The_closest_point_on_a_segment_stays_on_the_segment(float px, float py, float pz, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), U.GetClosestPointOnLineSegment(new Vector3(px, py, pz), Vector3.zero, new Vector3(4, 0, 0)));

    /// <summary>
    /// Projecting onto a segment of no length would divide by its squared length, 0, so the shared
    /// point has to be returned instead.
    /// </summary>
    [Fact]
    public void The_closest_point_on_a_segment_of_no_length_is_its_point() =>
        Assert.Equal(Vector3.one, U.GetClosestPointOnLineSegment(new Vector3(3, 3, 3), Vector3.one, Vector3.one));

    // plane y = 2 (normal up, distance 2) unless the row says otherwise
    [Theory]
    [InlineData(0, 5, 0, 1, 0, 0, false, 0f)]     // along the plane: no hit, distance 0
    [InlineData(0, 5, 0, 0, -1, 0, true, 3f)]     // from the side the normal points to
    [InlineData(0, -1, 0, 0, 1, 0, false, -3f)]   // from the other side: negated distance
    [InlineData(0, 5, 0, 0, 1, 0, false, -3f)]    // pointing away: the plane is behind
    [InlineData(0, 6, 0, 0, -2, 0, true, 2f)]     // distance in units of the direction's length
    public void A_ray_meets_a_plane(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        Assert.Equal(hit, U.RaycastPlane(Vector3.up, 2f, new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out float d));
        // The distance is filled in on a miss as well, so a caller must look at the returned flag
        // and not at the distance alone. In the last row, height 6 falls 4 units to the plane at 2
        // per unit of distance, which gives 2.
        Assert.Equal(distance, d, 5);
    }

    /// <summary>
    /// The arguments run start, start tangent, end, end tangent. At the middle the sum is (1, 1, 0)
    /// + (0.5, -0.5, 0) = (1.5, 0.5, 0), off the straight line because of the tangents.
    /// </summary>
    [Fact]
    public void The_hermite_curve_runs_from_its_start_to_its_end_along_its_tangents()
    {
        var a = new Vector3(0, 0, 0);
        var s = new Vector3(4, 0, 0);
        var b = new Vector3(2, 2, 0);
        var e = new Vector3(0, 4, 0);
        Assert.Equal(a, U.HermiteCurveLerp(a, s, b, e, 0));
        Assert.Equal(b, U.HermiteCurveLerp(a, s, b, e, 1));
        // at t = 1/2 the weights are 1/2, 1/8, 1/2 and -1/8
        Assert.Equal((a + b) * 0.5f + (s - e) * 0.125f, U.HermiteCurveLerp(a, s, b, e, 0.5f));
    }

    /// <summary>
    /// Repeat has a period of one length and ping-pong of two. For 2.5 and length 2, the first
    /// gives 0.5 and the second 4 - 2.5 = 1.5. Negative input wraps upwards: -0.5 becomes 1.5, not
    /// -0.5.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 2f, 1.5f, 1.5f)]
    [InlineData(-0.5f, 2f, 1.5f, 0.5f)]
    [InlineData(2.5f, 2f, 0.5f, 1.5f)]
    [InlineData(3f, 2f, 1f, 1f)]
    [InlineData(4f, 2f, 0f, 0f)]
    public void Repeat_wraps_and_ping_pong_goes_back_and_forth(float t, float length, float repeat, float pingPong)
    {
        Assert.Equal(repeat, U.Repeat(t, length), 5);
        Assert.Equal(pingPong, U.PingPong(t, length), 5);
    }

    [Fact]
    public void Vector_helpers_agree_with_the_engine_and_guard_tiny_vectors()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(-4, 0.5f, 2);
        Assert.Equal(-a, U.Vector3Negate(a));
        Assert.Equal(a - b, U.Vector3Diff(a, b));
        Assert.Equal(a + b, U.Vector3Sum(a, b));
        Assert.Equal(a * 2.5f, U.Vector3ScalarProduct(a, 2.5f));
        Assert.Equal(Vector3.Cross(a, b), U.Vector3CrossProduct(a, b));
        // A factor of 1.5 goes beyond b, which a clamped version would not.
        Assert.Equal(Vector3.LerpUnclamped(a, b, 1.5f), U.Vector3LerpUnclamped(a, b, 1.5f));
        var q = Quaternion.Euler(10, 20, 30);
        var r = Quaternion.Euler(-40, 5, 60);
        var product = U.QuaternionProduct(q, r);
        // Quaternion products depend on their order, so this pins the helper to q * r. The small
        // tolerance allows for rounding.
        Assert.True(Quaternion.Angle(q * r, product) < 0.001f);
        Assert.Equal(a.normalized, U.Vector3Normalize(a));
        // A length of 0.000001 is treated as zero rather than blown up to a unit vector.
        // Projecting onto a zero vector likewise gives zero instead of NaN.
        Assert.Equal(Vector3.zero, U.Vector3Normalize(new Vector3(0.000001f, 0, 0)));
        Assert.Equal(new Vector3(1, 0, 0), U.Vector3Project(a, new Vector3(3, 0, 0)));
        Assert.Equal(Vector3.zero, U.Vector3Project(a, Vector3.zero));
        Assert.True(U.Vector3Compare(a, new Vector3(1, 2, 3)));
        Assert.False(U.FastVectorCompare(a, new Vector3(1, 2, 3.0001f)));
        // The offset (3, 4, 0) is exactly 5 long, so the limit itself counts as within the
        // distance.
        Assert.True(U.ArePointsWithinDistance(a, a + new Vector3(3, 4, 0), 5));
        Assert.False(U.ArePointsWithinDistance(a, a + new Vector3(3, 4, 0), 4.99f));
    }

    /// <summary>
    /// Negating z and w gives the same rotation as negating x and y, which is how a rotation
    /// changes between right-handed and left-handed axes.
    /// </summary>
    [Fact]
    public void Gyroscope_attitudes_become_engine_rotations_by_negating_z_and_w()
    {
        var q = U.ConvertGyroscopeRotation(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        Assert.Equal((0.1f, 0.2f, -0.3f, -0.9f), (q.x, q.y, q.z, q.w));
    }

    [Fact]
    public void Vector_extensions_drop_or_replace_the_height()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 0, 3), v.GetXZ());
        // The z value ends up in the y of the 2D vector, so code using the result must read y as
        // depth.
        Assert.Equal(new Vector2(1, 3), v.GetXZVec2());
        Assert.Equal(new Vector3(1, 7, 3), v.GetOnYPlane(7));
    }
}
