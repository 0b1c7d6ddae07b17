using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Resizes a carousel item by its distance from the anchor point, between two sizes (its rect's size delta).</summary>
public sealed class UICarouselItemTweenSize : UICarouselItemTweenBase
{
    [SerializeField] Vector2 _sizeMin = Vector2.zero;
    [SerializeField] Vector2 _sizeMax = Vector2.zero;

    public Vector2 SizeMin
    {
        get => _sizeMin;
        set
        {
            _sizeMin = value;
            Apply();
        }
    }

    public Vector2 SizeMax
    {
        get => _sizeMax;
        set
        {
            _sizeMax = value;
            Apply();
        }
    }

    protected override void ApplyTweenValue(float value)
    {
        if (rectTransform is { } rect) rect.sizeDelta = Vector2.Lerp(_sizeMin, _sizeMax, Mathf.Clamp01(value));
    }
}
