using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Fades a carousel item by its distance from the anchor point, through the item's canvas group (added when missing).</summary>
public sealed class UICarouselItemTweenAlpha : UICarouselItemTweenBase
{
    CanvasGroup? _canvasGroup;

    protected override void Awake()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        if (_canvasGroup == null) _canvasGroup = sceneObject.AddComponent<CanvasGroup>();
    }

    protected override void ApplyTweenValue(float value)
    {
        if (_canvasGroup != null) _canvasGroup.alpha = value;
    }
}
