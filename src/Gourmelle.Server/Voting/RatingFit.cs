using com.quorvane.server.api;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.voting;

/// <summary>
/// The ratings of a scene's running event. A fit reads the event's photos and votes without a transaction,
/// solves outside the database, and its results are stored by short writes of their own: it never grows with
/// all of a scene's history and never holds the writer while it solves.
/// </summary>
/// <remarks>
/// Scheduling: the background worker (one node at a time, under its lease) calls <see cref="RefreshRunningAsync"/>
/// on every run, which weighs the voters of every running event, fits each scene with running photos and stores
/// their provisional stars, scores and counters; and <see cref="VotingWindows"/> fits a scene again when windows of
/// it close, for the final ratings, with the voters' weights as the last refresh stored them. The photos'
/// comparison and win counters are recounted here from the votes, since a vote no longer changes them itself, and
/// so are the pairs still out with voters, which the pair chooser adds to the comparisons.
/// </remarks>
internal sealed class RatingFit(Db db, ServerOptions options)
{
    /// <summary>Stars, score and counters of one photo of a fitted event.</summary>
    public readonly record struct Rated(float Stars, int Comparisons, int Wins, float Score, float ScoreError);

    private sealed record EventVote(string VoterId, string WinnerId, string LoserId, bool? PickedLeft, long? IssuedAt, long CastAt);
    private sealed record SceneEvent(string SceneId, List<string> Photos, List<EventVote> Votes);

    /// <summary>Fits one scene's event with the voters' stored weights.</summary>
    public async Task<Dictionary<string, Rated>> FitSceneAsync(string sceneId)
    {
        var scene = await ReadEventAsync(sceneId);
        var stored = await StoredWeightsAsync();
        return Solve(scene, stored);
    }

    /// <summary>
    /// The photos of the scene's event: those still voting, and those whose window closed within the last voting
    /// window (they ran beside the ones still voting, so a photo is rated among the photos it was judged with);
    /// with the votes among them. Photos closed longer ago keep their final rating and are left out.
    /// </summary>
    private async Task<SceneEvent> ReadEventAsync(string sceneId)
    {
        var now = options.Time.NowMs();
        var since = now - (long)options.VotingWindow.TotalMilliseconds;
        var photos = await db.ReadAsync(x => x.Photos.AsNoTracking()
            .Where(p => p.SceneId == sceneId && (!p.IsReady || p.VotingEndsAt >= since))
            .OrderBy(p => p.Id).Select(p => new { p.Id, p.SubmittedAt }).ToListAsync());
        if (photos.Count == 0) return new SceneEvent(sceneId, [], []);
        // every vote of these photos came after the oldest of them was entered
        var oldest = photos.Min(p => p.SubmittedAt);
        var votes = await db.ReadAsync(x => x.Votes.AsNoTracking()
            .Where(v => v.SceneId == sceneId && v.CastAt >= oldest)
            .Select(v => new EventVote(v.VoterId, v.WinnerId, v.LoserId, v.PickedLeft, v.IssuedAt, v.CastAt)).ToListAsync());
        return new SceneEvent(sceneId, photos.Select(p => p.Id).ToList(), votes);
    }

    private static Dictionary<string, Rated> Solve(SceneEvent scene, IReadOnlyDictionary<string, double> weights)
    {
        var count = scene.Photos.Count;
        var result = new Dictionary<string, Rated>(count, StringComparer.Ordinal);
        if (count == 0) return result;
        var index = new Dictionary<string, int>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++) index[scene.Photos[i]] = i;
        var judgements = new List<BradleyTerry.Judgement>(scene.Votes.Count);
        var comparisons = new int[count];
        var wins = new int[count];
        foreach (var v in scene.Votes)
        {
            var hasWinner = index.TryGetValue(v.WinnerId, out var w);
            var hasLoser = index.TryGetValue(v.LoserId, out var l);
            if (hasWinner) { comparisons[w]++; wins[w]++; }
            if (hasLoser) comparisons[l]++;
            if (hasWinner && hasLoser) judgements.Add(new BradleyTerry.Judgement(w, l, weights.GetValueOrDefault(v.VoterId, 1.0)));
        }
        var fit = BradleyTerry.Solve(count, judgements);
        var stars = StarRule.Stars(fit);
        for (var i = 0; i < count; i++)
            result[scene.Photos[i]] = new Rated(stars[i], comparisons[i], wins[i], (float)fit.Scores[i], (float)fit.StandardErrors[i]);
        return result;
    }

    /// <summary>
    /// Weighs the voters of every running event, then fits every scene with running photos and stores the running
    /// photos' provisional stars, scores, counters and pairs out, and when the scene's pairs were counted.
    /// </summary>
    public async Task RefreshRunningAsync()
    {
        // the mark's time comes first and the pairs out are read before the votes: a pair issued or judged in between
        // counts twice until the next run, and only a set whose request was under way at the mark can be missed
        var now = options.Time.NowMs();
        var outstanding = await db.ReadAsync(x => x.VoteIssues.AsNoTracking()
            .Where(i => !i.Judged && i.ExpiresAt > now).Select(i => new { i.PhotoLowId, i.PhotoHighId }).ToListAsync());
        var pairsOut = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var i in outstanding)
        {
            pairsOut[i.PhotoLowId] = pairsOut.GetValueOrDefault(i.PhotoLowId) + 1;
            pairsOut[i.PhotoHighId] = pairsOut.GetValueOrDefault(i.PhotoHighId) + 1;
        }

        var sceneIds = await db.ReadAsync(x => x.Photos.AsNoTracking().Where(p => !p.IsReady).Select(p => p.SceneId).Distinct().ToListAsync());
        var scenes = new List<SceneEvent>(sceneIds.Count);
        foreach (var id in sceneIds) scenes.Add(await ReadEventAsync(id));
        var weights = await WeighVotersAsync(scenes);

        foreach (var scene in scenes)
        {
            var fit = Solve(scene, weights);
            var running = await db.ReadAsync(x => x.Photos.AsNoTracking().Where(p => p.SceneId == scene.SceneId && !p.IsReady)
                .Select(p => new { p.Id, p.ProvisionalStars, p.Comparisons, p.Wins, p.PairsOut, p.Score, p.ScoreError }).ToListAsync());
            var changed = running.Where(p => fit.TryGetValue(p.Id, out var r)
                    && (Math.Abs(p.ProvisionalStars - r.Stars) > 0.001f || p.Comparisons != r.Comparisons || p.Wins != r.Wins
                        || p.PairsOut != pairsOut.GetValueOrDefault(p.Id) || Math.Abs(p.Score - r.Score) > 0.005f || Math.Abs(p.ScoreError - r.ScoreError) > 0.005f))
                .Select(p => (p.Id, Rated: fit[p.Id], Out: pairsOut.GetValueOrDefault(p.Id))).ToList();
            // in slices, so that no write holds the SQLite writer for long
            foreach (var slice in changed.Chunk(200))
                await db.WriteAsync(async x =>
                {
                    foreach (var (id, r, o) in slice)
                        await x.Photos.Where(p => p.Id == id && !p.IsReady).ExecuteUpdateAsync(u => u
                            .SetProperty(p => p.ProvisionalStars, r.Stars).SetProperty(p => p.Comparisons, r.Comparisons).SetProperty(p => p.Wins, r.Wins)
                            .SetProperty(p => p.PairsOut, o).SetProperty(p => p.Score, r.Score).SetProperty(p => p.ScoreError, r.ScoreError));
                });
            await db.WriteAsync(async x =>
            {
                var mark = await x.RatingMarks.FirstOrDefaultAsync(m => m.SceneId == scene.SceneId);
                if (mark == null) x.RatingMarks.Add(mark = new RatingMark { SceneId = scene.SceneId });
                mark.FittedAt = now;
                await x.SaveChangesAsync();
            });
        }
    }

    /// <summary>
    /// Each voter's weight from their votes in the running events (all scenes together, so that a voter's evidence is
    /// not split between scenes); the changed ones are stored on the accounts, where the closing fits find them.
    /// </summary>
    private async Task<Dictionary<string, double>> WeighVotersAsync(List<SceneEvent> scenes)
    {
        var weights = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var voter in scenes.SelectMany(s => s.Votes).GroupBy(v => v.VoterId, StringComparer.Ordinal))
        {
            var picks = voter.OrderBy(v => v.CastAt).Select(v => new VoterWeights.Pick(v.PickedLeft, v.IssuedAt, v.CastAt)).ToList();
            var w = VoterWeights.Of(picks);
            if (w < 1) weights[voter.Key] = w;
        }
        var stored = await StoredWeightsAsync();
        var changed = weights.Where(w => Math.Abs(w.Value - stored.GetValueOrDefault(w.Key, 1.0)) > 0.001)
            .Concat(stored.Where(s => !weights.ContainsKey(s.Key)).Select(s => KeyValuePair.Create(s.Key, 1.0))).ToList();
        foreach (var slice in changed.Chunk(200))
            await db.WriteAsync(async x =>
            {
                foreach (var (id, w) in slice)
                {
                    var weight = (float)w;
                    await x.Accounts.Where(a => a.Id == id).ExecuteUpdateAsync(u => u.SetProperty(a => a.VoteWeight, weight));
                }
            });
        return weights;
    }

    /// <summary>The voters whose votes count less than fully (the filtered index holds only them).</summary>
    private Task<Dictionary<string, double>> StoredWeightsAsync() =>
        db.ReadAsync(x => x.Accounts.AsNoTracking().Where(a => a.VoteWeight < 1)
            .ToDictionaryAsync(a => a.Id, a => (double)a.VoteWeight, StringComparer.Ordinal));
}
