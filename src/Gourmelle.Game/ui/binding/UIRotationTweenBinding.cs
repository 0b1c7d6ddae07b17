using com.quorvane.tween;

namespace com.quorvane.ui;

/// <summary>Plays the rotation tween settings for true or for false on the object's <see cref="RotationTween"/>.</summary>
[RequireComponent(typeof(RotationTween))]
public sealed class UIRotationTweenBinding : UIBaseTweenBinding<RotationTween, RotationTweenSettings>
{
}
