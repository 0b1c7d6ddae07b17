using com.quorvane.engine.rendering;

namespace com.quorvane.ui.gallery;

/// <summary>
/// The controller of the binding gallery: builds its panel, beats it once a second and hands it
/// the 3D preview's render target once the preview camera has made one.
/// </summary>
public sealed class BindingGalleryScreen : UIBinding
{
    [SerializeField] Camera? _previewCamera = null;
    RenderTarget? _shownTarget;

    public BindingGalleryPanel? Gallery { get; private set; }

    protected override void Awake() => Gallery = new BindingGalleryPanel();

    protected override void Update()
    {
        if (Gallery is null) return;
        Gallery.Tick(Time.deltaTime);
        var target = _previewCamera != null ? _previewCamera.targetTexture : null;
        if (target == null || ReferenceEquals(target, _shownTarget)) return;
        _shownTarget = target;
        Gallery.Preview = target;
    }
}
