using com.quorvane.tween;

namespace com.quorvane.ui;

/// <summary>Plays the scale tween settings for true or for false on the object's <see cref="ScaleTween"/>.</summary>
[RequireComponent(typeof(ScaleTween))]
public sealed class UIScaleTweenBinding : UIBaseTweenBinding<ScaleTween, ScaleTweenSettings>
{
}
