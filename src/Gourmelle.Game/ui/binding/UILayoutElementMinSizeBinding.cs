/*
 * The element property fetches the layout element on first use and records its minimum size at
 * that moment; Size then overwrites that size and OnPooled puts it back. Each access goes through
 * the property, so the record is taken before this view's first write.
 */
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Sets its layout element's minimum width (x) and height (y); a pooled list item gets its first size back.</summary>
[RequireComponent(typeof(LayoutElement))]
public sealed class UILayoutElementMinSizeBinding : UIBaseBinding
{
    LayoutElement? _layoutElement;
    Vector2 _originalDimensions;

    LayoutElement element
    {
        get
        {
            if (_layoutElement == null)
            {
                _layoutElement = GetComponent<LayoutElement>()!;
                _originalDimensions = new Vector2(_layoutElement.minWidth, _layoutElement.minHeight);
            }
            return _layoutElement!;
        }
    }

    /// <summary>
    /// Reading the property is enough to record the starting size.
    /// </summary>
    protected override void Awake() => _ = element;

    [UIBindableProperty]
    public Vector2 Size
    {
        get => new(element.minWidth, element.minHeight);
        set
        {
            element.minWidth = value.x;
            element.minHeight = value.y;
        }
    }

    public override void OnPooled()
    {
        element.minWidth = _originalDimensions.x;
        element.minHeight = _originalDimensions.y;
    }
}
