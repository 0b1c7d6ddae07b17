namespace com.quorvane.simulation;

/// <summary>One row of the table: who votes, how many at once, and how many judgements per photo to stop at.</summary>
/// <param name="SpamShare">share of voters who always pick the left photo</param>
/// <param name="SpamClicksFast">those voters pick as fast as they can tap, not at a person's pace</param>
/// <param name="OneAtATime">voters take turns, one vote set at a time, instead of all judging at once</param>
/// <param name="Comparisons">stop once the photos have this many judgements on average</param>
internal sealed record Scenario(string Crowd, double SpamShare, bool SpamClicksFast, bool OneAtATime, int Comparisons)
{
    public const int Photos = 40;
    public const int Voters = 60;
    /// <summary>How sharply a voter tells qualities apart: P(a beats b) = 1 / (1 + e^(−Slope·(qa − qb))).</summary>
    public const double Slope = 1.5;

    public static readonly Scenario[] Table =
    [
        new("consistent", 0, false, false, 4),
        new("consistent", 0, false, false, 8),
        new("consistent", 0, false, false, 16),
        new("20% spam, at a person's pace", 0.2, false, false, 8),
        new("20% spam, tapping fast", 0.2, true, false, 8),
        new("one voter at a time", 0, false, true, 16),
    ];

    public int TargetVotes => Photos * Comparisons / 2;
}
