using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Puts the scroll view on its object back at a set position whenever it is enabled.</summary>
public sealed class ResetScrollPositionOnEnable : Behaviour
{
    [SerializeField] bool _resetHorizontal = false;
    /// <summary>0 (left) to 1 (right).</summary>
    [SerializeField] float _horizontalNormalizedScrollPosition = 0f;
    [SerializeField] bool _resetVertical = false;
    /// <summary>0 (bottom) to 1 (top).</summary>
    [SerializeField] float _verticalNormalizedScrollPosition = 0f;

    ScrollView? _scrollRect;

    protected override void Awake() => _scrollRect = GetComponent<ScrollView>();

    protected override void OnEnable()
    {
        if (_scrollRect == null) return;
        if (_resetHorizontal) _scrollRect.horizontalNormalizedPosition = _horizontalNormalizedScrollPosition;
        if (_resetVertical) _scrollRect.verticalNormalizedPosition = _verticalNormalizedScrollPosition;
    }
}
