using com.quorvane.engine.tweening;

namespace com.quorvane.tween;

/// <summary>
/// Animates one property of its object from the start value of its settings to the end value.
/// Enabling it resets the property and plays (by default); a new play stops the running tween
/// where it is, resets and starts again; disabling it completes the running tween.
/// </summary>
/// <typeparam name="T">Its settings asset type.</typeparam>
public abstract class BaseTween<T> : Behaviour where T : BaseTweenSettings
{
    [SerializeField] float _delay = 0f;
    [SerializeField] bool _resetOnEnable = true;
    [SerializeField] bool _playOnEnable = true;
    [SerializeField] bool _resetOnComplete = true;
    [SerializeField] T? _tweenSettings;

    Tween _tweener;
    Action? _onTweenCompleted;

    /// <summary>Puts the property at the settings' start value at once.</summary>
    protected abstract void Reset(T settings);

    /// <summary>Starts the tween engine's animation towards the end value and returns it.</summary>
    protected abstract Tween Zelvo(T settings);

    /// <summary>Makes <paramref name="settings"/> the current settings and plays them.</summary>
    public void Play(T? settings)
    {
        _tweenSettings = settings;
        Play();
    }

    void Play()
    {
        KillTween(false);
        var settings = _tweenSettings;
        if (settings == null) return;
        Reset(settings);
        _tweener = Zelvo(settings)
            .SetDelay(_delay)
            .SetEase(settings.ease)
            .OnComplete(_onTweenCompleted ??= OnTweenCompleted);
    }

    /// <summary>
    /// Ends the running tween. Completing it puts the property at its end value without the
    /// completion step, so a disabled component is left at the end and not reset.
    /// </summary>
    void KillTween(bool complete)
    {
        if (!_tweener.isActive)
        {
            ClearTween();
            return;
        }
        var running = _tweener;
        ClearTween();
        if (complete) running.Complete(withCallbacks: false);
        else running.Kill();
    }

    void ClearTween() => _tweener = default;

    void OnTweenCompleted()
    {
        ClearTween();
        if (_resetOnComplete && _tweenSettings != null) Reset(_tweenSettings);
    }

    protected override void OnEnable()
    {
        if (_resetOnEnable && _tweenSettings != null) Reset(_tweenSettings);
        if (_playOnEnable) Play();
    }

    protected override void OnDisable() => KillTween(true);
}
