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
        for (var i = 0; i < n; i++)
        {
            double below = 0, equal = 0;
            for (var j = 0; j < n; j++)
            {
                if (j == i) continue;
                if (Math.Abs(cautious[j] - cautious[i]) < 1e-9) equal++;
                else if (cautious[j] < cautious[i]) below++;
            }
            var percentile = (below + equal / 2) / (n - 1);
            stars[i] = (float)Math.Min(5.0, 1.0 + 0.5 * Math.Floor(9 * percentile));
        }
        return stars;
    }
}
