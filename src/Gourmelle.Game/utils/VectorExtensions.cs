namespace com.quorvane.vectorextensions;

public static class VectorExtensions
{
    /// <summary>(x, 0, z).</summary>
    public static Vector3 GetXZ(this Vector3 v) => new(v.x, 0f, v.z);

    /// <summary>(x, z).</summary>
    public static Vector2 GetXZVec2(this Vector3 v) => new(v.x, v.z);

    /// <summary>(x, y, z) with y replaced.</summary>
    public static Vector3 GetOnYPlane(this Vector3 v, float y) => new(v.x, y, v.z);
}
