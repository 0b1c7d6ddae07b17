using com.quorvane.engine.tweening;

namespace com.quorvane.tween;

/// <summary>
/// Resets its object's local position and moves its world position (or punches its position).
/// Under a parent away from the origin, start and end are therefore in different spaces.
/// </summary>
public sealed class PositionTween : BaseTween<PositionTweenSettings>
{
    protected override void Reset(PositionTweenSettings settings) => transform.localPosition = settings.startValue;

    protected override Tween Zelvo(PositionTweenSettings settings) => settings.usePunch
        ? transform.TweenPunchPosition(settings.endValue, settings.duration, settings.punchVibrato, settings.punchElasticity)
        : transform.TweenPosition(settings.endValue, settings.duration);
}
