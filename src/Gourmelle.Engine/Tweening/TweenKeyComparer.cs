using System.Runtime.CompilerServices;
using com.quorvane.engine.core;

namespace com.quorvane.engine.tweening;

/// <summary>
/// Keys of the target and id indexes. Engine objects are matched by identity: a destroyed one
/// compares equal to every other destroyed one through its own Equals, which must not merge
/// their tweens. Other keys (strings, numbers, plain objects) use their own equality.
/// </summary>
internal sealed class TweenKeyComparer : IEqualityComparer<object>
{
    public static readonly TweenKeyComparer instance = new();

    public new bool Equals(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null || a is EngineObject || b is EngineObject) return false;
        return a.Equals(b);
    }

    public int GetHashCode(object o) => o is EngineObject ? RuntimeHelpers.GetHashCode(o) : o.GetHashCode();
}
