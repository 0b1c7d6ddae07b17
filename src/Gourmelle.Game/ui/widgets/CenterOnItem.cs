using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Centres a horizontal list on its items. It reports the item nearest the viewport's centre
/// whenever that changes, snaps to the item a release carries nearest the centre, and scrolls to
/// the item of a view-model set through its bound properties.
/// </summary>
public sealed class CenterOnItem : UIBaseBinding, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler
{
    const float BindingScrollSeconds = 0.5f;

    // Does not automatically snap. Only set position by binding
    [SerializeField] bool _bindingOnly = false;
    public ScrollView? scrollRect;
    /// <summary>Seconds of the horizontal velocity added to each item's place when choosing where to snap.</summary>
    [SerializeField] float _velocityScale = 1f;
    /// <summary>Seconds the snap after a release lasts.</summary>
    [SerializeField] float _snapSpeed = 1f;
    /// <summary>The list binding that created the items.</summary>
    [SerializeField] AbstractUIBindingList? _bindingList = null;
    /// <summary>Raised with the view-model of the item that became the centred one.</summary>
    [SerializeField] UpdatedEvent _onUpdated = new();

    int _lastIndex = -1;
    float _lastScrollRectPosition;

    public UpdatedEvent onUpdated => _onUpdated;

    UIRect? viewport => scrollRect == null ? null : scrollRect.viewport != null ? scrollRect.viewport : scrollRect.rectTransform;

    /// <summary>Scrolls to the item of this view-model.</summary>
    [UIBindableProperty]
    public IContext? Context
    {
        set
        {
            var content = scrollRect == null ? null : scrollRect.content;
            if (content == null || _bindingList == null || value is null) return;
            for (int i = 0; i < content.childCount; i++)
            {
                var child = content.GetChild(i);
                if (!ReferenceEquals(_bindingList.GetContext(child.sceneObject), value)) continue;
                scrollRect!.TweenHorizontalNormalizedPosition(TargetFor(child), BindingScrollSeconds);
                _lastIndex = i;
            }
        }
    }

    /// <summary>Scrolls to the item of this view-model once pending layout has run: at once, or over half a second and then the request's completion.</summary>
    [UIBindableProperty]
    public TweenBind<IContext> TweenContext { set => ScrollToContext(value.value, value.tween, value.onComplete); }

    void ScrollToContext(IContext? value, bool tween, Action? onComplete)
    {
        Canvas.ForceUpdateCanvases();
        var content = scrollRect == null ? null : scrollRect.content;
        if (content == null || _bindingList == null || value is null) return;
        for (int i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            if (!ReferenceEquals(_bindingList.GetContext(child.sceneObject), value)) continue;
            float target = TargetFor(child);
            if (tween) scrollRect!.TweenHorizontalNormalizedPosition(target, BindingScrollSeconds).OnComplete(onComplete);
            else scrollRect!.horizontalNormalizedPosition = target;
            _lastIndex = i;
            return;
        }
    }

    protected override void Update() => CheckCentredItem();

    /// <summary>Reports the centred item again, if the content has moved since the last check.</summary>
    public void ForceSelection()
    {
        _lastIndex = -1;
        CheckCentredItem();
    }

    void CheckCentredItem()
    {
        var content = scrollRect == null ? null : scrollRect.content;
        var view = viewport;
        if (content == null || view == null) return;
        float x = content.position.x;
        if (x == _lastScrollRectPosition) return;
        _lastScrollRectPosition = x;
        int nearest = -1;
        float nearestDistance = float.MaxValue;
        for (int i = 0; i < content.childCount; i++)
        {
            float d = MathF.Abs(view.InverseTransformPoint(content.GetChild(i).position).x);
            if (d >= nearestDistance) continue;
            nearestDistance = d;
            nearest = i;
        }
        if (nearest < 0 || nearest == _lastIndex) return;
        _lastIndex = nearest;
        var context = _bindingList == null ? null : _bindingList.GetContext(content.GetChild(nearest).sceneObject);
        if (context is not null) _onUpdated.Invoke(context);
    }

    /// <summary>The horizontal normalised position that puts <paramref name="child"/> at the viewport's centre.</summary>
    float TargetFor(Transform child)
    {
        var content = scrollRect!.content!;
        var view = viewport!;
        float localX = view.InverseTransformPoint(child.position).x;
        return localX / (content.rect.width - view.rect.width) + scrollRect.horizontalNormalizedPosition;
    }

    void Snap()
    {
        var content = scrollRect == null ? null : scrollRect.content;
        var view = viewport;
        if (content == null || view == null) return;
        float carried = scrollRect!.velocity.x * _velocityScale;
        Transform? closest = null;
        float closestDistance = float.MaxValue;
        for (int i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            float d = MathF.Abs(view.InverseTransformPoint(child.position).x + carried);
            if (d >= closestDistance) continue;
            closestDistance = d;
            closest = child;
        }
        if (closest != null) scrollRect!.TweenHorizontalNormalizedPosition(TargetFor(closest), _snapSpeed);
    }

    void StopScrolling()
    {
        if (!_bindingOnly && scrollRect != null) Tweens.KillByTarget(scrollRect, complete: false);
    }

    public void OnPointerDown(PointerEventData eventData) => StopScrolling();

    public void OnBeginDrag(PointerEventData eventData) => StopScrolling();

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_bindingOnly) Snap();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_bindingOnly) Snap();
    }
}
