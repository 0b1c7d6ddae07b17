/*
 * Holds layout sizes as serialized values and marks the enclosing layout for a rebuild when they
 * change. Setters go through Set and then SetDirty, which hands the rect to LayoutRebuilder. A
 * later pass reads the values; LayoutGroup checks ignoreLayout while collecting children, and only
 * on an enabled element.
 */
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// States the sizes its object asks of a layout group, over those of its graphics; a value below
/// 0 leaves that size to the other elements on the object. Can take the object out of layout.
/// </summary>
[core.RequireComponent(typeof(UIRect))]
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    [SerializeField] bool _ignoreLayout;
    [SerializeField] float _minWidth = -1;
    [SerializeField] float _minHeight = -1;
    [SerializeField] float _preferredWidth = -1;
    [SerializeField] float _preferredHeight = -1;
    [SerializeField] float _flexibleWidth = -1;
    [SerializeField] float _flexibleHeight = -1;
    [SerializeField] int _layoutPriority = 1;

    public bool ignoreLayout { get => _ignoreLayout; set => Set(ref _ignoreLayout, value); }
    public float minWidth { get => _minWidth; set => Set(ref _minWidth, value); }
    public float minHeight { get => _minHeight; set => Set(ref _minHeight, value); }
    public float preferredWidth { get => _preferredWidth; set => Set(ref _preferredWidth, value); }
    public float preferredHeight { get => _preferredHeight; set => Set(ref _preferredHeight, value); }
    public float flexibleWidth { get => _flexibleWidth; set => Set(ref _flexibleWidth, value); }
    public float flexibleHeight { get => _flexibleHeight; set => Set(ref _flexibleHeight, value); }
    public int layoutPriority { get => _layoutPriority; set => Set(ref _layoutPriority, value); }

    /// <summary>
    /// Empty because the sizes are stored, not measured; the rebuilder still calls both.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    void Set<T>(ref T field, T value)
    {
        // Writing an equal value, such as -1 over the default -1, requests no pass.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    void SetDirty()
    {
        if (IsActive()) LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnEnable() => SetDirty();
    /// <summary>
    /// Skips the IsActive test in SetDirty, which could suppress the mark while the element is
    /// being disabled.
    /// </summary>
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    protected override void OnTransformParentChanged()
    {
        // The root is found by climbing the current parents, so a move needs a new mark.
        base.OnTransformParentChanged();
        SetDirty();
    }
}
