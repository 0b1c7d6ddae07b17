using System.Runtime.CompilerServices;
using com.quorvane.server.api;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.voting;

/// <summary>
/// Chooses pairs for a voter: two running photos of the same scene's event, neither the voter's own, not judged by
/// the voter before and not already out with them. A photo's exposure is its judgements and its pairs still out
/// with voters (unjudged and unexpired), so that many voters asking at once do not all get the same photos; the
/// pairs whose photos have the least exposure go first, and among those the pairs whose outcome is least certain
/// (close scores), which tell the most about the order. Sides are random. The pairs handed out are recorded with
/// their time, sides and expiry, as one vote set.
/// </summary>
internal sealed class PairSelector(Db db, ServerOptions options)
{
    private const int CandidateLimit = 300;
    private const int PerScene = 40;
    /// <summary>What a certain outcome costs against exposure: a pair whose winner is sure waits as if its photos had this many more judgements.</summary>
    public const double CertaintyCost = 4.0;
    /// <summary>Keeps each choice random among pairs that are as good as equal, without outweighing a judgement.</summary>
    private const double TieSpread = 0.1;
    private readonly Random? _seeded = options.PairingSeed is { } seed ? new Random(seed) : null;
    private readonly RecentPairs _recent = new();

    public sealed record Candidate(string Id, string SceneId, string UploadId, string AuthorName, float ProvisionalStars, int Exposure, float Score, float ScoreError);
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

    /// <summary>How sure a pair's outcome is, 0 (a coin toss) to 1: |2p − 1| for p the chance that a beats b, the scores' uncertainty included.</summary>
    public static double Certainty(float scoreA, float errorA, float scoreB, float errorB)
    {
        var spread = Math.Sqrt(1 + Math.PI / 8 * (errorA * errorA + errorB * errorB));
        return Math.Abs(2 * BradleyTerry.Logistic((scoreA - scoreB) / spread) - 1);
    }

    private async Task<List<Pair>> TryIssueAsync(string voterId, int max)
    {
        await using var x = db.Create();
        var now = options.Time.NowMs();
        var rows = await x.Photos.AsNoTracking()
            .Where(p => !p.IsReady && p.VotingEndsAt > now && p.AccountId != voterId)
            .OrderBy(p => p.Comparisons + p.PairsOut).ThenBy(p => p.Id).Take(CandidateLimit)
            .Select(p => new
            {
                Candidate = new Candidate(p.Id, p.SceneId, p.UploadId, p.AuthorName, p.ProvisionalStars, p.Comparisons + p.PairsOut, p.Score, p.ScoreError),
                CountedAt = x.RatingMarks.Max(m => (long?)m.FittedAt),
            })
            .ToListAsync();
        if (rows.Count < 2) return [];
        var candidates = rows.Select(r => r.Candidate).ToList();
        // judgements and pairs out as the rating fit last counted them (it counts every running scene at once, so
        // its latest mark is every candidate's), and the pairs this node issued since
        var exposure = candidates.ToDictionary(c => c.Id, c => c.Exposure, StringComparer.Ordinal);
        _recent.AddTo(exposure, rows.Max(r => r.CountedAt) ?? 0);
        var ids = candidates.Select(c => c.Id).ToList();
        var excluded = (await x.VoteIssues.AsNoTracking()
                .Where(i => i.VoterId == voterId && (i.Judged || i.ExpiresAt > now) && ids.Contains(i.PhotoLowId))
                .Select(i => new { i.PhotoLowId, i.PhotoHighId }).ToListAsync())
            .Select(i => (i.PhotoLowId, i.PhotoHighId)).ToHashSet();

        var random = _seeded == null ? Random.Shared : new Random(NextSeed());
        var usage = new Dictionary<string, int>(StringComparer.Ordinal);
        var choices = new List<(Candidate A, Candidate B, double Cost)>();
        foreach (var scene in candidates.GroupBy(c => c.SceneId))
        {
            var list = scene.OrderBy(c => exposure[c.Id]).ThenBy(c => c.Id, StringComparer.Ordinal).Take(PerScene).ToList();
            for (var i = 0; i < list.Count; i++)
            for (var j = i + 1; j < list.Count; j++)
            {
                var (a, b) = (list[i], list[j]);
                if (excluded.Contains(Key(a.Id, b.Id))) continue;
                var cost = exposure[a.Id] + exposure[b.Id] + CertaintyCost * Certainty(a.Score, a.ScoreError, b.Score, b.ScoreError)
                    + TieSpread * random.NextDouble();
                choices.Add((a, b, cost));
            }
        }
        var chosen = new List<Pair>();
        while (chosen.Count < max && choices.Count > 0)
        {
            var best = 0;
            var bestCost = double.MaxValue;
            for (var k = 0; k < choices.Count; k++)
            {
                var (a, b, cost) = choices[k];
                // a photo twice in one set only when nothing else is left
                var total = cost + 1000.0 * (usage.GetValueOrDefault(a.Id) + usage.GetValueOrDefault(b.Id));
                if (total < bestCost) { bestCost = total; best = k; }
            }
            var pick = choices[best];
            choices.RemoveAt(best);
            usage[pick.A.Id] = usage.GetValueOrDefault(pick.A.Id) + 1;
            usage[pick.B.Id] = usage.GetValueOrDefault(pick.B.Id) + 1;
            chosen.Add(random.Next(2) == 0 ? new Pair(pick.A, pick.B) : new Pair(pick.B, pick.A));
        }
        if (chosen.Count == 0) return chosen;
        await RecordAsync(x, voterId, chosen, now);
        return chosen;
    }

    private int NextSeed()
    {
        lock (_seeded!) return _seeded.Next();
    }

    /// <summary>Records the set: everything before only read; the write is the set's rows (an expired, unjudged pair handed out again is renewed).</summary>
    private async Task RecordAsync(GourmelleDb x, string voterId, List<Pair> chosen, long now)
    {
        var batch = Ids.New();
        var expires = now + (long)options.VotePairLifetime.TotalMilliseconds;
        var keys = chosen.Select(p => (Key: Key(p.A.Id, p.B.Id), LowOnLeft: string.CompareOrdinal(p.A.Id, p.B.Id) < 0)).ToList();
        var lows = keys.Select(k => k.Key.Low).ToList();
        var existing = await x.VoteIssues.AsNoTracking().Where(i => i.VoterId == voterId && lows.Contains(i.PhotoLowId))
            .Select(i => new { i.Id, i.PhotoLowId, i.PhotoHighId }).ToListAsync();
        // one INSERT for the new pairs of the set (one statement, as many parameters as values); renewals apart
        var fresh = keys.Where(k => !existing.Any(i => i.PhotoLowId == k.Key.Low && i.PhotoHighId == k.Key.High)).ToList();
        var sides = keys.ToDictionary(k => k.Key, k => k.LowOnLeft);
        var renewed = existing.Where(i => sides.ContainsKey((i.PhotoLowId, i.PhotoHighId))).Select(i => (i.Id, LowOnLeft: sides[(i.PhotoLowId, i.PhotoHighId)])).ToList();
        FormattableString? insert = null;
        if (fresh.Count > 0)
        {
            var sql = new System.Text.StringBuilder(
                "INSERT INTO vote_issues (\"VoterId\", \"PhotoLowId\", \"PhotoHighId\", \"BatchId\", \"IssuedAt\", \"ExpiresAt\", \"LowOnLeft\", \"Judged\") VALUES ");
            var values = new List<object>();
            for (var k = 0; k < fresh.Count; k++)
            {
                var n = values.Count;
                sql.Append(k == 0 ? "" : ", ").Append($"({{{n}}}, {{{n + 1}}}, {{{n + 2}}}, {{{n + 3}}}, {{{n + 4}}}, {{{n + 5}}}, {{{n + 6}}}, FALSE)");
                values.AddRange([voterId, fresh[k].Key.Low, fresh[k].Key.High, batch, now, expires, fresh[k].LowOnLeft]);
            }
            insert = FormattableStringFactory.Create(sql.ToString(), [.. values]);
        }
        await db.WriteAsync(async w =>
        {
            if (insert != null) await w.Database.ExecuteSqlAsync(insert);
            foreach (var (id, lowOnLeft) in renewed)
                await w.Database.ExecuteSqlAsync(
                    $"UPDATE vote_issues SET \"BatchId\" = {batch}, \"IssuedAt\" = {now}, \"ExpiresAt\" = {expires}, \"LowOnLeft\" = {lowOnLeft} WHERE \"Id\" = {id} AND \"Judged\" = FALSE");
            return true;
        });
        _recent.Add(keys.Select(k => k.Key), now);
    }

    private static (string Low, string High) Key(string a, string b) => string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);
}
