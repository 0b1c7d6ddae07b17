using com.quorvane.server.api;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.voting;

/// <summary>
/// Chooses pairs for a voter: two running photos of the same scene's event, neither the voter's own, not judged by
/// the voter before and not already out with them. Photos with fewer comparisons go first; sides are random.
/// The pairs handed out are recorded with an expiry, as one vote set.
/// </summary>
internal sealed class PairSelector(Db db, ServerOptions options)
{
    private const int CandidateLimit = 300;

    public sealed record Candidate(string Id, string SceneId, string UploadId, string AuthorName, float ProvisionalStars, int Comparisons);
    public sealed record Pair(Candidate A, Candidate B);

    public Task<List<Pair>> IssueAsync(string voterId, int max) => db.WriteAsync(async x =>
    {
        var now = options.Time.NowMs();
        var candidates = await x.Photos.AsNoTracking()
            .Where(p => !p.IsReady && p.VotingEndsAt > now && p.AccountId != voterId)
            .OrderBy(p => p.Comparisons).Take(CandidateLimit)
            .Select(p => new Candidate(p.Id, p.SceneId, p.UploadId, p.AuthorName, p.ProvisionalStars, p.Comparisons))
            .ToListAsync();
        if (candidates.Count < 2) return new List<Pair>();
        var ids = candidates.Select(c => c.Id).ToList();
        var excluded = (await x.VoteIssues.AsNoTracking()
                .Where(i => i.VoterId == voterId && (i.Judged || i.ExpiresAt > now) && ids.Contains(i.PhotoLowId))
                .Select(i => new { i.PhotoLowId, i.PhotoHighId }).ToListAsync())
            .Select(i => (i.PhotoLowId, i.PhotoHighId)).ToHashSet();

        var random = Random.Shared;
        var usage = new Dictionary<string, int>(StringComparer.Ordinal);
        var options2 = new List<(Candidate A, Candidate B, double Tie)>();
        foreach (var scene in candidates.GroupBy(c => c.SceneId))
        {
            var list = scene.Take(40).ToList();
            for (var i = 0; i < list.Count; i++)
            for (var j = i + 1; j < list.Count; j++)
                if (!excluded.Contains(Key(list[i].Id, list[j].Id)))
                    options2.Add((list[i], list[j], random.NextDouble()));
        }
        var chosen = new List<Pair>();
        while (chosen.Count < max && options2.Count > 0)
        {
            var best = 0;
            var bestScore = double.MaxValue;
            for (var k = 0; k < options2.Count; k++)
            {
                var (a, b, tie) = options2[k];
                var score = a.Comparisons + b.Comparisons + 1000.0 * (usage.GetValueOrDefault(a.Id) + usage.GetValueOrDefault(b.Id)) + tie;
                if (score < bestScore) { bestScore = score; best = k; }
            }
            var pick = options2[best];
            options2.RemoveAt(best);
            usage[pick.A.Id] = usage.GetValueOrDefault(pick.A.Id) + 1;
            usage[pick.B.Id] = usage.GetValueOrDefault(pick.B.Id) + 1;
            chosen.Add(random.Next(2) == 0 ? new Pair(pick.A, pick.B) : new Pair(pick.B, pick.A));
        }
        if (chosen.Count == 0) return chosen;

        var batch = Ids.New();
        var expires = now + (long)options.VotePairLifetime.TotalMilliseconds;
        var keys = chosen.Select(p => Key(p.A.Id, p.B.Id)).ToList();
        var lows = keys.Select(k => k.Low).ToList();
        var existing = await x.VoteIssues.Where(i => i.VoterId == voterId && lows.Contains(i.PhotoLowId)).ToListAsync();
        foreach (var (low, high) in keys)
        {
            var row = existing.FirstOrDefault(i => i.PhotoLowId == low && i.PhotoHighId == high);
            if (row == null)
                x.VoteIssues.Add(new VoteIssue { VoterId = voterId, PhotoLowId = low, PhotoHighId = high, BatchId = batch, ExpiresAt = expires });
            else
            {
                row.BatchId = batch;
                row.ExpiresAt = expires;
            }
        }
        await x.SaveChangesAsync();
        return chosen;
    });

    private static (string Low, string High) Key(string a, string b) => string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);
}
