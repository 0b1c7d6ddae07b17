/*
 * Checks the string comparison extensions with the Turkish culture as the current one, where the
 * culture's own casing pairs i with İ and ı with I. A helper that followed the current culture
 * would therefore fail rows such as title against TITLE. Each row names an operation, Run turns it
 * into the matching call, and one test method serves them all.
 */
using System.Globalization;
using com.quorvane.stringextensions;

namespace Gourmelle.Game.Tests.Utils;

public sealed class StringExtensionsTests
{
    public enum Op { Compare, CompareCaseSensitive, Contains, Equal, EqualCaseSensitive, StartsWith, EndsWith }

    /// <summary>
    /// A null on the left is allowed, since an extension method is a static call that receives it
    /// as an argument. EndsWith has no arm of its own and falls to the last one, as would any Op
    /// added without an arm.
    /// </summary>
    static bool Run(Op op, string? a, string? b) => op switch
    {
        Op.Compare => a.FastCompare(b),
        Op.CompareCaseSensitive => a.FastCompareCaseSensitive(b),
        Op.Contains => a.FastContains(b),
        Op.Equal => a.FastEqual(b),
        Op.EqualCaseSensitive => a.FastEqualCaseSensitive(b),
        Op.StartsWith => a.FastStartsWith(b),
        _ => a.FastEndsWith(b),
    };

    /// <summary>
    /// Compare answers equal or not, never an order. Compare, Contains and Equal ignore case, while
    /// StartsWith heeds it.
    /// </summary>
    [Theory]
    [InlineData(Op.Compare, "ERROR_UPLOAD", "error_upload", true)]
    [InlineData(Op.Compare, "title", "TITLE", true)]            // under tr-TR too: no dotted capital İ
    [InlineData(Op.Compare, "tarts", "tart", false)]
    [InlineData(Op.Compare, null, null, true)]
    [InlineData(Op.Compare, "x", null, false)]
    [InlineData(Op.CompareCaseSensitive, "tarts", "Tarts", false)]
    [InlineData(Op.CompareCaseSensitive, "tarts", "tarts", true)]
    [InlineData(Op.Contains, "Golden Hour", "HOUR", true)]
    [InlineData(Op.Contains, "Golden Hour", "minute", false)]
    [InlineData(Op.Contains, null, "a", false)]
    [InlineData(Op.Equal, "Mint", "MINT", true)]
    [InlineData(Op.Equal, "mint", "minty", false)]
    [InlineData(Op.Equal, "straße", "STRASSE", false)]          // lengths differ; no full case folding
    [InlineData(Op.EqualCaseSensitive, "Mint", "MINT", false)]
    [InlineData(Op.EqualCaseSensitive, "Mint", "Mint", true)]
    [InlineData(Op.StartsWith, "abc", "ab", true)]
    [InlineData(Op.StartsWith, "ab", "abc", true)]              // either way round
    [InlineData(Op.StartsWith, "abc", "Ab", false)]
    [InlineData(Op.StartsWith, "abc", "bc", false)]
    [InlineData(Op.EndsWith, "abc", "bc", true)]
    [InlineData(Op.EndsWith, "bc", "abc", true)]
    [InlineData(Op.EndsWith, "abc", "ab", false)]
    [InlineData(Op.EndsWith, null, "abc", false)]
    public void Comparisons_follow_their_rules_in_any_culture(Op op, string? a, string? b, bool expected)
    {
        // Restored in the finally block even when the assertion throws, so the Turkish culture
        // doesn't leak into other tests.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            Assert.Equal(expected, Run(op, a, b));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
