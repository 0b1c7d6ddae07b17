/*
 * Tweens a value through the caller's delegates: Start fills a pooled instance, and Read and Write
 * use the delegates until ReturnToPool.
 */
namespace com.quorvane.engine.tweening;

/// <summary>A value reached through a getter and a setter (closures: the caller's allocation, not ours).</summary>
internal sealed class DelegateTweener<T> : ValueTweener<T> where T : struct
{
    Func<T>? _getter;
    Action<T>? _setter;

    internal static DelegateTweener<T> Start(Func<T>? getter, Action<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = TweenPool<DelegateTweener<T>>.Get();
        t._getter = getter;
        t._setter = setter;
        t.Setup(end, duration);
        return t;
    }

    /// <summary>
    /// Without a getter this gives back startValue as it stands.
    /// </summary>
    protected override T Read() => _getter is null ? startValue : _getter();

    protected override void Write(T value) => _setter!(value);

    internal override void ReturnToPool()
    {
        // Cleared before pooling, so the idle instance does not keep the closures and their
        // captures alive.
        _getter = null;
        _setter = null;
        TweenPool<DelegateTweener<T>>.Return(this);
    }
}
