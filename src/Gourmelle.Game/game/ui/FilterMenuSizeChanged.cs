using com.quorvane.engine.ui;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// Sizes the filter carousel's items to its own rectangle: the centred item fills the strip's
/// height (at most <see cref="_maxSize"/> units) and the others shrink to 80 % of it, and the
/// layout group's side padding keeps the first and last item able to reach the middle. Runs
/// before its first frame and whenever the rectangle changes size.
/// </summary>
public sealed class FilterMenuSizeChanged : UIBehaviour
{
    [SerializeField] UIRect? _rt;
    [SerializeField] LayoutGroup? _layoutGroup;
    /// <summary>The largest item height, in UI units.</summary>
    [SerializeField] float _maxSize = 200f;

    Vector2 _sizeDone = new(float.NaN, float.NaN);
    bool _started;
    readonly List<UICarouselItemTweenSize> _items = new();

    protected override void Start()
    {
        _started = true;
        UpdateChildrenSize();
    }

    protected override void OnRectDimensionsChanged()
    {
        // a move is no resize; nothing to do until the first frame has sized everything
        if (!_started || (_rt != null && _rt.rect.size == _sizeDone)) return;
        UpdateChildrenSize();
    }

    public void UpdateChildrenSize()
    {
        if (_rt == null) _rt = rectTransform;
        if (_layoutGroup == null) _layoutGroup = FirstChildLayoutGroup();
        if (_rt == null) return;
        var rect = _rt.rect;
        _sizeDone = rect.size;
        var size = new Vector2(rect.width, rect.height);
        var minSize = new Vector2(rect.width, rect.height * 0.8f);
        if (rect.height > _maxSize)
        {
            float scale = _maxSize / rect.height;
            size *= scale;
            minSize *= scale;
            if (_layoutGroup != null)
            {
                int side = (int)((rect.width - size.x) * 0.5f);
                var padding = _layoutGroup.padding;
                padding.left = side;
                padding.right = side;
                _layoutGroup.padding = padding;
            }
        }
        _items.Clear();
        GetComponentsInChildren(true, _items);
        foreach (var item in _items)
        {
            item.SizeMin = minSize;
            item.SizeMax = size;
        }
    }

    LayoutGroup? FirstChildLayoutGroup()
    {
        var own = GetComponent<LayoutGroup>();
        foreach (var group in GetComponentsInChildren<LayoutGroup>(true))
            if (group != own) return group;
        return null;
    }
}
