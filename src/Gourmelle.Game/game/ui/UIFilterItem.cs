using com.quorvane.engine.rendering;
using com.quorvane.foodgame.filters;
using com.quorvane.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// One filter of the photo stage's carousel: its name, a picture of the plate through it, and the
/// strength the player last chose for it. The picture lives in a render target of the item's own,
/// made on first use and kept across shows of the stage until <see cref="ReleaseTexture"/>.
/// </summary>
public sealed class UIFilterItem : IContext
{
    readonly ContextSetter<Texture?> _PreviewImage = new();
    readonly ContextSetter<string> _TextPreview = new();

    readonly FilterDefinition _filter;
    readonly Action<UIFilterItem> _onPressed;
    RenderTarget? _temp;

    /// <summary>The strength last chosen for this filter; a filter comes back at it.</summary>
    public float filterStrength = 1f;

    public UIFilterItem(FilterDefinition filter, Action<UIFilterItem> onPressed)
    {
        _filter = filter;
        _onPressed = onPressed;
        _TextPreview.Value = filter.name;
    }

    public FilterDefinition Filter => _filter;

    /// <summary>The item's own target, for tests and the leak check; none before the first preview and after a release.</summary>
    internal RenderTarget? previewTarget => _temp == null ? null : _temp;

    public void OnPressed() => _onPressed(this);

    /// <summary>Copies <paramref name="source"/> into the item's own target and shows it.</summary>
    public void UpdatePreview(RenderTarget source)
    {
        // a target of another size (the window crossed the preview size's width) is made anew
        if (_temp != null && (_temp.width != source.width || _temp.height != source.height || _temp.format != source.format)) ReleaseTexture();
        if (_temp == null)
            _temp = new RenderTarget(source.width, source.height, 0, source.format) { name = $"Filter preview {_filter.name}" };
        Graphics.Blit(source, _temp);
        _PreviewImage.Value = _temp;
    }

    /// <summary>Destroys the preview's target; the next preview makes a new one.</summary>
    public void ReleaseTexture()
    {
        if (_temp == null) return;
        _PreviewImage.Value = null;
        EngineObject.DestroyImmediate(_temp);
        _temp = null;
    }
}
