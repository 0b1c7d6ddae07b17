namespace com.quorvane.utils;

/// <summary>A range of ints set in the editor, from <see cref="minInclusive"/> up to but not including <see cref="maxExclusive"/>.</summary>
[Serializable]
public struct IntRange
{
    public int minInclusive;
    public int maxExclusive;

    public IntRange(int minInclusive, int maxExclusive)
    {
        this.minInclusive = minInclusive;
        this.maxExclusive = maxExclusive;
    }

    /// <summary>A uniformly chosen int of the range.</summary>
    public readonly int GetRandom() => RandomGenerator.shared.Range(minInclusive, maxExclusive);
}
