using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>Any texture in its rect, render targets included (the live camera view, a downloaded photo), through a UV rect.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] Texture? _texture;
    [SerializeField] Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates.</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture mainTexture => _texture != null ? _texture! : Texture2D.whiteTexture;

    /// <summary>Resizes the rect to the shown part of the texture, one pixel per canvas unit.</summary>
    public void SetNativeSize()
    {
        if (_texture == null) return;
        var r = rect;
        r.anchorMax = r.anchorMin;
        r.sizeDelta = new Vector2(_texture!.width * _uvRect.width, _texture.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(UIMesh m) => m.AddRect(rect.rect, new Color32(255, 255, 255, 255), _uvRect);
}
