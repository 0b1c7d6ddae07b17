using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;

namespace com.quorvane.engine.input;

/// <summary>
/// The gyroscope: the device's attitude and its rotation rate. The desktop has none, so a virtual
/// device is tilted instead: by the pointer's offset from the window's centre (the edges tilt it
/// by <see cref="maxAngle"/> degrees, up and down about its x axis, left and right about its y
/// axis), or, once an arrow key is pressed, by the arrow keys (until the pointer moves again), or,
/// while <see cref="emulatedTiltOverride"/> is set, by that alone (a driven run's "tilt"). The
/// tilt follows with exponential smoothing per unscaled second, so the same pointer path over the
/// same frames always gives the same attitudes.
/// The attitude uses the phone convention: <c>(x, y, -z, -w)</c> of it is the engine-space rotation
/// of the view, which looks up when the pointer is above the centre and right when it is right of it.
/// </summary>
public static class DeviceTilt
{
    static float s_pitch, s_yaw;       // degrees; pitch > 0 looks up, yaw > 0 looks right
    static float s_keyPitch, s_keyYaw;
    static bool s_keys;
    static Vector2 s_lastPointer;
    static bool s_hasPointer;
    static Vector2? s_override;

    /// <summary>Whether the gyroscope runs; it reports an upright, still device while off.</summary>
    public static bool enabled { get; set; }

    /// <summary>The largest emulated tilt on each axis, in degrees.</summary>
    public static float maxAngle { get; set; } = 20f;

    /// <summary>How fast the emulated tilt follows, per second.</summary>
    public static float smoothing { get; set; } = 8f;

    /// <summary>How fast the arrow keys tilt, in degrees per second.</summary>
    public static float keySpeed { get; set; } = 40f;

    /// <summary>
    /// A tilt that replaces the pointer and the arrow keys while set: x to the right, y upwards, each
    /// from −1 to 1 of <see cref="maxAngle"/> (as the pointer at that fraction of the way from the
    /// window's centre to its edge); (0, 0) holds the device level. The tilt still follows it smoothly.
    /// Null gives the pointer and the keys back.
    /// </summary>
    public static Vector2? emulatedTiltOverride
    {
        get => s_override;
        set => s_override = value is { } v ? new Vector2(Mathf.Clamp(v.x, -1, 1), Mathf.Clamp(v.y, -1, 1)) : null;
    }

    /// <summary>The device's orientation (phone convention; see the type's summary).</summary>
    public static Quaternion attitude { get; private set; } = Quaternion.identity;

    /// <summary>Rotation rate in radians per second about the device's x (tilting up) and y (turning right) axes.</summary>
    public static Vector3 rotationRateUnbiased { get; private set; }

    /// <summary>The emulated tilt in degrees: x up, y right.</summary>
    public static Vector2 emulatedAngles => new(s_pitch, s_yaw);

    internal static void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (!enabled || dt <= 0)
        {
            rotationRateUnbiased = Vector3.zero;
            if (!enabled) { s_pitch = s_yaw = 0; attitude = Quaternion.identity; }
            return;
        }
        Vector2 target = Target(dt);
        float k = 1f - MathF.Exp(-smoothing * dt);
        float pitch = s_pitch + (target.x - s_pitch) * k;
        float yaw = s_yaw + (target.y - s_yaw) * k;
        rotationRateUnbiased = new Vector3((pitch - s_pitch) * Mathf.Deg2Rad / dt, (yaw - s_yaw) * Mathf.Deg2Rad / dt, 0);
        s_pitch = pitch;
        s_yaw = yaw;
        // the view in engine space: about x by minus the pitch (up), about y by the yaw (right)
        var view = Quaternion.Euler(-s_pitch, s_yaw, 0);
        attitude = new Quaternion(view.x, view.y, -view.z, -view.w);
    }

    static Vector2 Target(float dt)
    {
        if (s_override is { } o) return new Vector2(o.y * maxAngle, o.x * maxAngle);
        float up = (RawInput.GetKey(KeyCode.UpArrow) ? 1 : 0) - (RawInput.GetKey(KeyCode.DownArrow) ? 1 : 0);
        float right = (RawInput.GetKey(KeyCode.RightArrow) ? 1 : 0) - (RawInput.GetKey(KeyCode.LeftArrow) ? 1 : 0);
        if (up != 0 || right != 0)
        {
            if (!s_keys)
            {
                s_keys = true;
                s_keyPitch = s_pitch;
                s_keyYaw = s_yaw;
            }
            s_keyPitch = Mathf.Clamp(s_keyPitch + up * keySpeed * dt, -maxAngle, maxAngle);
            s_keyYaw = Mathf.Clamp(s_keyYaw + right * keySpeed * dt, -maxAngle, maxAngle);
        }
        var pointer = RawInput.mousePosition;
        bool moved = RawInput.mousePresent && (!s_hasPointer || pointer != s_lastPointer);
        if (RawInput.mousePresent)
        {
            s_lastPointer = pointer;
            s_hasPointer = true;
        }
        if (moved && up == 0 && right == 0) s_keys = false;
        if (s_keys) return new Vector2(s_keyPitch, s_keyYaw);
        if (!RawInput.mousePresent) return Vector2.zero;
        float w = Screen.width, h = Screen.height;
        float nx = Mathf.Clamp((pointer.x - w * 0.5f) / (w * 0.5f), -1, 1);
        float ny = Mathf.Clamp((pointer.y - h * 0.5f) / (h * 0.5f), -1, 1);
        return new Vector2(ny * maxAngle, nx * maxAngle);
    }

    internal static void Reset()
    {
        s_pitch = s_yaw = s_keyPitch = s_keyYaw = 0;
        s_keys = false;
        s_hasPointer = false;
        s_lastPointer = default;
        s_override = null;
        enabled = false;
        maxAngle = 20f;
        smoothing = 8f;
        keySpeed = 40f;
        attitude = Quaternion.identity;
        rotationRateUnbiased = Vector3.zero;
    }

    sealed class TiltSystem : IFrameSystem
    {
        public void RunFrame() => Update();
    }

    internal static void Install()
    {
        EngineRuntime.AddSystem(FramePhase.PointerEvents, -100, new TiltSystem());
        EngineRuntime.resetting += Reset;
    }
}
