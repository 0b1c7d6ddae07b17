/*
 * Fixes the conventions of Matrix4x4: column vectors, column-major storage, scale before rotation
 * before translation, and projections that look down -Z into a -1..1 clip cube. Composition is
 * checked against the same result built from Quaternion and Vector3 operations, and projections
 * against closed formulas and mapped points. Changing one convention, such as the storage order,
 * breaks several tests here together.
 */
using com.quorvane.engine.math;
using Xunit;

namespace Gourmelle.Engine.Tests.Math;

public class Matrix4x4Tests
{
    /// <summary>
    /// The last case has a negative X scale, so a mirroring matrix is covered as well.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> TrsCases => new()
    {
        { new Vector3(1, 2, 3), new Vector3(0, 90, 0), new Vector3(2, 2, 2), Vector3.forward },
        { new Vector3(-4, 0, 5), new Vector3(30, -60, 15), new Vector3(1, 3, 0.5f), new Vector3(1, -2, 0.5f) },
        { Vector3.zero, new Vector3(0, 0, 90), new Vector3(-1, 1, 1), Vector3.right },
    };

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void TRS_scales_then_rotates_then_translates(Vector3 pos, Vector3 euler, Vector3 scale, Vector3 point)
    {
        Quaternion rot = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(pos, rot, scale);
        // In the first case forward is scaled to (0, 0, 2), turned by Y 90 to (2, 0, 0) and moved
        // to (3, 2, 3).
        Vector3 expected = pos + rot * Vector3.Scale(scale, point);

        MathAssert.Near(expected, m.MultiplyPoint(point));
        MathAssert.Near(expected, m.MultiplyPoint3x4(point));
        // Directions take scale and rotation but no translation, so pos is missing from the
        // expected value.
        MathAssert.Near(rot * Vector3.Scale(scale, point), m.MultiplyVector(point));
        MathAssert.Near(expected, (Vector3)(m * new Vector4(point.x, point.y, point.z, 1f)));
        // The rightmost factor acts on the point first, so scale has to stand last in the product.
        MathAssert.Near(m, Matrix4x4.Translate(pos) * Matrix4x4.Rotate(rot) * Matrix4x4.Scale(scale));
    }

    [Fact]
    public void Indexers_are_row_column_and_column_major_flat()
    {
        // Translation sits in column 3, and the flat index is row + column * 4, so element [0, 3]
        // is index 12.
        Matrix4x4 m = Matrix4x4.Translate(new Vector3(7, 8, 9));
        Assert.Equal(7f, m[0, 3]);
        Assert.Equal(8f, m[1, 3]);
        Assert.Equal(9f, m.m23);
        Assert.Equal(7f, m[12]);

        m[2, 1] = 5f;
        Assert.Equal(5f, m.m21);
        Assert.Equal(5f, m[2 + 1 * 4]);
        Assert.Equal(new Vector4(0, 1, 5, 0), m.GetColumn(1));
        Assert.Equal(new Vector4(0, 5, 1, 9), m.GetRow(2));

        m.SetRow(3, new Vector4(1, 2, 3, 4));
        Assert.Equal(3f, m.m32);
        m.SetColumn(0, new Vector4(6, 6, 6, 6));
        Assert.Equal(6f, m.m30);
        // Row 4 needs its own range check: by the flat formula it would be index 4, a valid slot
        // that belongs to [0, 1].
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 0]);
        Assert.Throws<IndexOutOfRangeException>(() => m[16]);
    }

    /// <summary>
    /// The projections and the last matrix have a bottom row other than (0, 0, 0, 1), so an inverse
    /// that handles only affine matrices fails here.
    /// </summary>
    public static TheoryData<Matrix4x4> InvertibleMatrices => new()
    {
        Matrix4x4.identity,
        Matrix4x4.TRS(new Vector3(1, -2, 3), Quaternion.Euler(20, 40, 60), new Vector3(2, 0.5f, 3)),
        Matrix4x4.Perspective(60, 16f / 9f, 0.3f, 1000f),
        Matrix4x4.Ortho(-2, 3, -1, 4, 0.1f, 50),
        Matrix4x4.Frustum(-1, 2, -0.5f, 1, 0.5f, 20),
        new Matrix4x4(new Vector4(2, 1, 0, 3), new Vector4(0, 1, 4, 1), new Vector4(1, 0, 1, 2), new Vector4(5, 2, 1, 1)),
    };

    [Theory]
    [MemberData(nameof(InvertibleMatrices))]
    public void Inverse_times_matrix_is_identity(Matrix4x4 m)
    {
        // Both orders are checked. The looser tolerance allows for rounding in the inverse and
        // again in the product.
        MathAssert.Near(Matrix4x4.identity, m.inverse * m, 1e-3f);
        MathAssert.Near(Matrix4x4.identity, m * m.inverse, 1e-3f);
    }

    [Fact]
    public void Determinant_transpose_and_singular_inverse()
    {
        Assert.Equal(24f, Matrix4x4.Scale(new Vector3(2, 3, 4)).determinant, 4);
        Assert.Equal(1f, Matrix4x4.Rotate(Quaternion.Euler(10, 70, -30)).determinant, 4);
        // A flattened axis makes the determinant 0. The inverse is then the zero matrix, with no
        // exception and no NaN elements.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);

        Matrix4x4 m = Matrix4x4.Translate(new Vector3(1, 2, 3));
        Assert.Equal(m.m03, m.transpose.m30);
        Assert.Equal(m, m.transpose.transpose);
    }

    [Fact]
    public void Rotation_and_lossyScale_come_back_out_of_TRS()
    {
        Quaternion rot = Quaternion.Euler(35, -80, 120);
        // The scale differs per axis, so it has to be divided out before the rotation can be read
        // from the columns.
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(4, 5, 6), rot, new Vector3(2, 3, 0.5f));
        MathAssert.SameRotation(rot, m.rotation);
        MathAssert.Near(new Vector3(2, 3, 0.5f), m.lossyScale);
        Assert.True(Matrix4x4.identity.isIdentity);
        Assert.False(m.isIdentity);
    }

    [Theory]
    [InlineData(60f, 16f / 9f, 0.3f, 1000f)]
    [InlineData(90f, 1f, 1f, 10f)]
    [InlineData(30f, 0.5f, 0.01f, 100f)]
    public void Perspective_is_GL_style(float fov, float aspect, float near, float far)
    {
        Matrix4x4 p = Matrix4x4.Perspective(fov, aspect, near, far);
        // Cotangent of half the vertical field of view: 1 for 90 degrees, about 1.732 for 60. The
        // tolerances below scale with it because float error grows with the value.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad / 2f);
        MathAssert.Near(f / aspect, p[0, 0], 1e-4f * f);
        MathAssert.Near(f, p[1, 1], 1e-4f * f);
        // For near 1 and far 10 these two elements are -11/9 and -20/9. A point at z = -1 then
        // gets 11/9 - 20/9 = -1, divided by w = 1.
        MathAssert.Near(-(far + near) / (far - near), p[2, 2]);
        MathAssert.Near(-2f * far * near / (far - near), p[2, 3], 1e-4f * near);
        Assert.Equal(-1f, p[3, 2]);
        Assert.Equal(0f, p[3, 3]);

        // The view looks down -Z: near maps to clip z -1, far to +1, and the top edge of the frustum to y = 1.
        MathAssert.Near(-1f, p.MultiplyPoint(new Vector3(0, 0, -near)).z, 1e-3f);
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0, 0, -far)).z, 1e-3f);
        // Half the height of the view at distance 5, which is 5 for a 90 degree view.
        // MultiplyPoint has to divide by w = 5 to bring it to 1.
        float halfHeight = 5f / f;
        MathAssert.Near(1f, p.MultiplyPoint(new Vector3(0, halfHeight, -5)).y, 1e-3f);
    }

    [Fact]
    public void Frustum_matches_Perspective_when_symmetric()
    {
        // The top edge on the near plane is near * tan(fov / 2), about 0.289, and the aspect of 2
        // doubles it for the sides.
        float top = 0.5f * MathF.Tan(30 * Mathf.Deg2Rad);
        MathAssert.Near(Matrix4x4.Perspective(60, 2, 0.5f, 40), Matrix4x4.Frustum(-2 * top, 2 * top, -top, top, 0.5f, 40));
    }

    [Fact]
    public void Ortho_maps_the_box_corners_to_the_clip_cube()
    {
        // Near and far are distances along -Z, so the box spans z from -1 to -11 and its centre is
        // (2, 1, -6).
        Matrix4x4 o = Matrix4x4.Ortho(-2, 6, -1, 3, 1, 11);
        MathAssert.Near(new Vector3(-1, -1, -1), o.MultiplyPoint(new Vector3(-2, -1, -1)));
        MathAssert.Near(new Vector3(1, 1, 1), o.MultiplyPoint(new Vector3(6, 3, -11)));
        MathAssert.Near(new Vector3(0, 0, 0), o.MultiplyPoint(new Vector3(2, 1, -6)));
        // With these two elements w does not depend on z, so depth causes no perspective
        // shrinking.
        Assert.Equal(1f, o[3, 3]);
        Assert.Equal(0f, o[3, 2]);
    }

    [Fact]
    public void LookAt_places_an_object_at_from_facing_to()
    {
        // The direction is (3, 0, 0), so local forward has to become world right. The matrix maps
        // local to world space; a view matrix would be its inverse.
        var from = new Vector3(1, 2, 3);
        var to = new Vector3(4, 2, 3);
        Matrix4x4 m = Matrix4x4.LookAt(from, to, Vector3.up);
        MathAssert.Near(from, m.MultiplyPoint(Vector3.zero));
        MathAssert.Near(Vector3.right, m.MultiplyVector(Vector3.forward));
        MathAssert.Near(Vector3.up, m.MultiplyVector(Vector3.up));
    }
}
