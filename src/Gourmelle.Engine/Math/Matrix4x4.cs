/*
 * Builds, combines, inverts and takes apart 4x4 transforms held in sixteen separate float fields.
 * Static factories fill a fresh matrix, `operator *` chains matrices, and the Multiply methods or
 * the vector product apply the result to points and directions. Going the other way, `rotation`
 * relies on `lossyScale` to strip the scale before handing the basis to `Quaternion.FromBasis`.
 * Row and column access funnels through one checked index into the flat indexer, while equality
 * and hashing work on whole columns. It is a mutable value type: the setters and `SetTRS` change
 * the instance in place, and the other operations return new values.
 */
using System.Globalization;

namespace com.quorvane.engine.math;

/// <summary>
/// 4x4 float matrix in column-vector convention: <c>m * (p, 1)</c> transforms a point, so
/// <c>TRS = T * R * S</c> scales first. Field m{row}{col}; <c>[row, col]</c>; the flat index is
/// column-major (<c>row + col * 4</c>). Projections are GL style (clip z in -1..1, view looking down -Z).
/// </summary>
[Serializable]
public struct Matrix4x4 : IEquatable<Matrix4x4>, IFormattable
{
    /// <summary>
    /// Declared column by column, so the sequential layout of the struct matches the flat index:
    /// m10 is second in memory and index 1. Reordering these declarations would break that match
    /// for code that reads the matrix as raw floats.
    /// </summary>
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>Builds a matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        // Each vector runs down a column, so in an affine matrix column0 to column2 are the images
        // of the X, Y and Z axes and column3 carries the translation.
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public float this[int row, int column]
    {
        readonly get => this[CheckedIndex(row, column)];
        set => this[CheckedIndex(row, column)] = value;
    }

    /// <summary>
    /// Checks both parts before flattening, because a bad row could otherwise land on a valid
    /// element: [4, 0] would give 4, which is m01. For [1, 2] the result is 1 + 2 * 4 = 9, which is
    /// m12.
    /// </summary>
    private static int CheckedIndex(int row, int column)
    {
        // The cast to uint turns negative values into very large ones, so one comparison per part
        // rejects both ends of the range.
        if ((uint)row > 3 || (uint)column > 3)
            throw new IndexOutOfRangeException($"Matrix4x4 element [{row}, {column}] is outside 0..3.");
        return row + column * 4;
    }

    /// <summary>Column-major flat index: <c>row + column * 4</c>.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException($"Matrix4x4 index {index} is outside 0..15."),
        };
        // The cases must mirror the getter's mapping exactly, since `SetColumn` and `SetRow` write
        // through here while `GetColumn` and `GetRow` read the fields directly.
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException($"Matrix4x4 index {index} is outside 0..15.");
            }
        }
    }

    /// <summary>
    /// Also the result of `inverse` for a matrix that can't be inverted, so callers can compare
    /// against it to detect that case.
    /// </summary>
    public static Matrix4x4 zero => default;

    /// <summary>
    /// Builds a new value on each access, so a caller such as `Translate` can modify what it gets
    /// without affecting anyone else.
    /// </summary>
    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>Exactly the identity matrix (no tolerance).</summary>
    public readonly bool isIdentity =>
        m00 == 1f && m11 == 1f && m22 == 1f && m33 == 1f &&
        m01 == 0f && m02 == 0f && m03 == 0f &&
        m10 == 0f && m12 == 0f && m13 == 0f &&
        m20 == 0f && m21 == 0f && m23 == 0f &&
        m30 == 0f && m31 == 0f && m32 == 0f;

    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException($"Matrix4x4 column {index} is outside 0..3."),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException($"Matrix4x4 row {index} is outside 0..3."),
    };

    /// <summary>
    /// An index outside 0..3 throws in the first assignment, before anything is written, so a
    /// failed call leaves the matrix unchanged.
    /// </summary>
    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    /// <summary>
    /// Strides across the four columns in storage. As in `SetColumn`, a bad index throws before the
    /// first write.
    /// </summary>
    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>Transforms a point, dividing by the resulting w (for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        // For an affine matrix the bottom row is 0, 0, 0, 1 and w is 1, so the divide changes
        // nothing. With a `Perspective` matrix w is -p.z, so a point at z = -5 has its clip
        // coordinates divided by 5.
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        float inv = 1f / w;
        return new Vector3(x * inv, y * inv, z * inv);
    }

    /// <summary>Transforms a point by the affine part only (no projective divide); faster for TRS matrices.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction: the upper 3x3 only, no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Starting from identity keeps the diagonal and m33 at 1; the offset sits in the last column,
    /// where it is multiplied by the point's implicit w of 1.
    /// </summary>
    public static Matrix4x4 Translate(Vector3 v)
    {
        var m = identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    /// <summary>
    /// m33 must be 1, or w would become 0 and the translation of a matrix multiplied on the right
    /// would be lost.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 v) => new() { m00 = v.x, m11 = v.y, m22 = v.z, m33 = 1f };

    /// <summary>
    /// Expands the unit quaternion into its rotation matrix. The length isn't checked or corrected,
    /// so a quaternion that isn't unit length yields a matrix that isn't a pure rotation. For 90
    /// degrees about Z, q is about (0, 0, 0.7071, 0.7071), so zz = wz = 1, giving m00 = 0 and m10 =
    /// 1: +X turns onto +Y.
    /// </summary>
    public static Matrix4x4 Rotate(Quaternion q)
    {
        // Doubling the components once here supplies the factor 2 that every product below needs.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Matrix4x4
        {
            m00 = 1f - (yy + zz), m01 = xy - wz, m02 = xz + wy,
            m10 = xy + wz, m11 = 1f - (xx + zz), m12 = yz - wx,
            m20 = xz - wy, m21 = yz + wx, m22 = 1f - (xx + yy),
            m33 = 1f,
        };
    }

    /// <summary>Translation * rotation * scale.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        Matrix4x4 m = Rotate(q);
        // Multiplying by a scale on the right scales whole columns, so this gives R * S without a
        // full matrix product. The translation is written afterwards, unscaled and unrotated,
        // because T is leftmost.
        m.m00 *= s.x; m.m10 *= s.x; m.m20 *= s.x;
        m.m01 *= s.y; m.m11 *= s.y; m.m21 *= s.y;
        m.m02 *= s.z; m.m12 *= s.z; m.m22 *= s.z;
        m.m03 = pos.x;
        m.m13 = pos.y;
        m.m23 = pos.z;
        return m;
    }

    /// <summary>
    /// Replaces all sixteen elements, so nothing of the previous value survives, including any
    /// projective bottom row.
    /// </summary>
    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>GL perspective projection; <paramref name="fov"/> is the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Cotangent of half the field of view: 90 degrees gives tan(45) = 1 and so f = 1. A
        // narrower angle gives a larger f and magnifies the image.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // Near minus far, so negative when zNear < zFar. With near 1 and far 3 it is -2, making
        // m22 = -2 and m23 = -3: z = -1 gives clip z -1 over w 1, and z = -3 gives 3 over 3, so
        // depths land on -1 and 1.
        float depth = zNear - zFar;
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (zFar + zNear) / depth,
            m23 = 2f * zFar * zNear / depth,
            m32 = -1f,
        };
    }

    /// <summary>GL orthographic projection.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // Each axis is scaled by 2 over its extent, then shifted to centre it. With left 0 and
        // right 10, m00 is 0.2 and m03 is -1, so x = 0 maps to -1 and x = 10 to 1. The z scale is
        // negative because the view looks down -Z.
        float rl = right - left, tb = top - bottom, fn = zFar - zNear;
        return new Matrix4x4
        {
            m00 = 2f / rl,
            m11 = 2f / tb,
            m22 = -2f / fn,
            m03 = -(right + left) / rl,
            m13 = -(top + bottom) / tb,
            m23 = -(zFar + zNear) / fn,
            m33 = 1f,
        };
    }

    /// <summary>GL off-centre perspective projection (glFrustum); the bounds are on the near plane.</summary>
    public static Matrix4x4 Frustum(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // The off-centre terms go in the z column rather than the translation column, so that
        // after the divide by -z they become a constant shift. With symmetric bounds they are 0
        // and the matrix has the same form as `Perspective`.
        float rl = right - left, tb = top - bottom, fn = zFar - zNear;
        return new Matrix4x4
        {
            m00 = 2f * zNear / rl,
            m02 = (right + left) / rl,
            m11 = 2f * zNear / tb,
            m12 = (top + bottom) / tb,
            m22 = -(zFar + zNear) / fn,
            m23 = -2f * zFar * zNear / fn,
            m32 = -1f,
        };
    }

    /// <summary>
    /// Object-to-world matrix placing an object at <paramref name="from"/> with its +Z facing
    /// <paramref name="to"/>. The inverse of a camera's view matrix, not the view matrix itself.
    /// </summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up)
        => TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    /// <summary>
    /// The right-hand names read this instance and the left-hand ones fill the new matrix, so no
    /// element is overwritten before it is used. For a pure rotation the result equals the inverse.
    /// </summary>
    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    public readonly float determinant
    {
        get
        {
            // s0 to s5 are the 2x2 minors of rows 0 and 1, and c0 to c5 those of rows 2 and 3.
            // Each s is paired with the c from the two remaining columns: s0 uses columns 0 and 1,
            // c5 columns 2 and 3. For Scale(2, 3, 4) only s0 = 6 and c5 = 4 are non-zero, giving
            // 24.
            float s0 = m00 * m11 - m10 * m01;
            float s1 = m00 * m12 - m10 * m02;
            float s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02;
            float s4 = m01 * m13 - m11 * m03;
            float s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23;
            float c4 = m21 * m33 - m31 * m23;
            float c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23;
            float c1 = m20 * m32 - m30 * m22;
            float c0 = m20 * m31 - m30 * m21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>The inverse, or <see cref="zero"/> when the matrix is singular.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // Laplace expansion by 2x2 minors of the top two and bottom two rows.
            float s0 = m00 * m11 - m10 * m01;
            float s1 = m00 * m12 - m10 * m02;
            float s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02;
            float s4 = m01 * m13 - m11 * m03;
            float s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23;
            float c4 = m21 * m33 - m31 * m23;
            float c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23;
            float c1 = m20 * m32 - m30 * m22;
            float c0 = m20 * m31 - m30 * m21;
            // Same sum as `determinant`, computed here because the minors are needed again for the
            // elements below.
            float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
            // The zero test is exact, so a nearly singular matrix is still inverted and can give
            // very large elements. The finite check catches NaN and overflow from the input.
            if (det == 0f || !float.IsFinite(det)) return zero;
            float inv = 1f / det;
            // Each element is a signed cofactor taken from the transposed position, times 1/det.
            // Columns 0 and 1 use the c minors, columns 2 and 3 the s minors. For Scale(2, 3, 4),
            // m00 = 3 * 4 / 24 = 0.5.
            return new Matrix4x4
            {
                m00 = (m11 * c5 - m12 * c4 + m13 * c3) * inv,
                m01 = (-m01 * c5 + m02 * c4 - m03 * c3) * inv,
                m02 = (m31 * s5 - m32 * s4 + m33 * s3) * inv,
                m03 = (-m21 * s5 + m22 * s4 - m23 * s3) * inv,
                m10 = (-m10 * c5 + m12 * c2 - m13 * c1) * inv,
                m11 = (m00 * c5 - m02 * c2 + m03 * c1) * inv,
                m12 = (-m30 * s5 + m32 * s2 - m33 * s1) * inv,
                m13 = (m20 * s5 - m22 * s2 + m23 * s1) * inv,
                m20 = (m10 * c4 - m11 * c2 + m13 * c0) * inv,
                m21 = (-m00 * c4 + m01 * c2 - m03 * c0) * inv,
                m22 = (m30 * s4 - m31 * s2 + m33 * s0) * inv,
                m23 = (-m20 * s4 + m21 * s2 - m23 * s0) * inv,
                m30 = (-m10 * c3 + m11 * c1 - m12 * c0) * inv,
                m31 = (m00 * c3 - m01 * c1 + m02 * c0) * inv,
                m32 = (-m30 * s3 + m31 * s1 - m32 * s0) * inv,
                m33 = (m20 * s3 - m21 * s1 + m22 * s0) * inv,
            };
        }
    }

    public static Matrix4x4 Inverse(Matrix4x4 m) => m.inverse;
    public static Matrix4x4 Transpose(Matrix4x4 m) => m.transpose;
    public static float Determinant(Matrix4x4 m) => m.determinant;

    /// <summary>Scale of the upper 3x3 as column lengths; x is negative when the basis is mirrored.</summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            var c0 = new Vector3(m00, m10, m20);
            var c1 = new Vector3(m01, m11, m21);
            var c2 = new Vector3(m02, m12, m22);
            float sx = c0.magnitude;
            // A negative triple product means the basis is mirrored. Which axis was flipped can't
            // be recovered, so x takes the sign: Scale(1, -2, 1) reports (-1, 2, 1). Two negative
            // scales cancel out and are reported as positive.
            if (Vector3.Dot(Vector3.Cross(c0, c1), c2) < 0f) sx = -sx;
            return new Vector3(sx, c1.magnitude, c2.magnitude);
        }
    }

    /// <summary>Rotation of the upper 3x3 with scale removed (identity for a degenerate basis).</summary>
    public readonly Quaternion rotation
    {
        get
        {
            Vector3 s = lossyScale;
            // Only x can be negative in `lossyScale`, so only x needs Abs. The threshold keeps the
            // divisions below away from zero.
            if (MathF.Abs(s.x) < 1e-8f || s.y < 1e-8f || s.z < 1e-8f) return Quaternion.identity;
            // Dividing by a negative s.x also undoes the mirroring, which a quaternion can't
            // represent. Scale(1, -2, 1) thus gives a half turn about Z, which combined with its
            // lossyScale of (-1, 2, 1) restores the matrix.
            var c0 = new Vector3(m00, m10, m20) / s.x;
            var c1 = new Vector3(m01, m11, m21) / s.y;
            var c2 = new Vector3(m02, m12, m22) / s.z;
            return Quaternion.FromBasis(c0, c1, c2);
        }
    }

    /// <summary>True when the matrix is a translation, rotation and scale with a non-degenerate basis.</summary>
    public readonly bool ValidTRS()
        => m30 == 0f && m31 == 0f && m32 == 0f && m33 == 1f && MathF.Abs(determinant) > 1e-12f;

    /// <summary>
    /// Each element is a row of a times a column of b, so the product applies b first and then a.
    /// Order matters: for x = 3, a translation by 1 times a scale of 2 gives 7, while the reverse
    /// order gives 8.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>
    /// Keeps the resulting w and does no divide, unlike `MultiplyPoint`. An input w of 1 includes
    /// the translation column and 0 leaves it out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Exact element-wise comparison.</summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>
    /// Goes through `Vector4.Equals` column by column, so how NaN and negative zero compare is
    /// decided there, whereas `isIdentity` uses the float == operator.
    /// </summary>
    public readonly bool Equals(Matrix4x4 other)
        => GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1)) &&
           GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    /// <summary>
    /// Hashes the same four columns that `Equals` compares; the two must stay in step. HashCode is
    /// seeded per process, so the value must not be stored or sent elsewhere.
    /// </summary>
    public override readonly int GetHashCode()
        => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <summary>Four tab-separated rows, one per line.</summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        // Walks rows on the outside although storage is by column, so the text reads like the
        // written matrix. The last row also ends in a newline.
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (c > 0) sb.Append('\t');
                sb.Append(this[r, c].ToString(format, formatProvider));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
