namespace com.quorvane.tween;

/// <summary>A canvas group's alpha from <c>startValue</c> to <c>endValue</c>.</summary>
[AssetMenu("Tween/Alpha Tween Settings")]
public sealed class AlphaTweenSettings : BaseTweenSettings<float>
{
}
