using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.foodgame.ui;

/// <summary>
/// Arranges the in-game screen for the window's shape. Upright, the bar runs along the top, the
/// camera view fills the width below it (a little less tall than wide on a 9 : 16 screen, so the
/// controls fit underneath) and the controls take the rest, their stack at the foot. On a wide window
/// the camera view is a square on the left under the bar and the controls take the column to its
/// right, their stack in its middle. The canvas
/// scaler matches the width upright and the height when wide, so the controls keep their size.
/// </summary>
public sealed class UIPlatingLayout : UIBehaviour
{
    [SerializeField] CanvasScaler? _scaler = null;
    [SerializeField] UIRect? _topBar = null;
    [SerializeField] UIRect? _cameraView = null;
    [SerializeField] UIRect? _controls = null;
    /// <summary>The controls' own stack: at the foot of the controls upright, in their middle when wide.</summary>
    [SerializeField] UIRect? _stack = null;
    /// <summary>The bar's height, in canvas units.</summary>
    [SerializeField] float _barHeight = 170f;
    /// <summary>What the controls need below an upright camera view.</summary>
    [SerializeField] float _controlsHeight = 760f;
    /// <summary>The narrowest the controls' column may get on a wide window.</summary>
    [SerializeField] float _controlsWidth = 1000f;

    float _ratio = -1f;
    Vector2 _size;

    /// <summary>Whether the screen is laid out wide (camera view beside the controls).</summary>
    public bool Wide { get; private set; }

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        float ratio = Screen.width / (float)Math.Max(1, Screen.height);
        bool wide = ratio > 1f;
        if (ratio != _ratio && _scaler != null) _scaler.matchWidthOrHeight = wide ? 1f : 0f;
        var canvas = rectTransform;
        if (canvas == null) return;
        var size = canvas.rect.size;
        if (ratio == _ratio && size == _size) return;
        _ratio = ratio;
        _size = size;
        Wide = wide;
        if (size.x <= 0f || size.y <= 0f) return;

        Place(_topBar, 0f, size.x, size.y - _barHeight, size.y);
        float below = size.y - _barHeight;
        if (!wide)
        {
            float view = Mathf.Clamp(below - _controlsHeight, 0.72f * size.x, size.x);
            Place(_cameraView, 0f, size.x, below - view, below);
            Place(_controls, 0f, size.x, 0f, below - view);
            Pin(_stack, 0f);
            return;
        }
        float side = MathF.Max(0f, MathF.Min(below, size.x - _controlsWidth));
        float bottom = (below - side) * 0.5f;
        Place(_cameraView, 0f, side, bottom, bottom + side);
        Place(_controls, side, size.x, 0f, below);
        Pin(_stack, 0.5f);
    }

    // the stack keeps its own height and sits at that height of the controls (0 the foot, 0.5 the middle)
    static void Pin(UIRect? stack, float height)
    {
        if (stack == null) return;
        stack.anchorMin = new Vector2(0f, height);
        stack.anchorMax = new Vector2(1f, height);
        stack.pivot = new Vector2(0.5f, height);
        stack.anchoredPosition = Vector2.zero;
    }

    // pins a rect to a box of the canvas, given in canvas units from the bottom left
    static void Place(UIRect? rect, float left, float right, float bottom, float top)
    {
        if (rect == null) return;
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.zero;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(right - left, top - bottom);
        rect.anchoredPosition = new Vector2((left + right) * 0.5f, (bottom + top) * 0.5f);
    }
}
