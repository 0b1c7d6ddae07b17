using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Moves a rect's pivot and both anchors together to one point, at once or animated.</summary>
public sealed class UIPivotSetter : UIBaseBinding
{
    /// <summary>The rect moved; this object's own when unset.</summary>
    [SerializeField] UIRect? _uiRect = null;
    /// <summary>Seconds the animation lasts (or, as a scale, multiplies the requested length).</summary>
    [SerializeField] float _tweenTime = 0.5f;
    [SerializeField] Ease _easeType = Ease.InOutQuad;
    /// <summary>Animate over <see cref="_tweenTime"/> rather than the requested length.</summary>
    [SerializeField] bool _useTweenTime = true;
    /// <summary>Without <see cref="_useTweenTime"/>: the requested length times <see cref="_tweenTime"/>.</summary>
    [SerializeField] bool _useTweenTimeAsScale = false;

    protected override void Awake()
    {
        if (_uiRect == null) _uiRect = transform as UIRect;
    }

    /// <summary>The minimum anchor, the maximum anchor and the pivot all become this point.</summary>
    [UIBindableProperty]
    public Vector2 Pivot
    {
        set
        {
            if (_uiRect == null) return;
            _uiRect.anchorMin = value;
            _uiRect.anchorMax = value;
            _uiRect.pivot = value;
        }
    }

    /// <summary>
    /// Moves pivot and anchors to the request's value: at once, or animated from where they are
    /// with this component's ease, running the request's completion at the end. A new request
    /// stops the one still running where it is.
    /// </summary>
    [UIBindableProperty]
    public TweenBind<Vector2> PivotTween { set => MovePivot(value.value, value.tween, value.length, value.onComplete); }

    void MovePivot(Vector2 value, bool tween, float length, Action? onComplete)
    {
        if (_uiRect == null) return;
        float duration = _useTweenTime ? _tweenTime : _useTweenTimeAsScale ? length * _tweenTime : length;
        Tweens.KillById(this, complete: false);
        if (!tween)
        {
            Pivot = value;
            return;
        }
        Tweens.To(_uiRect, static r => r.pivot, static (r, v) => r.pivot = v, value, duration).SetEase(_easeType).SetId(this);
        Tweens.To(_uiRect, static r => r.anchorMin, static (r, v) => r.anchorMin = v, value, duration).SetEase(_easeType).SetId(this);
        Tweens.To(_uiRect, static r => r.anchorMax, static (r, v) => r.anchorMax = v, value, duration).SetEase(_easeType).SetId(this).OnComplete(onComplete);
    }
}
