using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.physics;

/// <summary>
/// A shape rays can hit, in its object's space (so it moves, turns and scales with it). Only
/// enabled colliders of active objects are hit, and only from outside: a ray that starts inside
/// a shape, or meets a mesh from behind, passes through.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int registryIndex = -1;

    /// <summary>The rigid body this collider moves with: its own object's or the nearest above.</summary>
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounds.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>
    /// Casts a ray already in this collider's local space, where <paramref name="direction"/> is the
    /// world unit direction carried over (so t is world distance). The normal is in local space.
    /// </summary>
    internal abstract bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 localNormal);

    protected override void OnEnable() => Physics.Register(this);

    protected override void OnDisable() => Physics.Unregister(this);

    /// <summary>Entry and exit along a ray through an axis-aligned box; false when it misses.</summary>
    internal static bool Slab(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float tEnter, out float tExit, out int enterAxis)
    {
        tEnter = float.NegativeInfinity;
        tExit = float.PositiveInfinity;
        enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            float t0 = (min[axis] - o) / d, t1 = (max[axis] - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > tEnter) { tEnter = t0; enterAxis = axis; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit) return false;
        }
        return true;
    }
}
