/*
 * Writes a rect's own width and height from what LayoutUtility measures on it, one axis at a time.
 * Enabling, disabling, a new fit mode or a change of the rect's dimensions only queues a rebuild
 * with LayoutRebuilder; the size itself changes when SetLayoutHorizontal and SetLayoutVertical are
 * called.
 */
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>Sizes its own rect to the minimum or preferred size of what is on it (a text, a layout group).</summary>
[core.RequireComponent(typeof(UIRect))]
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    [SerializeField] FitMode _horizontalFit = FitMode.Unconstrained;
    [SerializeField] FitMode _verticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => _horizontalFit; set { if (_horizontalFit != value) { _horizontalFit = value; SetDirty(); } } }
    public FitMode verticalFit { get => _verticalFit; set { if (_verticalFit != value) { _verticalFit = value; SetDirty(); } } }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);
    public void SetLayoutVertical() => Fit(1, _verticalFit);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || rectTransform is not { } r) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(r, axis) : LayoutUtility.GetPreferredSize(r, axis);
        // Axis 0 is the width and 1 the height, and the cast needs UIRect.Axis to keep those
        // numbers.
        r.SetSizeWithCurrentAnchors((UIRect.Axis)axis, size);
    }

    public void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable() => SetDirty();
    /// <summary>
    /// Marks directly, because the IsActive test in SetDirty would drop the request for a component
    /// that already counts as inactive.
    /// </summary>
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    protected internal override void OnRectDimensionsChanged() => SetDirty();
}
