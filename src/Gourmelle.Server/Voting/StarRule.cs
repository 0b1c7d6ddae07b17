namespace com.quorvane.server.voting;

/// <summary>
/// From scores to 0–5 stars. The cautious score c = θ − SE ranks a photo with few votes below an equally good one
/// with many. With at least <see cref="MinPhotosForBands"/> photos in the event, c's percentile p within the event
/// (0 lowest, 1 highest, ties share the mean rank) falls in one of nine half-star bands: stars = 1 + 0.5·⌊9p⌋,
/// capped at 5. With fewer photos percentiles mean little, so stars = 5·σ(c + 1), rounded to a tenth: a photo
/// nobody has judged gets 2.5.
/// </summary>
internal static class StarRule
{
    public const int MinPhotosForBands = 5;

    public static float[] Stars(BradleyTerry.Fit fit)
    {
        var n = fit.Scores.Length;
        var cautious = new double[n];
        for (var i = 0; i < n; i++) cautious[i] = fit.Scores[i] - fit.StandardErrors[i];
        var stars = new float[n];
        if (n < MinPhotosForBands)
        {
            for (var i = 0; i < n; i++)
                stars[i] = (float)Math.Round(5.0 / (1.0 + Math.Exp(-(cautious[i] + 1.0))), 1);
            return stars;
        }
        // sorted once: each run of equal scores shares the mean of the ranks it spans
        var order = Enumerable.Range(0, n).OrderBy(i => cautious[i]).ToArray();
        for (var start = 0; start < n;)
        {
            var end = start + 1;
            while (end < n && Math.Abs(cautious[order[end]] - cautious[order[start]]) < 1e-9) end++;
            var percentile = (start + (end - start - 1) / 2.0) / (n - 1);
            var band = (float)Math.Min(5.0, 1.0 + 0.5 * Math.Floor(9 * percentile));
            for (var k = start; k < end; k++) stars[order[k]] = band;
            start = end;
        }
        return stars;
    }
}
