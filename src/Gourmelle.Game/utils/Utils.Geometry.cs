namespace com.quorvane.utils;

public static partial class Utils
{
    /// <summary>The cubic Hermite curve from A (tangent S) to B (tangent E) at t.</summary>
    public static Vector3 HermiteCurveLerp(Vector3 startPoint, Vector3 startTangent, Vector3 endPoint, Vector3 endTangent, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        float a = 2 * t3 - 3 * t2 + 1, s = t3 - 2 * t2 + t, b = 3 * t2 - 2 * t3, e = t3 - t2;
        return new Vector3(
            a * startPoint.x + s * startTangent.x + b * endPoint.x + e * endTangent.x,
            a * startPoint.y + s * startTangent.y + b * endPoint.y + e * endTangent.y,
            a * startPoint.z + s * startTangent.z + b * endPoint.z + e * endTangent.z);
    }

    /// <summary>The point of segment a–b nearest p (a for a segment of no length).</summary>
    public static Vector3 GetClosestPointOnLineSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float lengthSquared = ab.sqrMagnitude;
        if (lengthSquared == 0) return a;
        float t = Vector3.Dot(p - a, ab) / lengthSquared;
        if (t < 0) return a;
        if (t > 1) return b;
        return a + ab * t;
    }

    public static bool ArePointsWithinDistance(Vector3 p1, Vector3 p2, float distance) => (p1 - p2).sqrMagnitude <= distance * distance;

    /// <summary>
    /// A ray against the plane of points x with normal·x = planeDistance. False for a ray along the
    /// plane (distance 0) or one that would meet it behind its origin. A ray meeting it from the
    /// side the normal points to is a hit at the distance; from the other side it is not, and the
    /// distance comes back negated.
    /// </summary>
    public static bool RaycastPlane(Vector3 normal, float planeDistance, Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0;
        float d = Vector3.Dot(normal, direction);
        if (MathF.Abs(d) < 0.00001f) return false;
        float t = Vector3.Dot(normal, normal * planeDistance - origin) / d;
        distance = t;
        if (t < 0.00001f) return false;
        if (Vector3.Dot(normal, -direction * t) > 0) return true;
        distance = -t;
        return false;
    }

    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length) => length - MathF.Abs(Repeat(t, length * 2f) - length);

    public static float Floor(float t) => MathF.Floor(t);

    public static float Ceil(float t) => MathF.Ceiling(t);

    public static Vector3 Vector3Negate(Vector3 v) => new(-v.x, -v.y, -v.z);

    /// <summary>a − b.</summary>
    public static Vector3 Vector3Diff(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Vector3 Vector3Sum(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    /// <summary>v scaled by s.</summary>
    public static Vector3 Vector3ScalarProduct(Vector3 v, float s) => new(v.x * s, v.y * s, v.z * s);

    public static Vector3 Vector3CrossProduct(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static Vector3 Vector3LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Quaternion QuaternionProduct(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>v of length 1, or zero for a vector shorter than 0.00001.</summary>
    public static Vector3 Vector3Normalize(Vector3 v)
    {
        float length = MathF.Sqrt(v.x * v.x + v.y * v.y + v.z * v.z);
        return length > 0.00001f ? new Vector3(v.x / length, v.y / length, v.z / length) : Vector3.zero;
    }

    /// <summary>v projected onto n, or zero for a vanishing n.</summary>
    public static Vector3 Vector3Project(Vector3 v, Vector3 n)
    {
        float nn = n.x * n.x + n.y * n.y + n.z * n.z;
        if (nn < float.Epsilon) return Vector3.zero;
        float k = (v.x * n.x + v.y * n.y + v.z * n.z) / nn;
        return new Vector3(n.x * k, n.y * k, n.z * k);
    }

    /// <summary>Exact equality of all three components.</summary>
    public static bool Vector3Compare(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool FastVectorCompare(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    /// <summary>True when the swipe points within 22.5° of the direction.</summary>
    public static bool SwipedInThisDirection(Vector2 swipe, Vector2 direction) =>
        Vector2.Dot(swipe.normalized, direction.normalized) >= 0.9238795f;

    /// <summary>−1, 0 or 1 as a is nearer to, as near as, or farther from the position than b.</summary>
    public static int CompareDistances(Vector3 position, Transform a, Transform b) =>
        Math.Sign((a.position - position).sqrMagnitude.CompareTo((b.position - position).sqrMagnitude));

    public static int CompareDistances(Vector3 position, SceneObject a, SceneObject b) => CompareDistances(position, a.transform, b.transform);

    /// <summary>A device gyroscope's attitude (x, y, z, w) as an engine rotation (x, y, −z, −w).</summary>
    public static Quaternion ConvertGyroscopeRotation(Quaternion q) => new(q.x, q.y, -q.z, -q.w);
}
