/*
 * Provides the engine's float vector: component-wise arithmetic, products, interpolation, angles,
 * projection and damped motion. Most of the geometry rests on Dot, Cross and the two magnitude
 * properties, and the clamped interpolations only limit t before calling their unclamped versions.
 * Small-length thresholds guard the divisions by a length, so degenerate vectors take a defined
 * path. The struct keeps no state between calls; SmoothDamp needs its caller to hold the velocity
 * and pass it back each step.
 */
using System.Globalization;

namespace com.quorvane.engine.math;

/// <summary>
/// 3D vector in the engine's left-handed, Y-up, +Z-forward space.
/// == and != are approximate (squared distance below 1e-10); Equals is exact.
/// </summary>
[Serializable]
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>
    /// Length at or below which Normalize gives zero; == compares squared distance with its square.
    /// </summary>
    internal const float kEpsilon = 1e-5f;
    /// <summary>
    /// Compared with a squared length in SlerpUnclamped and with the product of two lengths in
    /// Angle, hence far smaller than kEpsilon.
    /// </summary>
    internal const float kEpsilonNormalSqrt = 1e-15f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException($"Vector3 index {index} is not 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException($"Vector3 index {index} is not 0, 1 or 2.");
            }
        }
    }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    /// <summary>This vector with length 1, or zero when it is too short to normalise.</summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.magnitude;
        // (3, 4, 0) has length 5 and gives (0.6, 0.8, 0). A NaN length fails the comparison as
        // well, so it yields zero instead of spreading.
        return mag > kEpsilon ? value / mag : zero;
    }

    public static float Magnitude(Vector3 vector) => vector.magnitude;
    public static float SqrMagnitude(Vector3 vector) => vector.sqrMagnitude;

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>Multiplies this vector component-wise by scale.</summary>
    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>Cross product; in this left-handed space Cross(right, up) = forward.</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b)
        => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates along the line: from 0 to 10, t = 1.5 gives 15.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Turns the direction of <paramref name="a"/> towards that of <paramref name="b"/> along the
    /// great circle while the length goes linearly from one to the other. With a zero vector there
    /// is no direction to turn, so it is a straight interpolation.
    /// </summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float la = a.magnitude, lb = b.magnitude;
        if (la < kEpsilon || lb < kEpsilon) return LerpUnclamped(a, b, t);
        Vector3 da = a / la, db = b / lb;
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos would
        // return NaN.
        float dot = Mathf.Clamp(Dot(da, db), -1f, 1f);
        float length = la + (lb - la) * t;
        // Below roughly 1.8 degrees the perpendicular part is too small to normalise accurately,
        // so the directions are blended linearly and brought back to unit length before scaling.
        if (dot > 0.9995f) return LerpUnclamped(da, db, t).normalized * length;
        float theta = MathF.Acos(dot);
        // the plane of the turn; for opposite vectors any perpendicular serves
        Vector3 ortho = db - da * dot;
        // The perpendicular part vanishes for opposite vectors. Crossing with right, or with up
        // when da lies close to the x axis, avoids a parallel pair. From up to down this picks (0,
        // 0, -1), which is also the halfway direction.
        if (ortho.sqrMagnitude < kEpsilonNormalSqrt)
            ortho = Cross(da, MathF.Abs(da.x) < 0.9f ? right : up);
        ortho = ortho.normalized;
        float angle = theta * t;
        // da and ortho are perpendicular unit vectors, so the cosine and sine mix keeps unit
        // length and only length sets the size.
        return (da * MathF.Cos(angle) + ortho * MathF.Sin(angle)) * length;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.sqrMagnitude;
        // Returning target for a zero distance avoids dividing by zero below; a step that would
        // reach or pass the target lands on it exactly. A negative step skips the second test and
        // moves away from the target.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        // From the origin to (3, 4, 0) with a step of 2, the distance is 5 and the result (1.2,
        // 1.6, 0).
        return current + d / MathF.Sqrt(sq) * maxDistanceDelta;
    }

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    /// <summary>Unsigned angle in degrees (0..180); 0 if either vector is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt) return 0f;
        // Dividing by both lengths means the inputs need not be normalised; the clamp keeps
        // rounding from taking Acos out of its domain.
        float dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Angle in degrees from <paramref name="from"/> to <paramref name="to"/>, positive when
    /// <c>Quaternion.AngleAxis(angle, axis)</c> turns one towards the other (e.g. forward to right about up).
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        // Only the side of axis matters, not its length. Forward to right crosses to up, so about
        // up it is +90 and about down -90. A zero dot product counts as positive, so opposite
        // vectors give +180.
        float sign = Dot(axis, Cross(from, to)) < 0f ? -1f : 1f;
        return unsigned * sign;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        if (sq < Mathf.Epsilon) return zero;
        // Dividing by the squared length lets onNormal have any length: (2, 3, 0) onto (0, 2, 0)
        // is 6 / 4 = 1.5 times the normal, (0, 3, 0).
        return onNormal * (Dot(vector, onNormal) / sq);
    }

    /// <summary>
    /// A zero normal projects to zero, so the vector comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>
    /// inNormal must have unit length, as it enters twice and is not normalised here. (1, -1, 0)
    /// reflected about up gives (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal)
        => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sq = vector.sqrMagnitude;
        // The root is taken only when the vector is too long, and a zero vector never gets here
        // with its zero length as divisor.
        if (sq > maxLength * maxLength) return vector / MathF.Sqrt(sq) * maxLength;
        return vector;
    }

    /// <summary>Critically damped spring in 3D; see <see cref="Mathf.SmoothDamp"/>.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // No time has passed, so the velocity is left untouched too; this also protects the
        // division by deltaTime further down.
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates exp(-x) without calling it: for x = 1 it is 1 / 2.715, about 0.368.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 change = current - target;
        Vector3 originalTarget = target;
        // Limits the distance the spring sees, and so its speed. The target is then shifted to
        // match the shortened change, which is why the real one is saved first for the overshoot
        // test.
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;

        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        // Must use the old velocity through temp before the output is formed. From 0 to 10 at rest
        // with smoothTime 1 and deltaTime 0.5, the velocity becomes about 7.37 and the output
        // about 2.63.
        currentVelocity = (currentVelocity - omega * temp) * decay;
        Vector3 output = target + (change + temp) * decay;

        // Never overshoot the original target.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            // output already equals the target here, so the velocity becomes zero and the spring
            // rests.
            currentVelocity = (output - originalTarget) / deltaTime;
        }
        return output;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>
    /// Being within a tolerance is not transitive: a can match b and b match c while a and c
    /// differ.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x;
        float dy = a.y - b.y;
        float dz = a.z - b.z;
        return dx * dx + dy * dy + dz * dz < kEpsilon * kEpsilon;
    }

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    /// <summary>
    /// Goes with the exact Equals, so two vectors that == accepts may hash differently and count as
    /// separate dictionary keys.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Two decimals by default, so vectors that differ slightly can print the same; pass a
        // format for more digits.
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)})";
    }
}
