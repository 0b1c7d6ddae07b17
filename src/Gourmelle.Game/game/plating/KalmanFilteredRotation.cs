/// <summary>
/// Smooths a stream of rotations with a 4-state Kalman filter over the quaternion's x, y, z, w.
/// Measurements are kept on the same side as the previous one (q and −q are the same rotation), so
/// the filter never averages across the sign flip.
/// </summary>
public sealed class KalmanFilteredRotation
{
    public KalmanFilter filterRot = new();

    Quaternion _rotationState = Quaternion.identity;

    /// <summary>Measurement noise per second: the step's covariance is this times the frame time. 0 follows the input exactly.</summary>
    public float rotationNoiseCovariance = 100f;

    Quaternion lastMeasurement = Quaternion.identity;
    readonly double[] measurement = [0, 0, 0, 1];
    double[] rot = [0, 0, 0, 1];
    bool firstRun = true;

    public KalmanFilteredRotation() => filterRot.initialize(4, 4);

    /// <summary>The last filtered rotation.</summary>
    public Quaternion rotationState => _rotationState;

    public bool skipIdenticalMeasurements
    {
        get => filterRot.skipIdenticalMeasurements;
        set => filterRot.skipIdenticalMeasurements = value;
    }

    public int identicalMeasurementsCap
    {
        get => filterRot.identicalMeasurementsCap;
        set => filterRot.identicalMeasurementsCap = value;
    }

    public Quaternion Update(Quaternion measuredRotation, float deltaTime)
    {
        var m = measuredRotation;
        if (firstRun)
        {
            lastMeasurement = m;
            _rotationState = m;
            firstRun = false;
        }

        var last = lastMeasurement;
        float distance = MathF.Abs(m.x - last.x) + MathF.Abs(m.y - last.y) + MathF.Abs(m.z - last.z) + MathF.Abs(m.w - last.w);
        if (distance > 1f) m = new Quaternion(-m.x, -m.y, -m.z, -m.w);
        lastMeasurement = m;
        measurement[0] = m.x;
        measurement[1] = m.y;
        measurement[2] = m.z;
        measurement[3] = m.w;

        filterRot.setR(rotationNoiseCovariance * deltaTime);
        filterRot.predict();
        filterRot.update(measurement);

        rot = filterRot.getState();
        _rotationState = new Quaternion((float)rot[0], (float)rot[1], (float)rot[2], (float)rot[3]);

        // Re-building from Euler angles normalises, but near straight up or down the angles are
        // degenerate, so there the raw state is kept.
        var forward = (_rotationState * new Vector3(0, 0, 1)).normalized;
        if (MathF.Abs(Vector3.Dot(forward, Vector3.up)) < 0.7f)
            _rotationState = Quaternion.Euler(_rotationState.eulerAngles);
        return _rotationState;
    }

    /// <summary>Re-creates the filter's matrices; the last measurement stays for sign continuity.</summary>
    public void Reset() => filterRot.initialize(4, 4);
}
