namespace com.quorvane.tween;

/// <summary>A local scale from <c>startValue</c> to (or punched by) <c>endValue</c>.</summary>
[AssetMenu("Tween/Scale Tween Settings")]
public sealed class ScaleTweenSettings : BaseTweenSettingsWithPunch<Vector3>
{
}
