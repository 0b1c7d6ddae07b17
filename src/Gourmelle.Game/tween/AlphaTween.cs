using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.tween;

/// <summary>
/// Resets the alpha of the canvas group on its object and fades it to the end value. Adding one
/// adds a canvas group first when the object has none; should the group be destroyed later, the
/// tween has no target and does nothing.
/// </summary>
[RequireComponent(typeof(CanvasGroup))]
public sealed class AlphaTween : BaseTween<AlphaTweenSettings>
{
    CanvasGroup? _canvasGroup;

    protected override void Awake() => _canvasGroup = GetComponent<CanvasGroup>();

    protected override void Reset(AlphaTweenSettings settings)
    {
        if (_canvasGroup != null) _canvasGroup.alpha = settings.startValue;
    }

    protected override Tween Zelvo(AlphaTweenSettings settings) =>
        _canvasGroup != null ? _canvasGroup.TweenAlpha(settings.endValue, settings.duration) : default;
}
