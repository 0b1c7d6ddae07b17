using com.quorvane.tween;

namespace com.quorvane.ui;

/// <summary>Plays the position tween settings for true or for false on the object's <see cref="PositionTween"/>.</summary>
[RequireComponent(typeof(PositionTween))]
public sealed class UIPositionTweenBinding : UIBaseTweenBinding<PositionTween, PositionTweenSettings>
{
}
