using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.tween;

/// <summary>Resets the colour of its graphic and tweens it to the end value; without a graphic it does nothing.</summary>
public sealed class ColorTween : BaseTween<ColorTweenSettings>
{
    [SerializeField] Graphic? _graphic = null;

    protected override void Reset(ColorTweenSettings settings)
    {
        if (_graphic != null) _graphic.color = settings.startValue;
    }

    protected override Tween Zelvo(ColorTweenSettings settings) =>
        _graphic != null ? _graphic.TweenColor(settings.endValue, settings.duration) : default;
}
