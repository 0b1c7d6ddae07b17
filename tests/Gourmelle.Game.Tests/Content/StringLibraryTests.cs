/*
 * Checks key lookup on a small library written inline, so the results do not hang on the shipped
 * texts. LoadFixture adds the YAML to the host and loads it through Resources; the tests then read
 * the library's indexer.
 */
using com.quorvane.foodgame;

namespace Gourmelle.Game.Tests.Content;

public sealed class StringLibraryTests : GameTest
{
    /// <summary>
    /// The closing quotes set how much indentation is stripped, which leaves "type" in the first
    /// column as the YAML needs.
    /// </summary>
    const string Fixture = """
        type: StringLibrary
        fields:
          _texts:
            - { key: ERROR_UPLOAD, text: first }
            - { key: error_upload, text: second }
            - { key: VOTE_DONE, text: done }
        """;

    StringLibrary LoadFixture()
    {
        host.AddFile("resources/Fixtures/Strings.asset.yaml", Fixture);
        return Resources.Load<StringLibrary>("Fixtures/Strings")!;
    }

    [Theory]
    [InlineData("ERROR_UPLOAD", "first")]   // exact key
    [InlineData("error_upload", "first")]   // any case finds it, and the earlier of two equal keys wins
    [InlineData("Vote_Done", "done")]
    [InlineData("VOTE_DONE ", "TEXT NOT SET")] // no trimming
    [InlineData("MISSING_KEY", "TEXT NOT SET")]
    [InlineData("", "TEXT NOT SET")]
    public void Lookup_ignores_case_and_takes_the_first_match(string key, string expected)
    {
        Assert.Equal(expected, LoadFixture()[key]);
    }

    [Fact]
    public void A_missing_key_logs_nothing()
    {
        var library = LoadFixture();
        // Capturing starts after the load, so an entry could only come from the lookup.
        using var log = Log.Capture();
        _ = library["NOT_THERE"];
        Assert.Empty(log.entries);
    }
}
