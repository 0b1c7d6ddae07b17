/*
 * Keeps a list of enabled colliders and answers ray queries by trying each of them in its own
 * local space. Colliders enter and leave through Register and Unregister as they are enabled and
 * disabled, and each stores its own list position in registryIndex. The Raycast overloads end in
 * the first one, which shrinks the search distance with each hit. Reset empties the list when the
 * engine resets.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.physics;

/// <summary>Ray queries against the enabled colliders of the loaded scenes.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>
    /// For each collider c in the list, s_colliders[c.registryIndex] is c; a collider outside it
    /// has -1.
    /// </summary>
    static readonly List<Collider> s_colliders = new(64);

    internal static int colliderCount => s_colliders.Count;

    internal static void Register(Collider c)
    {
        if (c.registryIndex >= 0) return;
        c.registryIndex = s_colliders.Count;
        s_colliders.Add(c);
    }

    internal static void Unregister(Collider c)
    {
        int i = c.registryIndex;
        if (i < 0) return;
        // Removal takes constant time: the last collider fills the gap and gets its index. When c
        // is itself the last, the swap changes nothing, and the -1 must be written after it.
        int last = s_colliders.Count - 1;
        s_colliders[i] = s_colliders[last];
        s_colliders[i].registryIndex = i;
        s_colliders.RemoveAt(last);
        c.registryIndex = -1;
    }

    /// <summary>
    /// The nearest collider the ray meets within <paramref name="maxDistance"/>, among those on the
    /// layers of <paramref name="layerMask"/> (<see cref="LayerMask.GetMask"/> builds one from names).
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hitInfo = default;
        var dir = ray.direction.normalized;
        // A zero direction has no length to normalise and is refused here; the negated comparison
        // also refuses a NaN distance.
        if (dir.sqrMagnitude < 0.5f || !(maxDistance > 0)) return false;
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < s_colliders.Count; i++)
        {
            var c = s_colliders[i];
            if (!c.isActiveAndEnabled || (layerMask & (1 << c.sceneObject.layer)) == 0) continue;
            var toLocal = c.transform.worldToLocalMatrix;
            var o = toLocal.MultiplyPoint3x4(ray.origin);
            // Left unnormalised so that t stays a world distance: at scale 2, a surface 6 units
            // away is 3 local units away, the local direction has length 0.5, and t is 6.
            var d = toLocal.MultiplyVector(dir);
            if (!c.RaycastLocal(o, d, best, out float t, out var localNormal)) continue;
            // On a tie the collider earlier in the list wins, while a first hit at exactly
            // maxDistance still counts.
            if (t > best || (found && t == best)) continue;
            best = t;
            found = true;
            // normals go to world space by the inverse transpose
            var n = new Vector3(
                toLocal.m00 * localNormal.x + toLocal.m10 * localNormal.y + toLocal.m20 * localNormal.z,
                toLocal.m01 * localNormal.x + toLocal.m11 * localNormal.y + toLocal.m21 * localNormal.z,
                toLocal.m02 * localNormal.x + toLocal.m12 * localNormal.y + toLocal.m22 * localNormal.z).normalized;
            hitInfo = new RaycastHit { collider = c, distance = t, point = ray.origin + dir * t, normal = n };
        }
        return found;
    }

    /// <summary>The same query with the distance and mask first.</summary>
    public static bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hitInfo) => Raycast(ray, out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) => Raycast(ray, out _, maxDistance, layerMask);

    internal static void Reset()
    {
        // Without the -1, Register would take these colliders for listed ones and ignore them.
        foreach (var c in s_colliders) c.registryIndex = -1;
        s_colliders.Clear();
    }
}
