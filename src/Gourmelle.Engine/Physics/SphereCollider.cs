/*
 * Solves the quadratic for a local-space ray against a sphere and reports the nearer root as the
 * entry point, for Physics.Raycast to compare with other colliders.
 */
using com.quorvane.engine.math;

namespace com.quorvane.engine.physics;

/// <summary>A sphere in its object's space; an uneven scale makes it an ellipsoid.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public override Bounds bounds => rendering.MeshRenderer.TransformBounds(new Bounds(center, Vector3.one * (2 * radius)), transform.localToWorldMatrix);

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 localNormal)
    {
        distance = 0;
        localNormal = default;
        var oc = origin - center;
        float a = Vector3.Dot(direction, direction);
        float b = 2 * Vector3.Dot(oc, direction);
        float c = Vector3.Dot(oc, oc) - radius * radius;
        if (c < 0) return false; // starts inside
        float disc = b * b - 4 * a * c;
        // A negative discriminant is a miss; a near-zero direction would make the division below
        // meaningless.
        if (disc < 0 || a < 1e-20f) return false;
        // The smaller root is the entry: from 2 units away with radius 0.5 and a unit direction at
        // the centre, a = 1, b = -4, c = 3.75, so t = (4 - 1) / 2 = 1.5.
        float t = (-b - MathF.Sqrt(disc)) / (2 * a);
        if (t < 0 || t > maxDistance) return false;
        distance = t;
        localNormal = (oc + direction * t).normalized;
        return true;
    }
}
