namespace com.quorvane.simulation;

/// <summary>What one run measured, against the photos' hidden qualities.</summary>
/// <param name="RankCorrelation">Spearman's ρ between the server's scores and the qualities</param>
/// <param name="HonestOnlyCorrelation">the same, of a fit to the honest voters' votes alone (NaN without left-clickers)</param>
/// <param name="StarError">mean |stars − the band of the photo's true percentile|</param>
/// <param name="ShareStarOff">share of photos whose stars are a star or more from that band</param>
/// <param name="BestStars">stars of the truly best photo</param>
/// <param name="WorstStars">stars of the truly worst photo</param>
/// <param name="FiveStarPhotos">photos with 5 stars (the true bands give 5 to the top ninth)</param>
/// <param name="DistinctPairs">pairs judged at least once</param>
/// <param name="ReferenceCorrelation">ρ of as many honest votes in evenly exposed rounds of random pairs (what the votes can tell)</param>
/// <param name="ReferenceStarError">the stars' mean error of that reference</param>
internal sealed record RunResult(double MeanComparisons, double RankCorrelation, double HonestOnlyCorrelation, double StarError, double ShareStarOff,
    double BestStars, double WorstStars, int FiveStarPhotos, int Fewest, int Most, int Votes, int DistinctPairs,
    double ReferenceCorrelation, double ReferenceStarError);
