using com.quorvane.engine.tweening;

namespace com.quorvane.tween;

/// <summary>Resets its object's local rotation to Euler angles and turns its world rotation the shorter way (or punches it).</summary>
public sealed class RotationTween : BaseTween<RotationTweenSettings>
{
    protected override void Reset(RotationTweenSettings settings) => transform.localRotation = Quaternion.Euler(settings.startValue);

    protected override Tween Zelvo(RotationTweenSettings settings) => settings.usePunch
        ? transform.TweenPunchRotation(settings.endValue, settings.duration, settings.punchVibrato, settings.punchElasticity)
        : transform.TweenRotation(Quaternion.Euler(settings.endValue), settings.duration);
}
