namespace com.quorvane.utils;

public static partial class Utils
{
    /// <summary>Element min(i, length − 1) for a non-negative i.</summary>
    public static T GetIndexClamped<T>(T[] array, int i) => array[Math.Min(i, array.Length - 1)];

    /// <summary>The element <paramref name="countFromLast"/> places before the last.</summary>
    public static T GetTailElement<T>(IReadOnlyList<T> list, int countFromLast = 0) => list[list.Count - 1 - countFromLast];

    public static T GetTailElement<T>(T[] array, int countFromLast = 0) => array[array.Length - 1 - countFromLast];

    /// <summary>A new array of a's elements, then b's (b's alone when a is absent).</summary>
    public static T[] AppendArray<T>(T[]? a, T[] b)
    {
        var result = new T[(a?.Length ?? 0) + b.Length];
        a?.CopyTo(result, 0);
        b.CopyTo(result, a?.Length ?? 0);
        return result;
    }

    /// <summary>A new array with e after a's elements (just e when a is absent).</summary>
    public static T[] AppendElement<T>(T[]? a, T e)
    {
        var result = new T[(a?.Length ?? 0) + 1];
        a?.CopyTo(result, 0);
        result[^1] = e;
        return result;
    }

    /// <summary>A new array without the first occurrence of e; absent when a is absent.</summary>
    public static T[]? RemoveElement<T>(T[]? a, T e)
    {
        if (a is null) return null;
        int index = Array.IndexOf(a, e);
        if (index < 0) return (T[])a.Clone();
        var result = new T[a.Length - 1];
        Array.Copy(a, 0, result, 0, index);
        Array.Copy(a, index + 1, result, index, a.Length - index - 1);
        return result;
    }
}
