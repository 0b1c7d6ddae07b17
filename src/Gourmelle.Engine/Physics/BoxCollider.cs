/*
 * Turns the entry axis found by the inherited Slab test into a face normal, for a ray that
 * Physics.Raycast has already carried into local space.
 */
using com.quorvane.engine.math;

namespace com.quorvane.engine.physics;

/// <summary>A box in its object's space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.one;

    public override Bounds bounds => rendering.MeshRenderer.TransformBounds(new Bounds(center, size), transform.localToWorldMatrix);

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 localNormal)
    {
        distance = 0;
        localNormal = default;
        // Absolute sizes keep each minimum corner at or below its maximum when a size is negative.
        var half = new Vector3(MathF.Abs(size.x), MathF.Abs(size.y), MathF.Abs(size.z)) * 0.5f;
        if (!Slab(origin, direction, center - half, center + half, out float t0, out _, out int axis)) return false;
        if (t0 < 0 || t0 > maxDistance || axis < 0) return false;
        distance = t0;
        var n = Vector3.zero;
        // The normal faces the ray: travelling towards +x enters the low x face, so n.x is -1.
        n[axis] = direction[axis] > 0 ? -1f : 1f;
        localNormal = n;
        return true;
    }
}
