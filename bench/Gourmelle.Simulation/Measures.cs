namespace com.quorvane.simulation;

/// <summary>How close the server came to the truth.</summary>
internal static class Measures
{
    /// <summary>Spearman's rank correlation; ties share their mean rank.</summary>
    public static double Spearman(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        var ra = Ranks(a);
        var rb = Ranks(b);
        var ma = ra.Average();
        var mb = rb.Average();
        double sab = 0, saa = 0, sbb = 0;
        for (var i = 0; i < ra.Length; i++)
        {
            sab += (ra[i] - ma) * (rb[i] - mb);
            saa += (ra[i] - ma) * (ra[i] - ma);
            sbb += (rb[i] - mb) * (rb[i] - mb);
        }
        return saa == 0 || sbb == 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }

    /// <summary>Ranks from 0; a run of equal values shares the mean of the ranks it spans.</summary>
    public static double[] Ranks(IReadOnlyList<double> values)
    {
        var order = Enumerable.Range(0, values.Count).OrderBy(i => values[i]).ToArray();
        var ranks = new double[values.Count];
        for (var start = 0; start < order.Length;)
        {
            var end = start + 1;
            while (end < order.Length && values[order[end]] == values[order[start]]) end++;
            for (var k = start; k < end; k++) ranks[order[k]] = (start + end - 1) / 2.0;
            start = end;
        }
        return ranks;
    }

    /// <summary>The stars a photo deserves: its true percentile p in one of nine half-star bands, 1 + 0.5·⌊9p⌋, at most 5.</summary>
    public static double[] TrueBands(IReadOnlyList<double> quality)
    {
        var ranks = Ranks(quality);
        return ranks.Select(r => Math.Min(5.0, 1 + 0.5 * Math.Floor(9 * r / (quality.Count - 1)))).ToArray();
    }
}
