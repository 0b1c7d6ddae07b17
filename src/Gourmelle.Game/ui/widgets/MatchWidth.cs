using System.Collections;
using com.quorvane.engine.ui;
using com.quorvane.utils;

namespace com.quorvane.ui;

/// <summary>Keeps its rect as wide as a text plus a margin, applied at the end of the frame in which the text changed.</summary>
public sealed class MatchWidth : UIBehaviour
{
    [SerializeField] RichText? _text = null;
    /// <summary>Added to the text's width.</summary>
    [SerializeField] float _addWidth = 0f;

    UIRect? _transform;
    float? _targetWidth;
    Routine? _checkRoutine;
    Action<RichText>? _onTextChanged;

    protected override void Awake() => _transform = rectTransform;

    protected override void OnEnable()
    {
        RichText.textChanged += _onTextChanged ??= OnTextChanged;
        UpdateTargetWidth();
        _checkRoutine = StartRoutine(ApplyAtEndOfFrames());
    }

    protected override void OnDisable()
    {
        if (_onTextChanged is not null) RichText.textChanged -= _onTextChanged;
        StopRoutine(_checkRoutine);
        _checkRoutine = null;
    }

    // any rich text laid out again may be ours, or may have moved ours
    void OnTextChanged(RichText changed) => UpdateTargetWidth();

    void UpdateTargetWidth()
    {
        if (_text != null) _targetWidth = _text.renderedWidth + _addWidth;
    }

    IEnumerator ApplyAtEndOfFrames()
    {
        while (true)
        {
            yield return Utils.waitEndOfFrame;
            if (_targetWidth is not { } width || _transform == null) continue;
            _targetWidth = null;
            _transform.SetSizeWithCurrentAnchors(UIRect.Axis.Horizontal, width);
        }
    }
}
