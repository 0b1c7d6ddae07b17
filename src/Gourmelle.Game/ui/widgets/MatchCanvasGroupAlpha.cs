using System.Collections;
using com.quorvane.engine.ui;
using com.quorvane.utils;

namespace com.quorvane.ui;

/// <summary>
/// Makes one canvas group follow another's alpha (or its inverse), interactable and hit-testable
/// only while visible enough. It can hold the target hidden until the reference has first become
/// visible enough, and a bound <see cref="AlwaysShow"/> keeps the target fully shown until it is
/// let go. While disabled the target is hidden.
/// </summary>
public sealed class MatchCanvasGroupAlpha : UIBaseBinding
{
    [SerializeField] CanvasGroup? _targetGroup = null;
    [SerializeField] CanvasGroup? _referenceGroup = null;
    /// <summary>Follow 1 − the reference's alpha.</summary>
    [SerializeField] bool _invert = false;
    /// <summary>Above this alpha the target takes input.</summary>
    [SerializeField] float _minAlphaForInteraction = 0.1f;
    /// <summary>The target stays hidden until the reference first reaches this alpha.</summary>
    [SerializeField] float _hideUntilTargetAlpha = 0f;
    /// <summary>Show the target fully while <see cref="AlwaysShow"/> is false rather than true.</summary>
    [SerializeField] bool _negateAlwaysShowBinding = false;

    Routine? _matchAlphaRoutine;
    bool _alwaysShow;

    /// <summary>Read when the component is enabled, and until the target starts following the reference.</summary>
    [UIBindableProperty]
    public bool AlwaysShow { set => _alwaysShow = value; }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_targetGroup == null || _referenceGroup == null) return;
        _matchAlphaRoutine = StartRoutine(MatchAlpha());
    }

    protected override void OnDisable()
    {
        StopRoutine(_matchAlphaRoutine);
        _matchAlphaRoutine = null;
        if (_targetGroup != null) _targetGroup.alpha = 0f;
    }

    IEnumerator MatchAlpha()
    {
        // shown in full while asked to be
        while (_alwaysShow != _negateAlwaysShowBinding)
        {
            if (_targetGroup == null) yield break;
            _targetGroup.alpha = 1f;
            yield return Utils.waitEndOfFrame;
        }
        if (_targetGroup == null || _referenceGroup == null) yield break;
        _targetGroup.alpha = 0f;
        // hidden until the reference is first visible enough
        while (_referenceGroup != null && _referenceGroup.alpha < _hideUntilTargetAlpha) yield return Utils.waitEndOfFrame;
        while (_targetGroup != null && _referenceGroup != null)
        {
            float a = _invert ? 1f - _referenceGroup.alpha : _referenceGroup.alpha;
            _targetGroup.alpha = a;
            bool takesInput = a > _minAlphaForInteraction;
            _targetGroup.interactable = takesInput;
            _targetGroup.blocksRaycasts = takesInput;
            yield return Utils.waitEndOfFrame;
        }
    }
}
