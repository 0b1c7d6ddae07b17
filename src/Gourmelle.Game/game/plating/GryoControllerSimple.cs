using System.Collections;
using System.Globalization;
using com.quorvane.engine.input;
using com.quorvane.engine.ui;
using com.quorvane.utils;

/// <summary>
/// Turns its object with the device's tilt, relative to the attitude it had 4 seconds after start
/// (or when "Calibrate Gyro" is pressed in the debug overlay). <see cref="_stablizeToForward"/> pulls
/// the turn back towards the starting rotation; the roll always follows the device. The object's
/// Euler angles are plotted in a debug graph.
/// </summary>
public sealed class GryoControllerSimple : Behaviour, IDebugGUI
{
    const float CALIBRATION_DELAY = 4f;

    Quaternion startGyroAttitude = Quaternion.identity;
    Quaternion thisRotation = Quaternion.identity;
    bool ready;
    Vector3 startPosition;

    /// <summary>0 follows the device; 1 keeps the starting forward.</summary>
    [SerializeField] float _stablizeToForward;

    TextureGraph? _graph;

    internal bool isReady => ready;
    internal TextureGraph? graph => _graph;

    protected override void Start() => StartRoutine(StartUp());

    protected override void OnEnable() => DebugGUI.Register(this);

    protected override void OnDisable() => DebugGUI.Unregister(this);

    IEnumerator StartUp()
    {
        DeviceTilt.enabled = true;
        yield return Wait.Seconds(CALIBRATION_DELAY);
        startGyroAttitude = Quaternion.Inverse(DeviceTilt.attitude);
        thisRotation = transform.rotation;
        startPosition = transform.position;
        ready = true;
        _graph = TextureGraph.CreateGraph(256, true, Color.red, Color.green, Color.blue);
    }

    protected override void LateUpdate()
    {
        if (!ready) return;
        var g = ConvertRotation(startGyroAttitude * DeviceTilt.attitude);
        var s = Quaternion.Slerp(g, thisRotation, _stablizeToForward);
        var e = g.eulerAngles;
        transform.rotation = thisRotation * s * Quaternion.AngleAxis(e.z, Vector3.forward);

        if (_graph == null) return;
        var angles = transform.eulerAngles;
        _graph.AddDataPoint(Color.red, angles.x);
        _graph.AddDataPoint(Color.green, angles.y);
        _graph.AddDataPoint(Color.blue, angles.z);
    }

    /// <summary>The device's attitude (phone convention) as an engine-space rotation.</summary>
    static Quaternion ConvertRotation(Quaternion q) => new(q.x, q.y, -q.z, -q.w);

    public void OnDebugGUI()
    {
        DebugGUI.matrix = Matrix4x4.Scale(new Vector3(3, 3, 1));
        if (DebugGUI.Button(new Rect(20, 20, 100, 24), "Calibrate Gyro"))
            startGyroAttitude = Quaternion.Inverse(DeviceTilt.attitude);
        DebugGUI.BeginArea(new Rect(20, 50, 100, 100));
        _stablizeToForward = DebugGUI.HorizontalSlider(_stablizeToForward, 0, 1);
        DebugGUI.Label(_stablizeToForward.ToString("0.0", CultureInfo.InvariantCulture));
        DebugGUI.EndArea();
    }
}
