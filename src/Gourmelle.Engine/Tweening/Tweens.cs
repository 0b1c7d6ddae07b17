using com.quorvane.engine.math;

namespace com.quorvane.engine.tweening;

/// <summary>
/// Starts tweens and controls them by target or identifier. A tween goes from the value its
/// getter returns when it starts playing (after its delay) to an end value over a duration, and
/// advances once a frame after Update and the routines, beginning with the frame after the one it
/// was started in. Floats, 2- and 3-vectors and colours interpolate linearly; rotations turn the
/// shorter way.
/// <para>The target forms take the target and accessors that receive it; with static lambdas
/// they allocate nothing: <c>Tweens.To(plate, static p => p.shine, static (p, v) => p.shine = v, 1f, 0.5f)</c>.</para>
/// </summary>
public static class Tweens
{
    /// <summary>The ease of tweens whose ease is <see cref="Ease.Unset"/>.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(DelegateTweener<float>.Start(getter, setter, endValue, duration));

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(DelegateTweener<Vector2>.Start(getter, setter, endValue, duration));

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(DelegateTweener<Vector3>.Start(getter, setter, endValue, duration));

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(DelegateTweener<Color>.Start(getter, setter, endValue, duration));

    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        new(DelegateTweener<Quaternion>.Start(getter, setter, endValue, duration));

    public static Tween To<TTarget>(TTarget target, Func<TTarget, float> getter, Action<TTarget, float> setter, float endValue, float duration)
        where TTarget : class => new(TargetTweener<TTarget, float>.Start(target, getter, setter, endValue, duration));

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vector2> getter, Action<TTarget, Vector2> setter, Vector2 endValue, float duration)
        where TTarget : class => new(TargetTweener<TTarget, Vector2>.Start(target, getter, setter, endValue, duration));

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Vector3> getter, Action<TTarget, Vector3> setter, Vector3 endValue, float duration)
        where TTarget : class => new(TargetTweener<TTarget, Vector3>.Start(target, getter, setter, endValue, duration));

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Color> getter, Action<TTarget, Color> setter, Color endValue, float duration)
        where TTarget : class => new(TargetTweener<TTarget, Color>.Start(target, getter, setter, endValue, duration));

    public static Tween To<TTarget>(TTarget target, Func<TTarget, Quaternion> getter, Action<TTarget, Quaternion> setter, Quaternion endValue, float duration)
        where TTarget : class => new(TargetTweener<TTarget, Quaternion>.Start(target, getter, setter, endValue, duration));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> at every step.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        var t = DelegateTweener<float>.Start(null, onValue, to, duration);
        t.startValue = from;
        t.fixedStart = true;
        return new Tween(t);
    }

    /// <summary>As <see cref="Value(float, float, float, Action{float})"/>, with a target passed to the callback (and used as the tween's target).</summary>
    public static Tween Value<TTarget>(TTarget target, float from, float to, float duration, Action<TTarget, float> onValue) where TTarget : class
    {
        var t = TargetTweener<TTarget, float>.Start(target, null, onValue, to, duration);
        t.startValue = from;
        t.fixedStart = true;
        return new Tween(t);
    }

    /// <summary>An empty sequence to append tweens, intervals and callbacks to.</summary>
    public static Sequence Sequence() => new(SequenceCore.Start());

    /// <summary>Ends every tween with this target (completing each first when asked); returns how many.</summary>
    public static int KillByTarget(object target, bool complete = false) =>
        target is null ? 0 : TweenEngine.ByTarget(target, complete ? TweenEngine.KeyOperation.Complete : TweenEngine.KeyOperation.Kill);

    /// <summary>Ends every tween with this identifier (completing each first when asked); returns how many.</summary>
    public static int KillById(object id, bool complete = false) =>
        id is null ? 0 : TweenEngine.ById(id, complete ? TweenEngine.KeyOperation.Complete : TweenEngine.KeyOperation.Kill);

    /// <summary>Completes every tween with this target; returns how many.</summary>
    public static int CompleteByTarget(object target) => target is null ? 0 : TweenEngine.ByTarget(target, TweenEngine.KeyOperation.Complete);

    /// <summary>Completes every tween with this identifier; returns how many.</summary>
    public static int CompleteById(object id) => id is null ? 0 : TweenEngine.ById(id, TweenEngine.KeyOperation.Complete);

    /// <summary>Ends every running tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => TweenEngine.KillAll(complete);
}
