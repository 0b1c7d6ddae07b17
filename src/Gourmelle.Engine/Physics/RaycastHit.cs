using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.physics;

/// <summary>Where a ray met a collider: the point and normal in world space and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Transform transform => collider.transform;

    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}
