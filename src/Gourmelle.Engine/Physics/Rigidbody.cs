using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.physics;

/// <summary>
/// A body moved by code, not by forces: the minimum the tilt smoothing needs. Moves are applied
/// to the object's transform at once; the colliders below move with it.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Moved only by code; kept for data files that say so.</summary>
    public bool isKinematic = true;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>Turns the body to <paramref name="rot"/> (world space).</summary>
    public void MoveRotation(Quaternion rot) => transform.rotation = rot;

    /// <summary>Moves the body to <paramref name="pos"/> (world space).</summary>
    public void MovePosition(Vector3 pos) => transform.position = pos;
}
