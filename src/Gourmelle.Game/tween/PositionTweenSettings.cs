namespace com.quorvane.tween;

/// <summary>A position: reset to <c>startValue</c> locally, then moved (or punched) towards <c>endValue</c> in the world.</summary>
[AssetMenu("Tween/Position Tween Settings")]
public sealed class PositionTweenSettings : BaseTweenSettingsWithPunch<Vector3>
{
}
