namespace com.quorvane.server.voting;

/// <summary>
/// Bradley–Terry scores with a Gaussian prior N(0, σ²): P(i beats j) = 1 / (1 + e^(θj − θi)). The log posterior is
/// strictly concave, so the maximum is unique for any set of votes, however sparse, and depends only on how often
/// each photo beat each other photo, never on the order of the votes. It is found by minorize–maximize steps
/// θi += gi / (1/σ² + ni/4), which never decrease the posterior (ni: comparisons of i).
/// </summary>
internal static class BradleyTerry
{
    public readonly record struct Fit(double[] Scores, double[] StandardErrors);

    /// <param name="count">number of photos, indexed 0..count-1</param>
    /// <param name="votes">(winner, loser) index pairs</param>
    public static Fit Solve(int count, IReadOnlyList<(int Winner, int Loser)> votes, double priorVariance = 1.0, int maxIterations = 1000, double tolerance = 1e-7)
    {
        var theta = new double[count];
        var n = new double[count];
        var wins = new double[count];
        foreach (var (w, l) in votes)
        {
            n[w]++;
            n[l]++;
            wins[w]++;
        }
        var invPrior = 1.0 / priorVariance;
        var expected = new double[count];
        for (var iteration = 0; iteration < maxIterations; iteration++)
        {
            Array.Clear(expected);
            foreach (var (w, l) in votes)
            {
                var pw = Logistic(theta[w] - theta[l]);
                expected[w] += pw;
                expected[l] += 1 - pw;
            }
            var change = 0.0;
            for (var i = 0; i < count; i++)
            {
                var gradient = wins[i] - expected[i] - theta[i] * invPrior;
                var step = gradient / (invPrior + n[i] / 4.0);
                theta[i] += step;
                change = Math.Max(change, Math.Abs(step));
            }
            if (change < tolerance) break;
        }

        // standard errors from the diagonal of the posterior's curvature
        var information = new double[count];
        foreach (var (w, l) in votes)
        {
            var p = Logistic(theta[w] - theta[l]);
            var v = p * (1 - p);
            information[w] += v;
            information[l] += v;
        }
        var se = new double[count];
        for (var i = 0; i < count; i++) se[i] = 1.0 / Math.Sqrt(invPrior + information[i]);
        return new Fit(theta, se);
    }

    private static double Logistic(double x) => 1.0 / (1.0 + Math.Exp(-x));
}
