using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Sets the size of its UI rectangle from a bound 2-vector, or tweens it there over <see cref="_tweenTime"/>.</summary>
public sealed class UISizeBinding : UIBaseBinding
{
    [SerializeField] float _tweenTime = 1f;
    [SerializeField] Ease _easeType = Ease.InOutQuad;

    UIRect rect => (UIRect)transform;

    [UIBindableProperty]
    public Vector2 Size
    {
        get => rect.sizeDelta;
        set => rect.sizeDelta = value;
    }

    /// <summary>A tween lasts <see cref="_tweenTime"/>; the request's length and callbacks are not used.</summary>
    [UIBindableProperty]
    public TweenBind<Vector2> SizeTween
    {
        get => new(rect.sizeDelta, false, _tweenTime);
        set
        {
            if (!value.tween)
            {
                rect.sizeDelta = value.value;
                return;
            }
            rect.TweenSizeDelta(value.value, _tweenTime).SetEase(_easeType);
        }
    }
}
