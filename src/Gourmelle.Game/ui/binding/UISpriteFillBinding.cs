/*
 * Drives an image's fill amount, at once or over time. FillAmount wraps its value in a request
 * without a tween, so both setters meet in TweenBind, which ends the previous fill before it
 * applies the next. Create runs from Awake or from the first property use, whichever comes first.
 */
using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Sets or tweens the fill amount of a filled image from a bound float.</summary>
public sealed class UISpriteFillBinding : UIBaseBinding
{
    [SerializeField] Image? _image = null;
    [SerializeField] float _tweenTime = 0.5f;
    [SerializeField] Ease _easeType = Ease.InOutQuad;
    [SerializeField] bool _useTweenTime = true;
    [SerializeField] bool _useTweenTimeAsScale = false;

    Tween _fill;
    bool _created;

    protected override void Awake() => Create();

    void Create()
    {
        if (_created) return;
        _created = true;
        if (_image != null) return;
        _image = GetComponent<Image>();
        // Only an image found here is switched to Filled; one given in the field keeps its type.
        if (_image != null) _image.type = Image.Type.Filled;
    }

    [UIBindableProperty]
    public float FillAmount
    {
        get
        {
            Create();
            return _image != null ? _image.fillAmount : 0f;
        }
        set => TweenBind = new TweenBind<float>(value, false);
    }

    [UIBindableProperty]
    public TweenBind<float> TweenBind
    {
        get => new(FillAmount, true, _tweenTime);
        set
        {
            Create();
            var image = _image;
            if (image == null) return;
            // A fill still running would keep writing fillAmount over the new value.
            _fill.Kill();
            if (!value.tween)
            {
                image.fillAmount = value.value;
                return;
            }
            // With _tweenTime 0.5 and a request length of 2 this gives 0.5 seconds with
            // _useTweenTime, else 1 second when scaled and 2 when not.
            float duration = _useTweenTime ? _tweenTime : value.length * (_useTweenTimeAsScale ? _tweenTime : 1f);
            _fill = Tweens.To(image, static i => i.fillAmount, static (i, v) => i.fillAmount = v, value.value, duration).SetEase(_easeType);
            if (value.onUpdate is { } onUpdate) _fill.OnUpdate(() => onUpdate(image.fillAmount));
            if (value.onComplete is { } onComplete) _fill.OnComplete(onComplete);
        }
    }
}
