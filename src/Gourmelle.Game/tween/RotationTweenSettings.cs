namespace com.quorvane.tween;

/// <summary>A rotation as Euler angles in degrees: reset locally, turned (or punched) in the world.</summary>
[AssetMenu("Tween/Rotation Tween Settings")]
public sealed class RotationTweenSettings : BaseTweenSettingsWithPunch<Vector3>
{
}
