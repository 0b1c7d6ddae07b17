namespace com.quorvane.engine.tweening;

/// <summary>The spare tweens of one kind. Grows to the most ever alive at once, then allocates nothing.</summary>
internal static class TweenPool<T> where T : TweenCore, new()
{
    static T[] s_items = new T[16];
    static int s_count;

    static TweenPool() => TweenEngine.RegisterPool(Clear);

    /// <summary>A tween of this kind with default settings, active, reached by a fresh handle.</summary>
    public static T Get()
    {
        if (s_count == 0) TweenEngine.ReclaimDead();
        T item;
        if (s_count > 0)
        {
            item = s_items[--s_count];
            s_items[s_count] = null!;
        }
        else
        {
            item = new T();
            TweenEngine.Register(item);
        }
        item.ResetSettings();
        TweenEngine.Activate(item);
        return item;
    }

    public static void Return(T item)
    {
        item.state = TweenState.Pooled;
        if (s_count == s_items.Length) Array.Resize(ref s_items, s_items.Length * 2);
        s_items[s_count++] = item;
    }

    static void Clear()
    {
        Array.Clear(s_items, 0, s_count);
        s_count = 0;
    }
}
