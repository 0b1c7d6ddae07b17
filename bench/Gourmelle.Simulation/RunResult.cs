namespace com.quorvane.simulation;

/// <summary>What one run measured, against the photos' hidden qualities.</summary>
/// <param name="RankCorrelation">Spearman's ρ between the server's scores and the qualities</param>
/// <param name="StarError">mean |stars − the band of the photo's true percentile|</param>
/// <param name="ShareStarOff">share of photos whose stars are a star or more from that band</param>
/// <param name="DistinctPairs">pairs judged at least once</param>
internal sealed record RunResult(double MeanComparisons, double RankCorrelation, double StarError, double ShareStarOff,
    int Fewest, int Most, int Votes, int DistinctPairs);
