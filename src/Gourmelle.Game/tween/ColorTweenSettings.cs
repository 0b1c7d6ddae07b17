namespace com.quorvane.tween;

/// <summary>A UI graphic's colour from <c>startValue</c> to <c>endValue</c>.</summary>
[AssetMenu("Tween/Color Tween Settings")]
public sealed class ColorTweenSettings : BaseTweenSettings<Color>
{
}
