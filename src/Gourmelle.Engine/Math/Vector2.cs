/*
 * Provides 2D vector arithmetic on two floats, with helpers for length, angle, projection,
 * interpolation and damped motion. Most operations return a new value; Set, the instance Scale,
 * Normalize and the indexer setter change the vector in place. Length-based helpers guard against
 * tiny inputs before dividing, using the two epsilon constants or an explicit zero test. The
 * operators are the building blocks for the longer routines such as SmoothDamp, and implicit
 * conversions link the type to Vector3.
 */
using System.Globalization;

namespace com.quorvane.engine.math;

/// <summary>2D vector. == and != are approximate (squared distance below 1e-10); Equals is exact.</summary>
[Serializable]
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>
    /// Used as a length limit in Normalize and, squared, as the limit in the == operator.
    /// </summary>
    internal const float kEpsilon = 1e-5f;
    /// <summary>
    /// Angle compares this with the product of two lengths, hence the far smaller value.
    /// </summary>
    internal const float kEpsilonNormalSqrt = 1e-15f;

    public float x;
    public float y;

    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException($"Vector2 index {index} is not 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException($"Vector2 index {index} is not 0 or 1.");
            }
        }
    }

    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public readonly float sqrMagnitude => x * x + y * y;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    /// <summary>This vector with length 1, or zero when it is too short to normalise.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            // Normalize changes its target, so it runs on a copy and this vector stays as it was.
            var v = this;
            v.Normalize();
            return v;
        }
    }

    public void Normalize()
    {
        float mag = magnitude;
        // Dividing by a near-zero length would blow up rounding error, so lengths up to 1e-5
        // become zero. For (3, 4) the length is 5 and the result (0.6, 0.8).
        if (mag > kEpsilon) this /= mag;
        else this = zero;
    }

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    /// <summary>Multiplies this vector component-wise by scale.</summary>
    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>
    /// A t outside 0..1 extrapolates past the ends; Lerp clamps t first to prevent that.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        float dx = target.x - current.x;
        float dy = target.y - current.y;
        float sq = dx * dx + dy * dy;
        // Returning target here stops the step from overshooting and avoids 0/0 when the points
        // coincide. A negative maxDistanceDelta skips the distance test and moves away from
        // target. From (0, 0) to (3, 4) with a step of 2, the distance is 5 and the result (1.2,
        // 1.6).
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sq);
        return new Vector2(current.x + dx / dist * maxDistanceDelta, current.y + dy / dist * maxDistanceDelta);
    }

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>Unsigned angle in degrees (0..180); 0 if either vector is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt) return 0f;
        // Rounding can push the cosine slightly beyond 1, where Acos returns NaN, so it is
        // clamped.
        float dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when <paramref name="to"/> is counter-clockwise from <paramref name="from"/>.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float unsigned = Angle(from, to);
        // The sign comes from the 2D cross product: (1, 0) to (0, -1) gives -1, so the angle is
        // -90. Exactly opposite vectors give zero and stay at +180.
        return from.x * to.y - from.y * to.x < 0f ? -unsigned : unsigned;
    }

    public static Vector2 Project(Vector2 vector, Vector2 onNormal)
    {
        // Dividing by the squared length lets onNormal have a length other than 1: (3, 4) onto (2,
        // 0) is 6 / 4 = 1.5 times (2, 0), or (3, 0).
        float sq = Dot(onNormal, onNormal);
        if (sq < Mathf.Epsilon) return zero;
        return onNormal * (Dot(vector, onNormal) / sq);
    }

    /// <summary>
    /// inNormal must have length 1 for a true mirror image; (1, -1) against (0, 1) gives (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
        => -2f * Dot(inNormal, inDirection) * inNormal + inDirection;

    /// <summary>The vector rotated 90° counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sq = vector.sqrMagnitude;
        // Comparing squares saves the square root for vectors already short enough, and a zero
        // vector never reaches the division. maxLength should not be negative, as squaring hides
        // its sign.
        if (sq > maxLength * maxLength)
        {
            float mag = MathF.Sqrt(sq);
            return new Vector2(vector.x / mag * maxLength, vector.y / mag * maxLength);
        }
        return vector;
    }

    /// <summary>Per-axis critically damped spring; see <see cref="Mathf.SmoothDamp"/>.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime,
        float maxSpeed, float deltaTime)
    {
        // A zero or negative step leaves currentVelocity untouched and avoids dividing by
        // deltaTime below.
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A rational approximation of exp(-x), the decay factor of the spring over this step.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector2 change = current - target;
        Vector2 originalTarget = target;
        // The speed limit applies to the length of the whole offset, not to each axis. target is
        // then shifted to match the limited offset, which is why the real one was saved first.
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;

        Vector2 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * decay;
        // With current 0, target 10, no velocity, smoothTime 1, deltaTime 0.5 and no effective
        // speed limit, decay is about 0.368, change and temp are both -10, and output is about
        // 2.63 on that axis.
        Vector2 output = target + (change + temp) * decay;

        // Never overshoot the original target.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = (output - originalTarget) / deltaTime;
        }
        return output;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>
    /// Being approximate, this is not transitive. Infinite or NaN components make the difference
    /// NaN, so the result is false even for a vector against itself.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b)
    {
        float dx = a.x - b.x;
        float dy = a.y - b.y;
        return dx * dx + dy * dy < kEpsilon * kEpsilon;
    }

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>
    /// Drops z silently, so a Vector3 passed through this type comes back with z 0.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    /// <summary>
    /// Matches the exact Equals, so two vectors that are == may still be separate dictionary keys.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)})";
    }
}
