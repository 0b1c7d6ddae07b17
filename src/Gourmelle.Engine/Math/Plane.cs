using System.Globalization;

namespace com.quorvane.engine.math;

/// <summary>
/// The plane of points p with <c>Dot(normal, p) + distance = 0</c>. The normal is unit length when built
/// by a constructor; "positive side" means the side the normal points to.
/// </summary>
[Serializable]
public struct Plane : IFormattable
{
    public Vector3 normal;
    public float distance;

    /// <summary>Plane with the given normal through <paramref name="inPoint"/>.</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    /// <summary>Plane with the given normal and signed distance term d (so the origin is at distance d).</summary>
    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    /// <summary>Plane through three points; the normal follows Cross(b - a, c - a).</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        normal = Vector3.Cross(b - a, c - a).normalized;
        distance = -Vector3.Dot(normal, a);
    }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);
    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    /// <summary>This plane facing the other way.</summary>
    public readonly Plane flipped => new() { normal = -normal, distance = -distance };

    public void Flip()
    {
        normal = -normal;
        distance = -distance;
    }

    /// <summary>Moves the plane by <paramref name="translation"/>.</summary>
    public void Translate(Vector3 translation) => distance -= Vector3.Dot(normal, translation);

    /// <summary>Signed distance: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>True when the point is on the positive side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b)
    {
        float da = GetDistanceToPoint(a);
        float db = GetDistanceToPoint(b);
        return (da > 0f && db > 0f) || (da <= 0f && db <= 0f);
    }

    /// <summary>
    /// Intersects a ray with the plane. <paramref name="enter"/> is the distance along the ray to the plane;
    /// it is negative (and the result false) when the plane lies behind the origin, and 0 when the ray is parallel.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float facing = Vector3.Dot(ray.direction, normal);
        float along = -Vector3.Dot(ray.origin, normal) - distance;
        if (Mathf.Approximately(facing, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = along / facing;
        return enter > 0f;
    }

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"(normal:{normal.ToString(format ?? "F2", formatProvider)}, distance:{distance.ToString(format ?? "F2", formatProvider)})";
    }
}
