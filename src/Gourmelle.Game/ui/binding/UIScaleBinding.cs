using com.quorvane.engine.tweening;

namespace com.quorvane.ui;

/// <summary>Sets its object's local scale from a bound vector or float, or tweens it there over <see cref="_tweenTime"/>.</summary>
public sealed class UIScaleBinding : UIBaseBinding
{
    [SerializeField] float _tweenTime = 1f;
    [SerializeField] Ease _easeType = Ease.InOutQuad;
    [SerializeField] float _delay = 0f;

    [UIBindableProperty]
    public Vector3 Scale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    [UIBindableProperty]
    public float ScaleFloat
    {
        get => transform.localScale.x;
        set => transform.localScale = new Vector3(value, value, value);
    }

    /// <summary>A tween lasts <see cref="_tweenTime"/>; the request's length is not used.</summary>
    [UIBindableProperty]
    public TweenBind<Vector3> ScaleTween
    {
        get => new(transform.localScale, false);
        set => ScaleTo(value.value, value.tween, value.onComplete);
    }

    [UIBindableProperty]
    public TweenBind<float> ScaleTweenFloat
    {
        get => new(transform.localScale.x, false);
        set => ScaleTo(new Vector3(value.value, value.value, value.value), value.tween, value.onComplete);
    }

    void ScaleTo(Vector3 scale, bool tween, Action? onComplete)
    {
        // a new scale replaces one still on its way, and that one's completion never runs
        Tweens.KillById(this);
        if (!tween)
        {
            transform.localScale = scale;
            return;
        }
        var t = transform.TweenScale(scale, _tweenTime).SetEase(_easeType).SetId(this);
        if (_delay > 0f) t.SetDelay(_delay);
        if (onComplete is not null) t.OnComplete(onComplete);
    }
}
