namespace com.quorvane.server.voting;

/// <summary>
/// Bradley–Terry scores with a Gaussian prior N(0, σ²): P(i beats j) = 1 / (1 + e^(θj − θi)). Each vote counts with
/// its voter's weight (1 for most). The log posterior is strictly concave, so the maximum is unique for any set of
/// votes, however sparse, and depends only on how much weight each photo's wins over each other photo carry, never
/// on the order of the votes. It is found by minorize–maximize steps θi += gi / (1/σ² + ni/4), which never decrease
/// the posterior (ni: the weight of the comparisons of i).
/// </summary>
internal static class BradleyTerry
{
    public readonly record struct Fit(double[] Scores, double[] StandardErrors);

    /// <summary>One vote: indices of the winner and the loser, and how much it counts.</summary>
    public readonly record struct Judgement(int Winner, int Loser, double Weight = 1.0);

    /// <param name="count">number of photos, indexed 0..count-1</param>
    public static Fit Solve(int count, IReadOnlyList<Judgement> votes, double priorVariance = 1.0, int maxIterations = 1000, double tolerance = 1e-7)
    {
        var theta = new double[count];
        var n = new double[count];
        var wins = new double[count];
        foreach (var (w, l, weight) in votes)
        {
            n[w] += weight;
            n[l] += weight;
            wins[w] += weight;
        }
        var invPrior = 1.0 / priorVariance;
        var expected = new double[count];
        for (var iteration = 0; iteration < maxIterations; iteration++)
        {
            Array.Clear(expected);
            foreach (var (w, l, weight) in votes)
            {
                var pw = Logistic(theta[w] - theta[l]);
                expected[w] += weight * pw;
                expected[l] += weight * (1 - pw);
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
        foreach (var (w, l, weight) in votes)
        {
            var p = Logistic(theta[w] - theta[l]);
            var v = weight * p * (1 - p);
            information[w] += v;
            information[l] += v;
        }
        var se = new double[count];
        for (var i = 0; i < count; i++) se[i] = 1.0 / Math.Sqrt(invPrior + information[i]);
        return new Fit(theta, se);
    }

    public static double Logistic(double x) => 1.0 / (1.0 + Math.Exp(-x));
}
