using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.ui;

/// <summary>
/// Sets the scale factor of the root canvas on its object: a constant factor, a factor that follows
/// the screen size against a reference resolution, or one that keeps physical sizes.
/// </summary>
[RequireComponent(typeof(Canvas))]
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        /// <summary>Blend between matching the width and matching the height, in log space.</summary>
        MatchWidthOrHeight = 0,
        /// <summary>The canvas is at least the reference resolution on both axes.</summary>
        Expand = 1,
        /// <summary>The canvas is at most the reference resolution on both axes.</summary>
        Shrink = 2,
    }

    [SerializeField] ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    [SerializeField] float _scaleFactor = 1f;
    [SerializeField] Vector2 _referenceResolution = new(1080f, 1920f);
    [SerializeField] ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] float _matchWidthOrHeight;
    [SerializeField] float _fallbackScreenDPI = 96f;
    [SerializeField] float _defaultSpriteDPI = 96f;
    [SerializeField] float _referencePixelsPerUnit = 100f;

    Canvas? _canvas;

    public ScaleMode uiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }
    /// <summary>The factor used in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => _scaleFactor; set => _scaleFactor = MathF.Max(0.01f, value); }
    public Vector2 referenceResolution { get => _referenceResolution; set => _referenceResolution = value; }
    public ScreenMatchMode screenMatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }
    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Mathf.Clamp01(value); }
    public float fallbackScreenDPI { get => _fallbackScreenDPI; set => _fallbackScreenDPI = value; }
    public float defaultSpriteDPI { get => _defaultSpriteDPI; set => _defaultSpriteDPI = MathF.Max(1f, value); }
    public float referencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }

    protected override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        _canvas?.SetScaler(this);
    }

    protected override void OnDisable()
    {
        if (_canvas is not null)
        {
            _canvas.SetScaler(null);
            _canvas.scaleFactor = 1f;
        }
    }

    /// <summary>The factor for a screen of the given size and dots per inch.</summary>
    public float ComputeScaleFactor(Vector2 screenSize, float dpi)
    {
        switch (_uiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                return _scaleFactor;
            case ScaleMode.ConstantPhysicalSize:
            {
                // a sprite authored at the default sprite DPI shows at its physical size
                float d = dpi > 0 ? dpi : _fallbackScreenDPI;
                return d / _defaultSpriteDPI;
            }
            default:
            {
                if (_referenceResolution.x <= 0 || _referenceResolution.y <= 0 || screenSize.x <= 0 || screenSize.y <= 0) return 1f;
                float wRatio = screenSize.x / _referenceResolution.x, hRatio = screenSize.y / _referenceResolution.y;
                switch (_screenMatchMode)
                {
                    case ScreenMatchMode.Expand: return MathF.Min(wRatio, hRatio);
                    case ScreenMatchMode.Shrink: return MathF.Max(wRatio, hRatio);
                    default:
                        float logW = MathF.Log2(wRatio), logH = MathF.Log2(hRatio);
                        return MathF.Pow(2f, Mathf.LerpUnclamped(logW, logH, _matchWidthOrHeight));
                }
            }
        }
    }
}
