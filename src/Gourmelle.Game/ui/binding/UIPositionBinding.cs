/*
 * Each bindable property writes to the transform at once or, for a tween request with its flag on,
 * starts a tween towards the value. CurrentPosition, SetPosition and StartPositionTween each
 * choose between anchored, local and world position by _useLocal and the kind of transform, and
 * must agree on that choice. Rotation has only the local and world cases when written.
 */
using com.quorvane.engine.tweening;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// Sets or tweens its object's position or rotation from a bound value: the anchored position of a
/// UI rectangle or the local position with <see cref="_useLocal"/>, else the world position.
/// </summary>
public sealed class UIPositionBinding : UIBaseBinding
{
    [SerializeField] float _randomOffset = 0f;
    [SerializeField] bool _useLocal = true;
    [SerializeField] float _tweenTime = 1f;
    [SerializeField] Ease _easeType = Ease.InOutQuad;
    [SerializeField] bool _useTweenTime = true;
    [SerializeField] bool _useTweenTimeAsScale = false;
    /// <summary>The duration is a speed (units or degrees per second).</summary>
    [SerializeField] bool _speedBased = false;
    [SerializeField] EngineEvent _onTweenComplete = new();
    [SerializeField] EngineEvent _onTweenStart = new();

    /// <summary>
    /// Null when the object's transform is not a UI rectangle, which selects the local position
    /// instead.
    /// </summary>
    UIRect? uiRect => transform as UIRect;

    [UIBindableProperty]
    public Vector3 Position
    {
        get
        {
            if (_useLocal && uiRect is var r && r != null)
            {
                // The offset is a random point within a circle of radius _randomOffset, in x and y
                // only. A non-zero radius gives a different answer at each read, while the object
                // stays where it is.
                var disc = RandomGenerator.shared.insideUnitCircle * _randomOffset;
                return (Vector3)r.anchoredPosition + new Vector3(disc.x, disc.y, 0f);
            }
            // Reached for world positions and for plain transforms; here the offset varies in z as
            // well.
            return CurrentPosition() + RandomGenerator.shared.insideUnitSphere * _randomOffset;
        }
        set => SetPosition(value);
    }

    [UIBindableProperty]
    public Quaternion Rotation
    {
        get => _useLocal && uiRect is null ? transform.localRotation : transform.rotation;
        set => SetRotation(value);
    }

    [UIBindableProperty]
    public TweenBind<Vector3> PositionTween
    {
        // Reports the position without the random offset that Position adds.
        get => new(CurrentPosition(), false, _tweenTime);
        set
        {
            if (!value.tween)
            {
                SetPosition(value.value);
                return;
            }
            // With _useTweenTime the request's length is ignored. Otherwise a length of 2 with
            // _tweenTime 0.5 gives 1 when _useTweenTimeAsScale is on, and 2 when it is off.
            float duration = _useTweenTime ? _tweenTime : value.length * (_useTweenTimeAsScale ? _tweenTime : 1f);
            var t = StartPositionTween(value.value, duration).SetEase(_easeType).SetSpeedBased(_speedBased);
            if (_onTweenStart.persistentCallCount > 0) t.OnStart(_onTweenStart.Invoke);
            var onComplete = value.onComplete;
            if (_onTweenComplete.persistentCallCount > 0 || onComplete is not null)
            {
                // Left null when the event has no persistent calls, so the closure skips it. The
                // component's own event runs before the request's callback.
                var onTweenComplete = _onTweenComplete.persistentCallCount > 0 ? _onTweenComplete : null;
                t.OnComplete(() =>
                {
                    onTweenComplete?.Invoke();
                    onComplete?.Invoke();
                });
            }
        }
    }

    [UIBindableProperty]
    public TweenBind<Quaternion> RotationTween
    {
        get => new(_useLocal ? transform.localRotation : transform.rotation, false, _tweenTime);
        set
        {
            if (!value.tween)
            {
                SetRotation(value.value);
                return;
            }
            // _useTweenTimeAsScale plays no part here: the length is used as it comes.
            float duration = _useTweenTime ? _tweenTime : value.length;
            var t = (_useLocal ? transform.TweenLocalRotation(value.value, duration) : transform.TweenRotation(value.value, duration))
                .SetEase(_easeType).SetSpeedBased(_speedBased);
            if (value.onComplete is not null) t.OnComplete(value.onComplete);
        }
    }

    /// <summary>The position a set writes: anchored (a UI rectangle with <see cref="_useLocal"/>), local, or world.</summary>
    Vector3 CurrentPosition()
    {
        if (!_useLocal) return transform.position;
        return uiRect is var r && r != null ? (Vector3)r.anchoredPosition : transform.localPosition;
    }

    /// <summary>
    /// For a UI rectangle only x and y are written; z is dropped.
    /// </summary>
    void SetPosition(Vector3 value)
    {
        if (!_useLocal) transform.position = value;
        else if (uiRect is var r && r != null) r.anchoredPosition = new Vector2(value.x, value.y);
        else transform.localPosition = value;
    }

    void SetRotation(Quaternion value)
    {
        if (_useLocal) transform.localRotation = value;
        else transform.rotation = value;
    }

    /// <summary>
    /// Tests the same cases in the same order as SetPosition, so a tween heads for the spot an
    /// immediate set would write. Change the two together.
    /// </summary>
    Tween StartPositionTween(Vector3 target, float duration)
    {
        if (!_useLocal) return transform.TweenPosition(target, duration);
        if (uiRect is var r && r != null)
            return r.TweenAnchoredPosition(new Vector2(target.x, target.y), duration);
        return transform.TweenLocalPosition(target, duration);
    }
}
