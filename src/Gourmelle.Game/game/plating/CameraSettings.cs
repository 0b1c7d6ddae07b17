/// <summary>The scene camera's tilt and parallax settings.</summary>
public sealed class CameraSettings : DataAsset
{
    /// <summary>When false, tilt changes nothing at all.</summary>
    public bool allowGyro = true;

    /// <summary>Damping of the tilt rotation state for decreasing and for increasing samples, by the state's component.</summary>
    public AnimationCurve? gyroDampCurveNeg;
    public AnimationCurve? gyroDampCurvePos;

    /// <summary>Smoothing rate of the viewing direction, per second.</summary>
    public float gyroSmooth = 10f;

    /// <summary>Limits (±) of the tilt rotation state's x and y components.</summary>
    public float gyroXMinRad = 0.06f;
    public float gyroYMinRad = 0.06f;

    /// <summary>Maps a smoothed direction component to a projection shift; used for both axes.</summary>
    public AnimationCurve xOffsetRemapping = AnimationCurve.EaseInOut(-1f, 1f, 1f, 1f);

    /// <summary>Carried with the settings; the camera shifts both axes through <see cref="xOffsetRemapping"/>.</summary>
    public AnimationCurve yOffsetRemapping = AnimationCurve.EaseInOut(-1f, 1f, 1f, 1f);

    public float parallaxMultipler = 1f;

    /// <summary>Extra factor for the translation part of the shift, per axis.</summary>
    public float parallaxOffsetX = 1f;
    public float parallaxOffsetY = 1f;
}
