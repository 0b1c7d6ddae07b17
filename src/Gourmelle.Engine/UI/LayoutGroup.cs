using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// Base of the layout groups: arranges the active children of its object (those not ignoring
/// layout) inside its rect less the padding, aligned by the child alignment, and reports the
/// sizes the arrangement needs to whoever lays out this object.
/// </summary>
[RequireComponent(typeof(UIRect))]
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] protected RectOffset _padding;
    [SerializeField] protected TextAnchor _childAlignment = TextAnchor.UpperLeft;

    protected readonly List<UIRect> rectChildren = new(8);
    Vector2 _totalMin = Vector2.zero, _totalPreferred = Vector2.zero, _totalFlexible = Vector2.zero;

    public RectOffset padding { get => _padding; set => SetProperty(ref _padding, value); }
    public TextAnchor childAlignment { get => _childAlignment; set => SetProperty(ref _childAlignment, value); }

    protected UIRect rect => (UIRect)transform;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not UIRect child || !child.sceneObject.activeInHierarchy) continue;
            if (IgnoresLayout(child)) continue;
            rectChildren.Add(child);
        }
    }

    static bool IgnoresLayout(UIRect child)
    {
        var list = child.sceneObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ILayoutIgnorer { ignoreLayout: true } && list[i] is Behaviour { isActiveAndEnabled: true }) return true;
        return false;
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMin.x;
    public virtual float preferredWidth => _totalPreferred.x;
    public virtual float flexibleWidth => _totalFlexible.x;
    public virtual float minHeight => _totalMin.y;
    public virtual float preferredHeight => _totalPreferred.y;
    public virtual float flexibleHeight => _totalFlexible.y;
    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[axis];
    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    /// <summary>0 for left or top, 0.5 for the centre, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where content of the given size starts along an axis, from the left or the top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = rect.rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis, measured from the left or the top, and sets its size there.</summary>
    protected static void SetChildAlongAxis(UIRect child, int axis, float pos, float size, float scaleFactor = 1f)
    {
        child.anchorMin = Vector2.up;
        child.anchorMax = Vector2.up;
        var sd = child.sizeDelta;
        sd[axis] = size;
        child.sizeDelta = sd;
        var ap = child.anchoredPosition;
        ap[axis] = axis == 0 ? pos + size * child.pivot[axis] * scaleFactor : -pos - size * (1f - child.pivot[axis]) * scaleFactor;
        child.anchoredPosition = ap;
    }

    /// <summary>Places a child along an axis without changing its size.</summary>
    protected static void SetChildPositionAlongAxis(UIRect child, int axis, float pos, float scaleFactor = 1f)
    {
        child.anchorMin = Vector2.up;
        child.anchorMax = Vector2.up;
        float size = child.sizeDelta[axis];
        var ap = child.anchoredPosition;
        ap[axis] = axis == 0 ? pos + size * child.pivot[axis] * scaleFactor : -pos - size * (1f - child.pivot[axis]) * scaleFactor;
        child.anchoredPosition = ap;
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Asks for a layout pass over this group.</summary>
    public void SetDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rect);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rect);

    protected internal override void OnRectDimensionsChanged()
    {
        // only the root of a layout reacts; nested groups are resized by the pass itself
        if (transform.parent is UIRect p && p.sceneObject.GetComponent<ILayoutGroup>() is Behaviour { isActiveAndEnabled: true }) return;
        SetDirty();
    }

    protected override void OnTransformChildrenChanged() => SetDirty();
}
