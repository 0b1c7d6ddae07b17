using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.app.samples;

/// <summary>Turns its object about an axis at a steady speed.</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 axis = Vector3.up;
    public float degreesPerSecond = 90f;

    protected override void Update() => transform.Rotate(axis, degreesPerSecond * Time.deltaTime);
}
