using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;
using com.quorvane.utils;

namespace com.quorvane.ui;

/// <summary>
/// Shows or hides its own object from a bound bool, or from a bound int compared with
/// <see cref="flagValue"/>: by activating the object, or through a canvas group, optionally after a
/// delay. With <see cref="_fadeInSeconds"/> the object fades in each time it shows (not for the
/// first value, so a screen opens as it was laid out); hiding is always at once, so nothing on its
/// way out still takes a tap. When editor events are wired it raises them instead (or as well, with
/// <see cref="_applyVisiblityAndEvent"/>).
/// </summary>
public sealed class UIVisibleBinding : UIBaseBinding
{
    public enum ComparisonMode
    {
        Equal = 0,
        LessOrEqual = 1,
        GreaterOrEqual = 2,
        Less = 3,
        Greater = 4,
        NotEqual = 5,
    }

    /// <summary>If equal to this value set visible.</summary>
    public int flagValue;
    [SerializeField] ComparisonMode _comparisonMode = ComparisonMode.Equal;
    [SerializeField] bool _negate = false;
    [SerializeField] EnabledEvent _onChangedVisibility = new();
    [SerializeField] EngineEvent _onVisible = new();
    [SerializeField] EngineEvent _onInvisible = new();
    [SerializeField] bool _applyVisiblityAndEvent = false;
    public float delayIn;
    public float delayOut;
    [SerializeField] bool _useCanvasGroupVis = false;
    /// <summary>Seconds over which the object fades in when it shows (unscaled time); 0 shows it at once.</summary>
    [SerializeField] float _fadeInSeconds = 0f;
    internal const float FADE_FROM = 0.04f;

    Action? _cachedAction;
    bool _pendingValue;
    Sequence _activeSequence;
    CanvasGroup? _canvasGroup;
    bool _created;
    bool _applied;

    public float DelayIn => delayIn;
    public int FlagValue => flagValue;
    public bool Negate => _negate;

    /// <summary>The canvas group on its object, added when there is none.</summary>
    public CanvasGroup CanvasVis
    {
        get
        {
            if (_canvasGroup == null) _canvasGroup = GetComponent<CanvasGroup>();
            if (_canvasGroup == null) _canvasGroup = sceneObject.AddComponent<CanvasGroup>();
            return _canvasGroup!;
        }
    }

    protected override void Awake() => Create();

    protected override void OnDestroy()
    {
        if (_canvasGroup != null) Tweens.KillByTarget(_canvasGroup);
        base.OnDestroy();
    }

    void Create()
    {
        if (_created) return;
        _created = true;
        _ = CachedGO;
        if (!_useCanvasGroupVis || GetComponent<CanvasGroup>() != null) return;
        // from now on the canvas group alone says whether the object shows
        SetGroup(CanvasVis, sceneObject.activeInHierarchy);
        sceneObject.SetActive(true);
    }

    [UIBindableProperty]
    public bool Value { set => Show(value != _negate); }

    [UIBindableProperty]
    public int ValueInt { set => Show(Compare(value, flagValue, _comparisonMode) != _negate); }

    /// <summary>The bound value on the left, the flag on the right; a mode outside the six is a programming error.</summary>
    internal static bool Compare(int value, int flag, ComparisonMode mode) => mode switch
    {
        ComparisonMode.Equal => value == flag,
        ComparisonMode.LessOrEqual => value <= flag,
        ComparisonMode.GreaterOrEqual => value >= flag,
        ComparisonMode.Less => value < flag,
        ComparisonMode.Greater => value > flag,
        ComparisonMode.NotEqual => value != flag,
        _ => throw new InvalidOperationException("No flag mode set"),
    };

    void Show(bool visible)
    {
        Create();
        if (_onChangedVisibility.persistentCallCount > 0 || _onVisible.persistentCallCount > 0 || _onInvisible.persistentCallCount > 0)
        {
            _onChangedVisibility.Invoke(visible);
            if (visible) _onVisible.Invoke();
            else _onInvisible.Invoke();
            if (!_applyVisiblityAndEvent) return;
        }
        ApplyWithDelay(visible, visible ? delayIn : delayOut);
    }

    void ApplyWithDelay(bool visible, float delay)
    {
        CancelPending();
        if (!(delay > 0f))
        {
            Apply(visible);
            return;
        }
        _pendingValue = visible;
        _activeSequence = Utils.RunDelayedAction(this, _cachedAction ??= ApplyPending, delay);
    }

    void ApplyPending()
    {
        _activeSequence = default; // it is ending by itself
        Apply(_pendingValue);
    }

    void CancelPending()
    {
        if (_activeSequence.isActive) _activeSequence.Kill();
        _activeSequence = default;
    }

    void Apply(bool visible)
    {
        CancelPending();
        bool first = !_applied;
        _applied = true;
        if (_useCanvasGroupVis)
        {
            SetGroup(CanvasVis, visible);
            return;
        }
        var go = CachedGO;
        if (_fadeInSeconds > 0f)
        {
            var group = CanvasVis;
            Tweens.KillByTarget(group);
            group.alpha = 1f;
            if (visible && !first && !go.activeSelf)
            {
                // from a trace, not from nothing: the panel takes taps from its first frame, so it is on screen from then too
                group.alpha = FADE_FROM;
                group.TweenAlpha(1f, _fadeInSeconds).SetEase(Ease.OutQuad).SetUnscaledTime();
            }
        }
        go.SetActive(visible);
    }

    static void SetGroup(CanvasGroup group, bool visible)
    {
        group.alpha = visible ? 1f : 0f;
        group.interactable = visible;
        group.blocksRaycasts = visible;
    }
}
