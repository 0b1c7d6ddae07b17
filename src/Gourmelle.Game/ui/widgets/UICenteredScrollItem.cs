using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Reports each item of a vertically scrolling list that comes into view: once enough of an item
/// (<see cref="_percentageInside"/> of its height) lies inside the viewport, the bound method is
/// called with the item's view-model. The frame after the list's children change is skipped, so
/// that layout settles first.
/// </summary>
public sealed class UICenteredScrollItem : UIBaseBinding
{
    /// <summary>The list's content, whose children are the items.</summary>
    [SerializeField] Transform? _content = null;
    [SerializeField] ScrollView? _scrollRect = null;
    [SerializeField] AbstractUIBindingList? _list = null;
    /// <summary>The share of an item's height that must be inside the viewport.</summary>
    [SerializeField] float _percentageInside = 0.25f;

    Transform? _lastVisibleItem;
    int _readyFrames;

    protected override void OnTransformChildrenChanged() => _readyFrames = 0;

    protected override void LateUpdate()
    {
        if (_readyFrames++ <= 0) return;
        if (_scrollRect == null || _content == null) return;
        var view = _scrollRect.viewport != null ? _scrollRect.viewport : _scrollRect.rectTransform;
        if (view == null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        view.GetWorldCorners(corners);
        float viewBottom = corners[0].y, viewTop = corners[1].y;
        for (int i = 0; i < _content.childCount; i++)
        {
            if (_content.GetChild(i) is not UIRect child) continue;
            child.GetWorldCorners(corners);
            float bottom = corners[0].y, top = corners[1].y;
            float height = top - bottom;
            float fraction = 1f;
            if (height > 0)
            {
                if (bottom < viewBottom) fraction = 1f + (bottom - viewBottom) / height;
                if (top > viewTop) fraction = 1f + (viewTop - top) / height;
            }
            fraction = Mathf.Clamp01(fraction);
            if (fraction < _percentageInside || ReferenceEquals(child, _lastVisibleItem)) continue;
            _lastVisibleItem = child;
            InvokeCallback<IContext?>(_list == null ? null : _list.GetContext(child.sceneObject));
        }
    }

    /// <summary>The call a method path links: the view-model of the item that came into view.</summary>
    [UIBindableMethod]
    void OnCenteredItemChanged(IContext context)
    {
    }
}
