using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Pads its rect's left edge by the screen's aspect ratio, when created: the minimum anchor x becomes 1 − the curve's value.</summary>
public sealed class SetAspectRatio : UIBehaviour
{
    /// <summary>Screen width over height to the share of the parent the rect keeps.</summary>
    [SerializeField] AnimationCurve _ratioToPaddingCurve = AnimationCurve.Constant(0f, 1f, 1f);

    protected override void Awake()
    {
        if (rectTransform is not { } rect) return;
        var min = rect.anchorMin;
        min.x = 1f - _ratioToPaddingCurve.Evaluate(Screen.width / (float)Screen.height);
        rect.anchorMin = min;
    }
}
