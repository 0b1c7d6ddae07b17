using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Shows a bound texture on a raw image (fitting its own rectangle to the texture's aspect when
/// asked) and/or on a mesh renderer through its property overrides.
/// </summary>
public sealed class UITextureBinding : UIBaseBinding
{
    public enum FitMethod
    {
        None = 0,
        /// <summary>The rectangle overflows its parent evenly on both sides of the longer axis.</summary>
        RatioCenter = 1,
        /// <summary>The rectangle overflows its parent towards the minimum side of the longer axis.</summary>
        Ratio = 2,
    }

    /// <summary>Property blocks assumes _MainTex field.</summary>
    [SerializeField] MeshRenderer? _renderer = null;
    [SerializeField] RawImage? _image = null;
    [SerializeField] FitMethod _fitMethod = FitMethod.None;

    const string MAIN_TEX = "_MainTex";
    static PropertyOverrides? s_block;

    RawImage? image => _image != null ? _image : _image = GetComponent<RawImage>();

    [UIBindableProperty]
    public Texture? Texture
    {
        get => image is var i && i != null ? i.texture : null;
        set => Show(value);
    }

    [UIBindableProperty]
    public Texture2D? Texture2D
    {
        get => image is var i && i != null ? i.texture as Texture2D : null;
        set => Show(value);
    }

    void Show(Texture? texture)
    {
        if (_renderer != null)
        {
            var block = s_block ??= new PropertyOverrides();
            _renderer.GetPropertyOverrides(block);
            block.SetTexture(MAIN_TEX, texture);
            _renderer.SetPropertyOverrides(block);
        }
        var raw = image;
        if (raw == null || texture == null) return;
        raw.texture = texture;
        if (transform is UIRect rect) Fit(rect, texture.width, texture.height, _fitMethod);
    }

    /// <summary>Stretches the rectangle past its anchors so that it keeps the texture's aspect over its parent.</summary>
    internal static void Fit(UIRect rect, int width, int height, FitMethod method)
    {
        if (method == FitMethod.None) return;
        bool landscape = height < width;
        float ratio = landscape ? (float)width / Math.Max(1, height) : (float)height / Math.Max(1, width);
        float f = ratio - 1f;
        if (method == FitMethod.Ratio)
        {
            rect.anchorMin = landscape ? new Vector2(-f, 0f) : new Vector2(0f, -f);
            rect.anchorMax = Vector2.one;
        }
        else
        {
            rect.anchorMin = landscape ? new Vector2(-f / 2f, 0f) : new Vector2(0f, -f / 2f);
            rect.anchorMax = landscape ? new Vector2(1f + f / 2f, 1f) : new Vector2(1f, 1f + f / 2f);
        }
        rect.sizeDelta = Vector2.zero;
    }
}
