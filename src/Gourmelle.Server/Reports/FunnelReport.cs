using System.Globalization;
using System.Text;
using com.quorvane.contracts;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.reports;

/// <summary>One step of the first-time-flow funnel: how many players sent its event, and the share of the step before that they are.</summary>
internal sealed record FunnelStep(int Number, string Name, int Players, double? Kept);

/// <summary>
/// The first-time-flow funnel from the stored analytics: for each step of <see cref="AnalyticsFunnel.Steps"/>, the
/// players who sent that event to the event analytics service, and the share kept from the step before.
/// </summary>
internal static class FunnelReport
{
    public static async Task<(IReadOnlyList<FunnelStep> steps, int players)> ComputeAsync(GourmelleDb db, CancellationToken ct = default)
    {
        var names = AnalyticsFunnel.Steps.ToList();
        var reached = await db.Analytics
            .Where(a => a.Service == AnalyticsServices.Events && names.Contains(a.Name))
            .Select(a => new { a.Name, a.AccountId })
            .Distinct()
            .ToListAsync(ct);
        var byStep = reached.GroupBy(r => r.Name).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        int players = reached.Select(r => r.AccountId).Distinct(StringComparer.Ordinal).Count();

        var steps = new List<FunnelStep>(names.Count);
        int? previous = null;
        for (int i = 0; i < names.Count; i++)
        {
            int count = byStep.GetValueOrDefault(names[i]);
            double? kept = previous is > 0 ? (double)count / previous.Value : null;
            steps.Add(new FunnelStep(i + 1, names[i], count, kept));
            previous = count;
        }
        return (steps, players);
    }

    public static string Format(IReadOnlyList<FunnelStep> steps, int players)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"First-time flow funnel: {players} {(players == 1 ? "player" : "players")} (event analytics, \"{AnalyticsServices.Events}\")").Append('\n');
        sb.Append('\n');
        int width = Math.Max(5, steps.Count == 0 ? 0 : steps.Max(s => s.Name.Length));
        sb.Append(CultureInfo.InvariantCulture, $"{"#",3}  {"event".PadRight(width)}  {"players",7}  {"kept",6}").Append('\n');
        foreach (var s in steps)
        {
            string kept = s.Kept is { } k ? (k * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%" : "";
            sb.Append(CultureInfo.InvariantCulture, $"{s.Number,3}  {s.Name.PadRight(width)}  {s.Players,7}  {kept,6}").Append('\n');
        }
        return sb.ToString();
    }
}
