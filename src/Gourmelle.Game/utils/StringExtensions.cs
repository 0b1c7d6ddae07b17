namespace com.quorvane.stringextensions;

/// <summary>
/// String comparisons over 16-bit text units that never depend on the current culture and never
/// allocate. An absent string equals only another absent one and contains, starts or ends nothing.
/// </summary>
public static class StringExtensions
{
    /// <summary>Equal, ordinal, ignoring case.</summary>
    public static bool FastCompare(this string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>Equal, ordinal.</summary>
    public static bool FastCompareCaseSensitive(this string? a, string? b) => string.Equals(a, b, StringComparison.Ordinal);

    /// <summary><paramref name="a"/> contains <paramref name="b"/>, ordinal, ignoring case.</summary>
    public static bool FastContains(this string? a, string? b) =>
        a is not null && b is not null && a.Contains(b, StringComparison.OrdinalIgnoreCase);

    /// <summary>Same length, and every unit equal once both are upper-cased by the invariant rules.</summary>
    public static bool FastEqual(this string? a, string? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i] && char.ToUpperInvariant(a[i]) != char.ToUpperInvariant(b[i])) return false;
        return true;
    }

    /// <summary>Same length, and every unit equal.</summary>
    public static bool FastEqualCaseSensitive(this string? a, string? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>One is a prefix of the other (case-sensitive): "abc" and "ab" in either order.</summary>
    public static bool FastStartsWith(this string? a, string? b)
    {
        if (a is null || b is null) return false;
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>One is a suffix of the other (case-sensitive): "abc" and "bc" in either order.</summary>
    public static bool FastEndsWith(this string? a, string? b)
    {
        if (a is null || b is null) return false;
        int n = Math.Min(a.Length, b.Length);
        for (int i = 1; i <= n; i++)
            if (a[^i] != b[^i]) return false;
        return true;
    }
}
