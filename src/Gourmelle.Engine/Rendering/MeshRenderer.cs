/*
 * Draws the filter's shared mesh with the object's current transform, looking both up on each
 * call; without a mesh it reports no submeshes and draws nothing.
 */
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, one material per submesh.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    /// <summary>
    /// Searches again while the cached filter tests false, so one added later is found.
    /// </summary>
    MeshFilter? filter => _filter ? _filter : _filter = GetComponent<MeshFilter>();

    /// <summary>
    /// Reads sharedMesh because the filter's mesh getter would make a copy.
    /// </summary>
    internal Mesh? mesh => filter?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m is null) return new Bounds(transform.position, Vector3.zero);
            return TransformBounds(m.bounds, transform.localToWorldMatrix);
        }
    }

    internal override int submeshCount => mesh?.subMeshCount ?? 0;

    /// <summary>
    /// Changes with the mesh's version: id 7 at version 2 gives 219.
    /// </summary>
    internal override int contentVersion => mesh is { } m ? m.instanceId * 31 + m.version : 0;

    internal override void DrawSubmesh(int index, in Matrix4x4 view, in Matrix4x4 projection)
    {
        var m = mesh;
        if (m is null) return;
        var model = transform.localToWorldMatrix;
        GraphicsDevice.current.DrawMesh(m, index, model, view, projection);
    }

    /// <summary>
    /// Absolute matrix entries give the enclosing axis-aligned box: a quarter turn about Y takes
    /// extents (1, 2, 3) to (3, 2, 1).
    /// </summary>
    internal static Bounds TransformBounds(Bounds local, in Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var x = new Vector3(MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
                            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
                            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, x * 2f);
    }
}
