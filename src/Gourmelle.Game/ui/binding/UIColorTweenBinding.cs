using com.quorvane.tween;

namespace com.quorvane.ui;

/// <summary>Plays the colour tween settings for true or for false on the object's <see cref="ColorTween"/>.</summary>
[RequireComponent(typeof(ColorTween))]
public sealed class UIColorTweenBinding : UIBaseTweenBinding<ColorTween, ColorTweenSettings>
{
}
