using System.Runtime.CompilerServices;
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

    public async Task<List<Pair>> IssueAsync(string voterId, int max)
    {
        try
        {
            return await TryIssueAsync(voterId, max);
        }
        catch (Exception e) when (Db.IsUniqueViolation(e))
        {
            // the same voter asked twice at once and both chose a pair; choose again, seeing the other's
            return await TryIssueAsync(voterId, max);
        }
    }

    private async Task<List<Pair>> TryIssueAsync(string voterId, int max)
    {
        await using var x = db.Create();
        var now = options.Time.NowMs();
        var candidates = await x.Photos.AsNoTracking()
            .Where(p => !p.IsReady && p.VotingEndsAt > now && p.AccountId != voterId)
            .OrderBy(p => p.Comparisons).Take(CandidateLimit)
            .Select(p => new Candidate(p.Id, p.SceneId, p.UploadId, p.AuthorName, p.ProvisionalStars, p.Comparisons))
            .ToListAsync();
        if (candidates.Count < 2) return [];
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
        var existing = await x.VoteIssues.AsNoTracking().Where(i => i.VoterId == voterId && lows.Contains(i.PhotoLowId))
            .Select(i => new { i.Id, i.PhotoLowId, i.PhotoHighId }).ToListAsync();
        // everything above only read; the write is the set's rows (an expired, unjudged pair handed out again is renewed)
        // one INSERT for the new pairs of the set (one statement, as many parameters as values); renewals apart
        var fresh = keys.Where(k => !existing.Any(i => i.PhotoLowId == k.Low && i.PhotoHighId == k.High)).ToList();
        var renewed = existing.Where(i => keys.Contains((i.PhotoLowId, i.PhotoHighId))).Select(i => i.Id).ToList();
        FormattableString? insert = null;
        if (fresh.Count > 0)
        {
            var sql = new System.Text.StringBuilder("INSERT INTO vote_issues (\"VoterId\", \"PhotoLowId\", \"PhotoHighId\", \"BatchId\", \"ExpiresAt\", \"Judged\") VALUES ");
            var values = new List<object>();
            for (var k = 0; k < fresh.Count; k++)
            {
                var n = values.Count;
                sql.Append(k == 0 ? "" : ", ").Append($"({{{n}}}, {{{n + 1}}}, {{{n + 2}}}, {{{n + 3}}}, {{{n + 4}}}, FALSE)");
                values.AddRange([voterId, fresh[k].Low, fresh[k].High, batch, expires]);
            }
            insert = FormattableStringFactory.Create(sql.ToString(), [.. values]);
        }
        await db.WriteAsync(async w =>
        {
            if (insert != null) await w.Database.ExecuteSqlAsync(insert);
            foreach (var id in renewed)
                await w.Database.ExecuteSqlAsync(
                    $"UPDATE vote_issues SET \"BatchId\" = {batch}, \"ExpiresAt\" = {expires} WHERE \"Id\" = {id} AND \"Judged\" = FALSE");
            return true;
        });
        return chosen;
    }

    private static (string Low, string High) Key(string a, string b) => string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);
}
