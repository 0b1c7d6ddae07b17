namespace com.quorvane.ui;

/// <summary>Builds tween requests from any value: <c>_Fill.Value = 0.8f.TweenBind(true, 0.5f)</c>.</summary>
public static class BindUtils
{
    public static TweenBind<T> TweenBind<T>(this T value, bool tween, float length = 1f, Action? onComplete = null, Action<T>? onUpdate = null) =>
        new(value, tween, length, onComplete, onUpdate);
}
