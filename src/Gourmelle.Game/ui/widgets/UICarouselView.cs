using System.Collections;
using System.Globalization;
using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;
using com.quorvane.utils;

namespace com.quorvane.ui;

/// <summary>
/// Turns the scroll view on its object into a carousel: after a drag the content snaps so that
/// the item the motion carries nearest the viewport's anchor point (its pivot) sits on it, and
/// that item becomes the selected one. The selection changes only through a completed snap.
/// The first snap after enabling is immediate; snaps after a drag or a requested selection animate.
/// </summary>
public sealed class UICarouselView : UIBehaviour, IPointerDownHandler, IBeginDragHandler, IEndDragHandler
{
    /// <summary>Seconds of the current scroll velocity added to each item's position when choosing the nearest.</summary>
    [SerializeField] float _velocityScale = 1f;
    /// <summary>Seconds the snap animation lasts.</summary>
    [SerializeField] float _snapSpeed = 1f;
    /// <summary>Children of the content that are never chosen.</summary>
    [SerializeField] Transform?[] _ignoredTransforms = [];

    /// <summary>Raised with the selected item's object whenever the selection changes.</summary>
    public CarouselSelectionEvent SelectionChangedEvent = new();

    ScrollView? _scrollRect;
    SceneObject? _selectedObject;
    Transform? _target;
    bool _targetTween;
    // the item the running snap goes to, for its completion
    Transform? _snapTarget;
    Action? _onSnapCompleted;

    /// <summary>The selected item's object; none until the first snap completes.</summary>
    public SceneObject? SelectedObject => _selectedObject == null ? null : _selectedObject;

    UIRect? viewport => _scrollRect == null ? null : _scrollRect.viewport != null ? _scrollRect.viewport : _scrollRect.rectTransform;

    // the scroll view is taken when the object comes alive, so a snap requested before the first frame finds it
    protected override void Awake() => _scrollRect = GetComponent<ScrollView>();

    protected override void Start()
    {
        _scrollRect = GetComponent<ScrollView>();
        if (_scrollRect != null) return;
        Log.Error("CarouselView is not attached to scrollrect!", this);
        enabled = false;
    }

    protected override void OnEnable()
    {
        _targetTween = false;
        Refresh();
    }

    /// <summary>Snaps to the item nearest the anchor point.</summary>
    public void SelectClosestTarget(bool tween) => SelectTarget(null, tween);

    /// <summary>Snaps to the item whose object is <paramref name="go"/>; none means the nearest item.</summary>
    public void SelectTarget(SceneObject? go, bool tween)
    {
        _target = go == null ? null : go.transform;
        _targetTween = tween;
        Refresh();
    }

    /// <summary>Snaps to the pending target (or the nearest item) at the end of this frame, after layout.</summary>
    public void Refresh()
    {
        if (sceneObject.activeInHierarchy) StartRoutine(RefreshRoutine());
    }

    IEnumerator RefreshRoutine()
    {
        yield return Utils.waitEndOfFrame;
        if (_scrollRect == null) yield break;
        if (_target == null) _target = GetClosestTarget();
        ScrollToTarget(_target, _targetTween);
    }

    /// <summary>The child of the content nearest the anchor point once the current velocity has carried it on; none without children.</summary>
    internal Transform? GetClosestTarget()
    {
        var view = viewport;
        var content = _scrollRect == null ? null : _scrollRect.content;
        if (view == null || content == null) return null;
        var carried = _scrollRect!.velocity * _velocityScale;
        Transform? closest = null;
        float closestDistance = float.MaxValue;
        for (int i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            // a hidden item (a card hidden by its state) is out of the row: never snap to where it last was
            if (IsIgnored(child) || !child.sceneObject.activeSelf) continue;
            Vector2 p = view.InverseTransformPoint(child.position);
            float d = (p + carried).magnitude;
            // a later child must be strictly nearer, so ties go to the earlier one
            if (d < closestDistance)
            {
                closestDistance = d;
                closest = child;
            }
        }
        return closest;
    }

    bool IsIgnored(Transform child)
    {
        for (int i = 0; i < _ignoredTransforms.Length; i++)
            if (ReferenceEquals(_ignoredTransforms[i], child)) return true;
        return false;
    }

    void ScrollToTarget(Transform? target, bool tween)
    {
        var scroll = _scrollRect!;
        // a snap still running ends where it was going, and selects its item
        Tweens.KillByTarget(scroll, complete: true);
        if (target == null) return;
        var view = viewport!;
        var content = scroll.content;
        if (content == null) return;
        var range = new Vector2(content.rect.width - view.rect.width, content.rect.height - view.rect.height);
        Vector2 p = view.InverseTransformPoint(target.position);
        var current = scroll.normalizedPosition;
        var destination = new Vector2(
            range.x > 0 ? Mathf.Clamp01(p.x / range.x + current.x) : current.x,
            range.y > 0 ? Mathf.Clamp01(p.y / range.y + current.y) : current.y);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "carousel target position x: {0}  y: {1}", destination.x, destination.y));
        _snapTarget = target;
        if (tween)
        {
            var completed = _onSnapCompleted ??= OnSnapCompleted;
            scroll.TweenHorizontalNormalizedPosition(destination.x, _snapSpeed).SetUnscaledTime().OnComplete(completed);
            scroll.TweenVerticalNormalizedPosition(destination.y, _snapSpeed).SetUnscaledTime().OnComplete(completed);
        }
        else
        {
            scroll.normalizedPosition = destination;
            OnSnapCompleted();
        }
    }

    void OnSnapCompleted()
    {
        var target = _snapTarget;
        if (target == null) return;
        var go = target.sceneObject;
        if (go == _selectedObject) return;
        _selectedObject = go;
        SelectionChangedEvent.Invoke(go);
    }

    void StopSnap()
    {
        if (_scrollRect != null) Tweens.KillByTarget(_scrollRect, complete: true);
    }

    public void OnPointerDown(PointerEventData eventData) => StopSnap();

    public void OnBeginDrag(PointerEventData eventData) => StopSnap();

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_scrollRect == null) return;
        _target = GetClosestTarget();
        _targetTween = true;
        Refresh();
    }
}
