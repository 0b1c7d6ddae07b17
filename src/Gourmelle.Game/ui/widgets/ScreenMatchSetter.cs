using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>Chooses the width-or-height match of the canvas scaler on its object from the screen's size, when created; very wide screens match the height.</summary>
public sealed class ScreenMatchSetter : Behaviour
{
    [SerializeField] bool _useHeight = true;
    // Pixel resolution to height vs width
    [SerializeField] AnimationCurve _resolutionToMatch = AnimationCurve.Constant(0f, 1f, 0f);
    // Relative resolution to reference to height vs width
    [SerializeField] AnimationCurve _relativeResolutionToMatch = AnimationCurve.Constant(0f, 1f, 0f);
    // Use relative resolution as a baseline
    [SerializeField] bool _useRelativeToReference = false;

    protected override void Awake()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null) return;
        float s = _useHeight ? Screen.height : Screen.width;
        float reference = _useHeight ? scaler.referenceResolution.y : scaler.referenceResolution.x;
        float match = _useRelativeToReference ? _relativeResolutionToMatch.Evaluate(s / reference) : _resolutionToMatch.Evaluate(s);
        if (Screen.width / (float)Screen.height >= 2f) match = 1f;
        scaler.matchWidthOrHeight = match;
    }
}
