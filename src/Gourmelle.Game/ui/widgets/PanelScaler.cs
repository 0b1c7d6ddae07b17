using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Splits a window between a middle panel (above) and a bottom panel by the window's aspect
/// ratio, and makes the canvas scaler match the height on narrow screens and the width otherwise.
/// Works again whenever the window's ratio changes.
/// </summary>
public sealed class PanelScaler : UIBehaviour
{
    /// <summary>Whose ratio decides; this object's own rect when unset.</summary>
    [SerializeField] UIRect? _window = null;
    [SerializeField] UIRect? _middle = null;
    [SerializeField] UIRect? _bottom = null;
    [SerializeField] CanvasScaler? _scaler = null;
    /// <summary>The most of the window's height the middle panel takes, as a share.</summary>
    [SerializeField] float _ratioLimit = 0.75f;

    float _lastScreenRatio = -1f;
    readonly List<UIRect> _rects = new(16);

    protected override void Awake()
    {
        if (_window == null) _window = rectTransform;
        Apply();
    }

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (_window == null) return;
        var size = _window.rect.size;
        if (size.y <= 0) return;
        float r = size.x / size.y;
        if (r == _lastScreenRatio) return;
        _lastScreenRatio = r;
        float m = MathF.Min(r < 6 ? _ratioLimit + 0.1f : _ratioLimit, r);
        if (_middle != null)
        {
            _middle.anchorMin = new Vector2(0, 1 - m);
            _middle.anchorMax = new Vector2(1, 1);
        }
        if (_bottom != null)
        {
            _bottom.anchorMin = new Vector2(0, 0);
            _bottom.anchorMax = new Vector2(1, 1 - m);
        }
        if (_scaler != null) _scaler.matchWidthOrHeight = Screen.width / (float)Screen.height <= 0.75f ? 1f : 0f;
        GetComponentsInChildren(true, _rects);
        for (int i = 0; i < _rects.Count; i++) LayoutRebuilder.ForceRebuildLayoutImmediate(_rects[i]);
        _rects.Clear();
    }
}
