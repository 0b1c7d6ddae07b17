/*
 * Finds the nearest front-facing triangle a local-space ray meets. Physics.Raycast calls
 * RaycastLocal, which first rejects the ray against the mesh's bounding box and then walks the
 * triangles of each submesh, keeping the closest hit. The mesh is looked up through sharedMesh on
 * each call, so the bounds and the ray test follow a mesh that was swapped.
 */
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.physics;

/// <summary>The triangles of a mesh, transformed with its object: the mesh of the object's <see cref="MeshFilter"/> unless one is given.</summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] Mesh? _sharedMesh;

    public Mesh? sharedMesh
    {
        get => _sharedMesh ? _sharedMesh : GetComponent<MeshFilter>()?.sharedMesh;
        set => _sharedMesh = value;
    }

    public override Bounds bounds
    {
        get
        {
            var m = sharedMesh;
            return m is null ? new Bounds(transform.position, Vector3.zero) : MeshRenderer.TransformBounds(m.bounds, transform.localToWorldMatrix);
        }
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 localNormal)
    {
        distance = float.PositiveInfinity;
        localNormal = default;
        var mesh = sharedMesh;
        if (mesh is null) return false;
        var b = mesh.bounds;
        // The box grows by 1e-4 on each side so that rounding does not reject a flat mesh, whose
        // box has no thickness. Only the exit is checked, because a ray that starts inside the box
        // can still meet a triangle.
        if (!Slab(origin, direction, b.min - Vector3.one * 1e-4f, b.max + Vector3.one * 1e-4f, out _, out float tExit, out _) || tExit < 0) return false;
        var v = mesh.rawVertices;
        bool hit = false;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.RawTriangles(s);
            for (int i = 0; i < tris.Length; i += 3)
            {
                Vector3 a = v[tris[i]], e1 = v[tris[i + 1]] - a, e2 = v[tris[i + 2]] - a;
                var n = Vector3.Cross(e1, e2);
                if (Vector3.Dot(n, direction) >= 0) continue; // met from behind
                // Möller–Trumbore
                var p = Vector3.Cross(direction, e2);
                float det = Vector3.Dot(e1, p);
                // Skips triangles that are almost edge-on or have almost no area, where dividing
                // by det would blow up.
                if (MathF.Abs(det) < 1e-14f) continue;
                float inv = 1f / det;
                var tv = origin - a;
                float u = Vector3.Dot(tv, p) * inv;
                if (u < 0 || u > 1) continue;
                var q = Vector3.Cross(tv, e1);
                float w = Vector3.Dot(direction, q) * inv;
                if (w < 0 || u + w > 1) continue;
                float t = Vector3.Dot(e2, q) * inv;
                // On equal distances the triangle found first stays.
                if (t < 0 || t > maxDistance || t >= distance) continue;
                distance = t;
                localNormal = n;
                hit = true;
            }
        }
        // The cross product has the length of twice the triangle's area, so the winner is
        // normalised once, after the loops.
        if (hit) localNormal = localNormal.normalized;
        return hit;
    }
}
