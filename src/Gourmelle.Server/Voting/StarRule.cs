namespace com.quorvane.server.voting;

/// <summary>
/// From a fit to 0–5 stars. With at least <see cref="MinPhotosForBands"/> photos in the event, a photo's stars are
/// the half-star band of its standing: the share of the event's other photos it beats, expected over the fit's
/// uncertainty, s_i = mean over j of Φ((θi − θj) / √(SEi² + SEj²)); stars = 1 + 0.5·⌊9·s⌋, at most 5. While the
/// votes are few every photo's standing is near ½, which is 3 stars; as they add up the standings spread to the
/// photos' ranks and the stars to the full 1–5. With fewer photos standings mean little, so stars = 5·σ(c + 1) with
/// the cautious score c = θ − SE, rounded to a tenth: a photo nobody has judged gets 2.5.
/// </summary>
internal static class StarRule
{
    public const int MinPhotosForBands = 5;

    /// <summary>The stars of a photo nobody has judged yet, in an event of <paramref name="photos"/> photos.</summary>
    public static float Unjudged(int photos) => photos >= MinPhotosForBands ? 3.0f : 2.5f;

    public static float[] Stars(BradleyTerry.Fit fit)
    {
        var n = fit.Scores.Length;
        var stars = new float[n];
        if (n < MinPhotosForBands)
        {
            for (var i = 0; i < n; i++)
                stars[i] = (float)Math.Round(5.0 / (1.0 + Math.Exp(-(fit.Scores[i] - fit.StandardErrors[i] + 1.0))), 1);
            return stars;
        }
        var standing = Standings(fit);
        // the small allowance keeps a standing that is a band's edge up to rounding in that band
        for (var i = 0; i < n; i++) stars[i] = (float)Math.Min(5.0, 1.0 + 0.5 * Math.Floor(9 * standing[i] + 1e-9));
        return stars;
    }

    /// <summary>Each photo's expected share of the other photos it beats, 0–1, from the fit's scores and their uncertainty.</summary>
    public static double[] Standings(BradleyTerry.Fit fit)
    {
        var n = fit.Scores.Length;
        var beats = new double[n];
        var theta = fit.Scores;
        var se = fit.StandardErrors;
        for (var i = 0; i < n; i++)
        for (var j = i + 1; j < n; j++)
        {
            var p = NormalCdf((theta[i] - theta[j]) / Math.Sqrt(se[i] * se[i] + se[j] * se[j]));
            beats[i] += p;
            beats[j] += 1 - p;
        }
        for (var i = 0; i < n; i++) beats[i] /= n - 1;
        return beats;
    }

    /// <summary>Φ(x) through erfc's Chebyshev fit (relative error below 1.2·10⁻⁷).</summary>
    public static double NormalCdf(double x)
    {
        var z = Math.Abs(x) / Math.Sqrt(2);
        var t = 1.0 / (1.0 + 0.5 * z);
        var erfc = t * Math.Exp(-z * z - 1.26551223 + t * (1.00002368 + t * (0.37409196 + t * (0.09678418 + t * (-0.18628806
            + t * (0.27886807 + t * (-1.13520398 + t * (1.48851587 + t * (-0.82215223 + t * 0.17087277)))))))));
        return x >= 0 ? 1 - 0.5 * erfc : 0.5 * erfc;
    }
}
