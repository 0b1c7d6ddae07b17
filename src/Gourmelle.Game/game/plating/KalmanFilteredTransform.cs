using System.Globalization;
using com.quorvane.engine.physics;
using com.quorvane.engine.ui;

/// <summary>
/// Writes a smoothed copy of another object's rotation onto this object, every frame or in the
/// physics step. With a rigid body on this object the physics step moves it there physics-aware.
/// A debug overlay has a slider for the noise covariance.
/// </summary>
public sealed class KalmanFilteredTransform : Behaviour, IDebugGUI
{
    const string MISSING_INPUT = "ERROR: inputTransform is None! Set it in the inspector.";

    [NonSerialized] public KalmanFilteredRotation filterRot = new();

    Quaternion inputRot;

    /// <summary>Where the result goes: this component's own object, set before its first frame.</summary>
    [NonSerialized] public Transform? outputTransform;

    /// <summary>The object whose rotation is smoothed.</summary>
    public Transform? inputTransform;

    /// <summary>Read and write local rotations instead of world rotations.</summary>
    public bool inputInLocalCoordinates;

    /// <summary>Filter in the physics step instead of every frame.</summary>
    public bool filterInFixedUpdate;

    /// <summary>Kept with the settings; positions are not filtered.</summary>
    public float positionNoiseCovariance = 200f;

    public float rotationNoiseCovariance = 100f;

    protected override void Start() => outputTransform = transform;

    protected override void OnEnable() => DebugGUI.Register(this);

    protected override void OnDisable() => DebugGUI.Unregister(this);

    public void OnDebugGUI()
    {
        DebugGUI.matrix = Matrix4x4.Scale(new Vector3(3, 3, 1));
        DebugGUI.BeginArea(new Rect(20, 150, 100, 100));
        rotationNoiseCovariance = DebugGUI.HorizontalSlider(rotationNoiseCovariance, 0, 1000);
        DebugGUI.Label(rotationNoiseCovariance.ToString("0.0", CultureInfo.InvariantCulture));
        DebugGUI.EndArea();
    }

    protected override void Update()
    {
        if (filterInFixedUpdate) return;
        if (inputTransform == null)
        {
            Log.Error(MISSING_INPUT, this);
            return;
        }
        var smoothed = Smooth(Time.deltaTime);
        Write(rotationNoiseCovariance == 0f ? inputRot : smoothed);
    }

    protected override void FixedUpdate()
    {
        if (inputTransform == null)
        {
            Log.Error(MISSING_INPUT, this);
            return;
        }
        var body = GetComponent<Rigidbody>();
        if (filterInFixedUpdate)
        {
            var smoothed = Smooth(Time.deltaTime);
            if (body == null) Write(smoothed);
        }
        if (body == null) return;
        var target = filterRot.rotationState;
        if (inputInLocalCoordinates)
        {
            transform.localRotation = target;
            return;
        }
        var current = transform.rotation;
        if (current.x != target.x || current.y != target.y || current.z != target.z || current.w != target.w)
            body.MoveRotation(target);
    }

    Quaternion Smooth(float deltaTime)
    {
        inputRot = inputInLocalCoordinates ? inputTransform!.localRotation : inputTransform!.rotation;
        filterRot.rotationNoiseCovariance = rotationNoiseCovariance;
        return filterRot.Update(inputRot, deltaTime);
    }

    void Write(Quaternion rotation)
    {
        var output = outputTransform == null ? transform : outputTransform;
        if (inputInLocalCoordinates) output.localRotation = rotation;
        else output.rotation = rotation;
    }
}
