using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Pads a carousel's row so that its first and last items can come to the middle of the viewport,
/// whatever the window's width: left and right padding = (viewport width − item width) / 2. Goes on
/// the content, next to its horizontal layout group; the viewport is the content's parent.
/// </summary>
[RequireComponent(typeof(HorizontalLayoutGroup))]
public sealed class UICarouselPadding : UIBehaviour
{
    [SerializeField] float _itemWidth = 700f;

    HorizontalLayoutGroup? _group;
    float _viewportWidth = -1f;

    protected override void Start() => Apply();

    // the viewport is a parent: its new size reaches the content as a change of its parent's rect
    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (transform.parent is not UIRect viewport) return;
        float width = viewport.rect.width;
        if (width == _viewportWidth) return;
        _viewportWidth = width;
        if (_group == null) _group = GetComponent<HorizontalLayoutGroup>();
        int side = (int)MathF.Max(0f, MathF.Round((width - _itemWidth) * 0.5f));
        var padding = _group!.padding;
        padding.left = side;
        padding.right = side;
        _group.padding = padding;
    }
}
