namespace com.quorvane.engine.tweening;

/// <summary>
/// A value of a target object reached through static accessors that take the target, so that
/// starting one allocates nothing: the shortcut tweens and the target forms of <see cref="Tweens.To{TTarget}(TTarget, Func{TTarget, float}, Action{TTarget, float}, float, float)"/>.
/// The target is also the tween's target for kill and complete by target.
/// </summary>
internal sealed class TargetTweener<TTarget, T> : ValueTweener<T> where TTarget : class where T : struct
{
    TTarget? _object;
    Func<TTarget, T>? _getter;
    Action<TTarget, T>? _setter;

    internal static TargetTweener<TTarget, T> Start(TTarget target, Func<TTarget, T>? getter, Action<TTarget, T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(setter);
        var t = TweenPool<TargetTweener<TTarget, T>>.Get();
        t._object = target;
        t._getter = getter;
        t._setter = setter;
        t.Setup(end, duration);
        TweenEngine.SetTarget(t, target);
        return t;
    }

    protected override T Read() => _getter is null ? startValue : _getter(_object!);

    protected override void Write(T value) => _setter!(_object!, value);

    internal override void ReturnToPool()
    {
        _object = null;
        _getter = null;
        _setter = null;
        TweenPool<TargetTweener<TTarget, T>>.Return(this);
    }
}
