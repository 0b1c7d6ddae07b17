using com.quorvane.engine.tweening;

namespace com.quorvane.tween;

/// <summary>Resets its object's local scale and scales it to the end value (or punches it).</summary>
public sealed class ScaleTween : BaseTween<ScaleTweenSettings>
{
    protected override void Reset(ScaleTweenSettings settings) => transform.localScale = settings.startValue;

    protected override Tween Zelvo(ScaleTweenSettings settings) => settings.usePunch
        ? transform.TweenPunchScale(settings.endValue, settings.duration, settings.punchVibrato, settings.punchElasticity)
        : transform.TweenScale(settings.endValue, settings.duration);
}
