namespace com.quorvane.engine.core;

/// <summary>Reusable scratch lists for engine passes that may nest (an Awake that activates another object).</summary>
internal static class ListPool<T>
{
    static readonly Stack<List<T>> s_free = new();

    public static List<T> Get() => s_free.Count > 0 ? s_free.Pop() : new List<T>(32);

    public static void Release(List<T> list)
    {
        list.Clear();
        s_free.Push(list);
    }
}
