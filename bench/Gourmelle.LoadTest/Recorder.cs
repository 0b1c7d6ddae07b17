/*
 * Gathers request latencies from load-test clients and reduces them to figures for a report. Add
 * may run on several threads at once, since the latencies sit in a concurrent bag. Summary then
 * sorts a snapshot of that bag, and Report puts the summaries of three request kinds into Markdown
 * rows beside the log sizes.
 */
using System.Collections.Concurrent;

namespace com.quorvane.loadtest;

/// <summary>Latencies of one kind of request that started inside the measured window.</summary>
internal sealed class Recorder
{
    private readonly ConcurrentBag<double> _ms = new();

    public void Add((long Start, double Ms) t, long from, long to)
    {
        // The window is half-open and judged by start alone, so a request that starts inside it
        // counts even if it ends later.
        if (t.Start >= from && t.Start < to) _ms.Add(t.Ms);
    }

    public Summary Summary(TimeSpan window)
    {
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        // Nearest rank: of 10 latencies, P50 takes index ceil(5) - 1 = 4 and P99 index ceil(9.9) -
        // 1 = 9. With none it gives NaN.
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return new Summary(sorted.Length, sorted.Length / window.TotalSeconds, P(0.50), P(0.99));
    }
}

internal sealed record Summary(int Count, double PerSecond, double P50Ms, double P99Ms);

internal sealed record Report(string Database, int Clients, TimeSpan Duration, Summary Votes, Summary Accounts, Summary VoteSets, int Errors,
    IReadOnlyList<(double Seconds, long Bytes)> WalSizes, long DatabaseBytes, string? Cores)
{
    /// <summary>The SQLite log over the run: its largest size, and its size at each minute.</summary>
    public string WalSummary()
    {
        if (WalSizes.Count == 0) return "";
        static string Mb(long b) => $"{b / 1024.0 / 1024.0:0.0} MB";
        // Keeps the last sample before the minute changes, and the final one: samples at 50, 59,
        // 61 and 70 s leave 59 and 70.
        var minutes = WalSizes.Where((s, i) => i == WalSizes.Count - 1 || (int)(WalSizes[i].Seconds / 60) != (int)(WalSizes[Math.Min(i + 1, WalSizes.Count - 1)].Seconds / 60))
            .Select(s => $"{s.Seconds:0}s {Mb(s.Bytes)}");
        return $"  write-ahead log: largest {Mb(WalSizes.Max(s => s.Bytes))}; {string.Join(", ", minutes)}; database after the run {Mb(DatabaseBytes)}";
    }

    public string ToMarkdownRows() =>
        $"| {Database} | {Clients} | ADD_VOTE | {Votes.PerSecond:0} | {Votes.P50Ms:0.0} | {Votes.P99Ms:0.0} |\n" +
        $"| {Database} | {Clients} | account details | {Accounts.PerSecond:0} | {Accounts.P50Ms:0.0} | {Accounts.P99Ms:0.0} |\n" +
        $"| {Database} | {Clients} | GET_VOTE_ITEMS_SL | {VoteSets.PerSecond:0} | {VoteSets.P50Ms:0.0} | {VoteSets.P99Ms:0.0} |";
}
