/*
 * Checks the array helpers for clamped and tail lookups, appending and removing, and the shared
 * int comparer. These are plain calls on small arrays with no game host, and the null, missing and
 * out-of-range cases are the ones a change is likeliest to break.
 */
using U = com.quorvane.utils.Utils;

namespace Gourmelle.Game.Tests.Utils;

public class ArrayHelperTests
{
    static readonly string[] Courses = { "starter", "main", "dessert" };

    /// <summary>
    /// The last valid index here is 2, so 7 is brought down to 2 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "starter")]
    [InlineData(2, "dessert")]
    [InlineData(7, "dessert")]
    public void An_index_past_the_end_takes_the_last_element(int i, string expected) => Assert.Equal(expected, U.GetIndexClamped(Courses, i));

    /// <summary>
    /// The offset counts back from the end and defaults to 0: with three courses, 2 reaches the
    /// first. Lists work as well as arrays.
    /// </summary>
    [Fact]
    public void Tail_elements_count_back_from_the_last()
    {
        Assert.Equal("dessert", U.GetTailElement(Courses));
        Assert.Equal("starter", U.GetTailElement(Courses, 2));
        Assert.Equal("main", U.GetTailElement(Courses.ToList(), 1));
    }

    [Fact]
    public void Appending_and_removing_make_new_arrays()
    {
        var appended = U.AppendArray(Courses, new[] { "coffee" });
        Assert.Equal(new[] { "starter", "main", "dessert", "coffee" }, appended);
        var alone = new[] { "coffee" };
        // A null first array counts as empty, but the result is still a new array, so changing it
        // cannot alter the one passed in.
        var fromNothing = U.AppendArray(null, alone);
        Assert.Equal(alone, fromNothing);
        Assert.NotSame(alone, fromNothing);
        Assert.Equal(new[] { "starter", "main", "dessert", "tea" }, U.AppendElement(Courses, "tea"));
        Assert.Equal(new[] { "tea" }, U.AppendElement<string>(null, "tea"));
        // Just the first match goes; the later 2 stays. A value that is not found leaves the
        // contents as they were, and a null array gives null back.
        Assert.Equal(new[] { 1, 3, 2 }, U.RemoveElement(new[] { 1, 2, 3, 2 }, 2));
        Assert.Equal(new[] { 1, 2 }, U.RemoveElement(new[] { 1, 2 }, 9));
        Assert.Null(U.RemoveElement<int>(null, 1));
        Assert.Equal(3, Courses.Length);
    }

    [Fact]
    public void The_int_comparer_hashes_an_int_as_itself()
    {
        var comparer = U.intEqualityComparer;
        Assert.True(comparer.Equals(42, 42));
        Assert.False(comparer.Equals(42, 43));
        Assert.Equal(-7, comparer.GetHashCode(-7));
    }
}
