using com.quorvane.engine.tweening;

namespace com.quorvane.utils;

public static partial class Utils
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds; identified by <paramref name="ctx"/>, so <c>Tweens.KillById(ctx)</c> cancels it.</summary>
    public static Sequence RunDelayedAction(object ctx, Action callback, float delay) =>
        Tweens.Sequence().AppendInterval(delay).AppendCallback(callback).SetId(ctx);

    /// <summary>Appends a wait of <paramref name="delay"/> seconds and then the callback.</summary>
    public static Sequence AppendIntervalCallback(Sequence sequence, float delay, Action callback) =>
        sequence.AppendInterval(delay).AppendCallback(callback);

    /// <summary>Counts from <paramref name="start"/> to <paramref name="end"/> over <paramref name="time"/> seconds, calling <paramref name="action"/>(previous, new) at every step.</summary>
    public static Tween DoIntegerTween(int start, int end, float time, Action<int, int> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        int previous = start;
        return Tweens.Value(start, end, time, value =>
        {
            int now = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
            action(previous, now);
            previous = now;
        });
    }
}
