using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// An effect on a carousel item driven by its distance from the viewport's anchor point: at
/// <see cref="_minDistance"/> or nearer the effect takes the curve's value at 0, at
/// <see cref="_maxDistance"/> or further its value at 1. It follows every move of the scroll view.
/// </summary>
public abstract class UICarouselItemTweenBase : UIBehaviour
{
    [SerializeField] protected float _minDistance = 0f;
    /// <summary>Greater than <see cref="_minDistance"/>.</summary>
    [SerializeField] protected float _maxDistance = 500f;
    /// <summary>Maps 0..1 (near to far) to the effect's value.</summary>
    [SerializeField] protected AnimationCurve _curve = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    UICarouselView? _carousel;
    ScrollView? _scrollRect;
    Action<Vector2>? _onScrolled;

    /// <summary>The carousel this item belongs to, if any; found before the first frame.</summary>
    protected UICarouselView? carousel => _carousel;

    /// <summary>Applies the effect's value for the item's current place.</summary>
    protected abstract void ApplyTweenValue(float value);

    protected override void Start()
    {
        _carousel = GetComponentInParent<UICarouselView>();
        _scrollRect = GetComponentInParent<ScrollView>();
        if (_scrollRect == null) return;
        _scrollRect.onValueChanged.AddListener(_onScrolled = OnScrolled);
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void OnDestroy()
    {
        if (_scrollRect != null && _onScrolled is not null) _scrollRect.onValueChanged.RemoveListener(_onScrolled);
    }

    void OnScrolled(Vector2 normalizedPosition) => Apply();

    /// <summary>Works out the item's distance from the anchor point and applies the curve's value for it.</summary>
    protected void Apply()
    {
        if (!enabled || _scrollRect == null) return;
        var view = _scrollRect.viewport != null ? _scrollRect.viewport : _scrollRect.rectTransform;
        if (view == null) return;
        Vector2 p = view.InverseTransformPoint(transform.position);
        if (!_scrollRect.horizontal) p.x = 0;
        if (!_scrollRect.vertical) p.y = 0;
        float d = Mathf.Clamp(p.magnitude, _minDistance, _maxDistance);
        float t = (d - _minDistance) / (_maxDistance - _minDistance);
        ApplyTweenValue(_curve.Evaluate(t));
    }
}
