namespace com.quorvane.utils;

/// <summary>Ints compared by value, hashed as themselves: no boxing for int-keyed maps.</summary>
public sealed class IntEqualityComparer : IEqualityComparer<int>
{
    public bool Equals(int x, int y) => x == y;

    public int GetHashCode(int obj) => obj;
}
