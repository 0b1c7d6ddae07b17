namespace com.quorvane.server.voting;

/// <summary>
/// How much a voter's votes count in the rating fit. A person's picks follow the photos, so over many votes they
/// land on the left and the right photo about equally, and each comes after the pair has loaded and been looked at.
/// Picks that the side of the screen explains (a long run of one side) or that came faster than a pair can be shown
/// are evidence, in bits, against the photos being the reason: −log2 of the chance that an honest voter does as
/// much, for the side (binomial, ½ a side) and for the speed (binomial, <see cref="HonestFastShare"/> of picks)
/// together. Up to <see cref="FreeBits"/> (what one honest voter in a hundred or so shows by chance) the weight is 1;
/// above it the weight falls smoothly, 1 / (1 + ((b − FreeBits) / <see cref="BitsPerHalving"/>)²); and it never
/// falls below 2^(−n / <see cref="ShortRun"/>) for a voter with n votes, so a short run (a vote set's worth leaves
/// half) is never counted out, while a long one can be.
/// </summary>
internal static class VoterWeights
{
    /// <summary>One vote of the voter: the side it picked (null: unknown), when its pair was handed out, when it came.</summary>
    public readonly record struct Pick(bool? Left, long? IssuedAt, long CastAt);

    /// <summary>A pick this soon after the pair was handed out or after the voter's previous pick came faster than the
    /// game shows a pair: the last pick's animation alone takes half a second, then "Next pair" is tapped.</summary>
    public const long FastestPlausiblePickMs = 600;
    /// <summary>Share of an honest voter's picks allowed to look fast (two requests may arrive closer than they were sent).</summary>
    public const double HonestFastShare = 0.02;
    /// <summary>Evidence an honest voter shows by chance about once in a hundred times, which costs nothing.</summary>
    public const double FreeBits = 7;
    /// <summary>Evidence beyond <see cref="FreeBits"/> that halves the weight.</summary>
    public const double BitsPerHalving = 4;
    /// <summary>Votes that halve the least weight a voter can have: one vote set's worth.</summary>
    public const int ShortRun = 5;
    /// <summary>The most recent votes a weight is taken from.</summary>
    public const int Window = 200;

    /// <param name="picks">the voter's votes, oldest first</param>
    public static double Of(IReadOnlyList<Pick> picks)
    {
        if (picks.Count == 0) return 1;
        var from = Math.Max(0, picks.Count - Window);
        int sided = 0, left = 0, timed = 0, fast = 0;
        long? previous = from > 0 ? picks[from - 1].CastAt : null;
        for (var k = from; k < picks.Count; k++)
        {
            var pick = picks[k];
            if (pick.Left is { } l)
            {
                sided++;
                if (l) left++;
            }
            if (pick.IssuedAt is { } issued)
            {
                var shown = Math.Max(issued, previous ?? issued);
                timed++;
                if (pick.CastAt - shown < FastestPlausiblePickMs) fast++;
            }
            previous = pick.CastAt;
        }
        // the side test is two-sided: a run of either side counts
        var bits = -Math.Min(0, 1 + Log2UpperTail(sided, Math.Max(left, sided - left), 0.5)) - Log2UpperTail(timed, fast, HonestFastShare);
        var shoulder = bits <= FreeBits ? 1 : 1 / (1 + Math.Pow((bits - FreeBits) / BitsPerHalving, 2));
        var floor = Math.Pow(2, -(picks.Count - from) / (double)ShortRun);
        return Math.Max(shoulder, floor);
    }

    /// <summary>log2 P(X ≥ k) for X ~ Binomial(n, p), summed in logarithms so that long runs do not underflow.</summary>
    public static double Log2UpperTail(int n, int k, double p)
    {
        if (k <= 0) return 0;
        if (k > n) return double.NegativeInfinity;
        // log C(n, k), then each next term from the one before
        var logTerm = 0.0;
        for (var i = 1; i <= k; i++) logTerm += Math.Log((n - k + i) / (double)i);
        logTerm += k * Math.Log(p) + (n - k) * Math.Log(1 - p);
        var max = logTerm;
        var terms = new List<double>(n - k + 1) { logTerm };
        for (var j = k + 1; j <= n; j++)
        {
            logTerm += Math.Log((n - j + 1) / (double)j) + Math.Log(p / (1 - p));
            terms.Add(logTerm);
            max = Math.Max(max, logTerm);
        }
        var sum = 0.0;
        foreach (var t in terms) sum += Math.Exp(t - max);
        return Math.Min(0, (max + Math.Log(sum)) / Math.Log(2));
    }
}
