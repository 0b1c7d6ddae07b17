/*
 * Checks Vector2, Vector3, Vector4 and the integer vectors: products, angles, projection,
 * interpolation, damping, equality, conversion, rounding and text output. Expected values are
 * small enough to work out by hand, and many cases sit where a formula would divide by zero or has
 * no unique answer. The == operator is tolerant and Equals exact, and Assert.Equal is used where
 * results must match exactly. The vectors are mutable structs, so the in-place members are tested
 * on local variables.
 */
using System.Globalization;
using com.quorvane.engine.math;
using Xunit;

namespace Gourmelle.Engine.Tests.Math;

public class VectorTests
{
    /// <summary>
    /// The three products step through the axes in the same cyclic order. Swapping the operands of
    /// one would flip its sign.
    /// </summary>
    [Fact]
    public void Cross_is_left_handed()
    {
        MathAssert.Near(Vector3.forward, Vector3.Cross(Vector3.right, Vector3.up));
        MathAssert.Near(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        MathAssert.Near(Vector3.up, Vector3.Cross(Vector3.forward, Vector3.right));
    }

    /// <summary>
    /// Lengths cancel out, so -2 along X is still 180 degrees away. A zero vector gives 0, not NaN.
    /// For the parallel (3, 3, 3) row a rounded cosine can exceed 1, which an arc cosine would turn
    /// into NaN unless it is clamped.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(3f, 3f, 3f, 1f, 1f, 1f, 0f)]
    public void Angle_is_unsigned_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        MathAssert.Near(expected, Vector3.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 0.02f);
    }

    [Fact]
    public void SignedAngle_sign_follows_the_rotation_direction()
    {
        // AngleAxis(+90, up) turns forward to right, so that angle is positive about up.
        MathAssert.Near(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up));
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up));
        // Same vectors as in the first check, but seen about the opposite axis, so the sign flips.
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.down));
        // In 2D there is no axis argument: counter-clockwise is positive, so up to (1, 1) is -45.
        MathAssert.Near(90f, Vector2.SignedAngle(Vector2.right, Vector2.up));
        MathAssert.Near(-45f, Vector2.SignedAngle(Vector2.up, new Vector2(1, 1)));
    }

    [Fact]
    public void Projection_reflection_and_clamping()
    {
        var v = new Vector3(3, 4, 5);
        // The length of the second vector must cancel: 40 / 100 * 10 = 4.
        MathAssert.Near(new Vector3(0, 4, 0), Vector3.Project(v, new Vector3(0, 10, 0)));
        MathAssert.Near(new Vector3(3, 0, 5), Vector3.ProjectOnPlane(v, Vector3.up));
        // A zero axis gives a zero projection, although the formula would divide by its squared
        // length.
        MathAssert.Near(Vector3.zero, Vector3.Project(v, Vector3.zero));
        // The part along the normal is reversed: v - 2 * dot * normal with a dot of -1 turns (1,
        // -1, 0) into (1, 1, 0).
        MathAssert.Near(new Vector3(1, 1, 0), Vector3.Reflect(new Vector3(1, -1, 0), Vector3.up));
        MathAssert.Near(new Vector2(-1, 1), Vector2.Reflect(new Vector2(1, 1), Vector2.left));
        MathAssert.Near(1f, Vector3.ClampMagnitude(v, 1f).magnitude);
        // The length is about 7.07, below the limit, so the vector stays as it is; clamping never
        // lengthens it.
        MathAssert.Near(v, Vector3.ClampMagnitude(v, 100f));
        MathAssert.Near(new Vector3(0, 0, 2), Vector3.MoveTowards(Vector3.zero, new Vector3(0, 0, 10), 2f));
        MathAssert.Near(new Vector3(0, 0, 10), Vector3.MoveTowards(Vector3.zero, new Vector3(0, 0, 10), 20f));
        // A vector this short counts as having no direction and normalizes to exactly zero.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0, 0).normalized);
        MathAssert.Near(new Vector3(0.6f, 0.8f, 0), new Vector3(3, 4, 0).normalized);
    }

    [Theory]
    // a quarter turn halfway is the diagonal, with the length halfway too
    [InlineData(1f, 0f, 0f, 0f, 0f, 3f, 0.5f, 1.41421f, 0f, 1.41421f)]
    // from a zero vector there is no direction: a straight interpolation
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 0.25f, 0f, 0f, 0.25f)]
    // opposite vectors still turn (about some perpendicular) and keep their length
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 2f, 0f, 1f, 0f)] // clamped at the end
    public void Slerp_turns_the_direction_and_interpolates_the_length(float ax, float ay, float az, float bx, float by, float bz, float t, float ex, float ey, float ez)
    {
        // In the first row the lengths 1 and 3 average to 2, and the diagonal gives 2 * 0.70711 =
        // 1.41421 on both axes.
        MathAssert.Near(new Vector3(ex, ey, ez), Vector3.Slerp(new Vector3(ax, ay, az), new Vector3(bx, by, bz), t), 1e-3f);
        // Between opposite vectors the turning plane is a free choice, so only the length and the
        // right angle to the start are checked, not a direction.
        var half = Vector3.Slerp(Vector3.forward, Vector3.back, 0.5f);
        MathAssert.Near(1f, half.magnitude);
        MathAssert.Near(0f, Vector3.Dot(half, Vector3.forward));
    }

    [Fact]
    public void SmoothDamp_vector_reaches_the_target()
    {
        // The velocity is carried from call to call by ref and has to start at zero for a body at
        // rest. 600 steps of 1/60 are 10 seconds, forty times the smoothing time.
        Vector3 current = Vector3.zero, velocity = Vector3.zero;
        var target = new Vector3(4, -2, 1);
        for (int i = 0; i < 600; i++) current = Vector3.SmoothDamp(current, target, ref velocity, 0.25f, 50f, 1f / 60f);
        MathAssert.Near(target, current, 1e-3f);

        Vector2 c2 = Vector2.zero, v2 = Vector2.zero;
        for (int i = 0; i < 600; i++) c2 = Vector2.SmoothDamp(c2, Vector2.one, ref v2, 0.25f, Mathf.Infinity, 1f / 60f);
        MathAssert.Near(Vector2.one, c2, 1e-3f);
    }

    /// <summary>
    /// The operators accept a gap of 0.000001 but not 0.0001. Code that needs an exact match has to
    /// call Equals.
    /// </summary>
    [Fact]
    public void Equality_operators_are_approximate_and_Equals_is_exact()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(1, 2, 3.000001f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1, 2, 3.0001f));
        Assert.True(new Vector2(1, 2) == new Vector2(1.000001f, 2));
        Assert.True(new Vector4(1, 2, 3, 4) != new Vector4(1, 2, 3, 4.01f));
    }

    [Fact]
    public void Conversions_between_sizes()
    {
        // Widening fills new components with 0 and narrowing drops the last ones. A Vector3 thus
        // becomes a Vector4 with w = 0, so a matrix multiplied by it would not apply its
        // translation.
        Vector3 fromV2 = new Vector2(1, 2);
        Assert.Equal(new Vector3(1, 2, 0), fromV2);
        Vector2 fromV3 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector2(1, 2), fromV3);
        Vector4 fromV3To4 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector4(1, 2, 3, 0), fromV3To4);
        Vector3 fromV4 = new Vector4(1, 2, 3, 4);
        Assert.Equal(new Vector3(1, 2, 3), fromV4);
        Vector2 fromInt = new Vector2Int(3, -4);
        Assert.Equal(new Vector2(3, -4), fromInt);
        Vector3 fromInt3 = new Vector3Int(3, -4, 5);
        Assert.Equal(new Vector3(3, -4, 5), fromInt3);
    }

    [Fact]
    public void Int_vectors_round_floor_and_ceil()
    {
        // Negative values tell the methods apart: -2.4 rounds to -2 but floors to -3, and -2.9
        // goes up to -2, towards zero.
        Assert.Equal(new Vector2Int(2, -2), Vector2Int.RoundToInt(new Vector2(1.6f, -2.4f)));
        Assert.Equal(new Vector2Int(1, -3), Vector2Int.FloorToInt(new Vector2(1.6f, -2.4f)));
        Assert.Equal(new Vector3Int(2, -2, 1), Vector3Int.CeilToInt(new Vector3(1.2f, -2.9f, 0.1f)));
        Assert.Equal(new Vector3Int(2, 4, 6), (Vector3Int.one + Vector3Int.one) * new Vector3Int(1, 2, 3));
        // The minus binds before the product, so this is (-1, -1) * 3.
        Assert.Equal(new Vector2Int(-3, -3), -Vector2Int.one * 3);
    }

    [Fact]
    public void Indexers_and_in_place_members()
    {
        var v = new Vector3(1, 2, 3);
        v[1] = 7;
        Assert.Equal(7f, v.y);
        Assert.Equal(3f, v[2]);
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        // Scale, Set and Normalize change v itself and build on one another: (1, 7, 3) is doubled
        // here, then replaced by (0, 3, 4), whose length of 5 gives 0.6 and 0.8.
        v.Scale(new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(2, 14, 6), v);
        v.Set(0, 3, 4);
        v.Normalize();
        MathAssert.Near(new Vector3(0, 0.6f, 0.8f), v);
        // The product of two vectors works per component and is not a dot product.
        var w = new Vector2(2, 3) * new Vector2(4, 5);
        Assert.Equal(new Vector2(8, 15), w);
    }

    [Fact]
    public void ToString_uses_two_decimals_and_the_invariant_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // German number format uses a decimal comma, so text that followed the current culture
            // would contain 2,50 and fail.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("(1.00, 2.50, -3.00)", new Vector3(1, 2.5f, -3).ToString());
            Assert.Equal("(0.33, 2.00)", new Vector2(1f / 3f, 2).ToString());
            Assert.Equal("(1.00, 2.00, 3.00, 4.00)", new Vector4(1, 2, 3, 4).ToString());
            Assert.Equal("(1, -2)", new Vector2Int(1, -2).ToString());
        }
        finally
        {
            // Restored in finally, so that a failed assertion does not leave the German culture
            // active for code that runs afterwards.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
