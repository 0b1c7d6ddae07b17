using System.Collections;
using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;
using com.quorvane.utils;

namespace com.quorvane.ui;

/// <summary>
/// Snaps a scroll view so that the content child nearest the view's origin (its pivot) sits on
/// it. Released with speed, it picks the child the motion carries nearest. Sits on the scroll
/// view's object, which receives the drags.
/// </summary>
public sealed class ScrollRectSnap : UIBehaviour, IPointerDownHandler, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Seconds of the current velocity added to each child's position when choosing.</summary>
    [SerializeField] float _velocityScale = 1f;
    /// <summary>Seconds the snap lasts.</summary>
    [SerializeField] float _snapSpeed = 1f;
    [SerializeField] bool _refreshOnEnable = true;
    /// <summary>Children of the content that are never chosen.</summary>
    [SerializeField] Transform?[] _ignoredTransforms = [];

    ScrollView? _scrollRect;

    protected override void Awake() => _scrollRect = GetComponentInParent<ScrollView>();

    protected override void OnEnable()
    {
        if (_refreshOnEnable) StartRoutine(SnapAtEndOfFrame());
    }

    IEnumerator SnapAtEndOfFrame()
    {
        yield return Utils.waitEndOfFrame;
        SetTarget(false);
    }

    /// <summary>Scrolls to the nearest child: at once, or animated on the axes that are not pulled past an end.</summary>
    public void SetTarget(bool tween)
    {
        var scroll = _scrollRect;
        if (scroll == null) return;
        var content = scroll.content;
        var view = scroll.viewport != null ? scroll.viewport : scroll.rectTransform;
        if (content == null || view == null) return;
        var carried = scroll.velocity * _velocityScale;
        var extent = new Vector2(content.rect.width - view.rect.width, content.rect.height - view.rect.height);
        bool found = false;
        float best = float.MaxValue;
        Vector2 winner = default;
        for (int i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            if (IsIgnored(child)) continue;
            Vector2 p = view.InverseTransformPoint(child.position);
            float score = (p + carried).magnitude;
            if (score >= best) continue;
            best = score;
            winner = p;
            found = true;
        }
        if (!found) return;
        var current = scroll.normalizedPosition;
        // an axis without a scrollable extent stays where it is
        var target = new Vector2(
            extent.x > 0 ? Mathf.Clamp01(winner.x / extent.x + current.x) : current.x,
            extent.y > 0 ? Mathf.Clamp01(winner.y / extent.y + current.y) : current.y);
        if (!tween)
        {
            scroll.normalizedPosition = target;
            return;
        }
        // an axis pulled past its end is left to spring back
        if (current.x >= 0 && current.x <= 1) scroll.TweenHorizontalNormalizedPosition(target.x, _snapSpeed);
        if (current.y >= 0 && current.y <= 1) scroll.TweenVerticalNormalizedPosition(target.y, _snapSpeed);
    }

    bool IsIgnored(Transform child)
    {
        for (int i = 0; i < _ignoredTransforms.Length; i++)
            if (ReferenceEquals(_ignoredTransforms[i], child)) return true;
        return false;
    }

    void StopSnap()
    {
        if (_scrollRect != null) Tweens.KillByTarget(_scrollRect, complete: true);
    }

    public void OnPointerDown(PointerEventData eventData) => StopSnap();

    public void OnBeginDrag(PointerEventData eventData) => StopSnap();

    public void OnEndDrag(PointerEventData eventData) => SetTarget(true);
}
