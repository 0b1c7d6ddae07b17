namespace com.quorvane.ui;

/// <summary>
/// A value sent to a view together with a request to animate towards it. A plain value converts
/// to a request that applies at once (<see cref="tween"/> false, <see cref="length"/> 1), so an
/// observable of <c>TweenBind&lt;T&gt;</c> can be set from a plain T.
/// </summary>
public struct TweenBind<T>
{
    /// <summary>The target value.</summary>
    public T value;
    /// <summary>Animate towards <see cref="value"/> (true) or apply it at once (false).</summary>
    public bool tween;
    /// <summary>Seconds the animation lasts; views may use their own time instead.</summary>
    public float length;
    /// <summary>Runs when the animation ends, where the view supports it.</summary>
    public Action? onComplete;
    /// <summary>Runs with each intermediate value, where the view supports it.</summary>
    public Action<T>? onUpdate;

    public TweenBind(T value, bool tween, float length = 1f, Action? onComplete = null, Action<T>? onUpdate = null)
    {
        this.value = value;
        this.tween = tween;
        this.length = length;
        this.onComplete = onComplete;
        this.onUpdate = onUpdate;
    }

    public static TweenBind<T> Get(T value, bool tween, float length = 1f, Action? onComplete = null, Action<T>? onUpdate = null) =>
        new(value, tween, length, onComplete, onUpdate);

    public static implicit operator TweenBind<T>(T value) => new(value, false);

    public static implicit operator T(TweenBind<T> bind) => bind.value;

    public override readonly string ToString() => tween ? $"{value} over {length}s" : $"{value}";
}
