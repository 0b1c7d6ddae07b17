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
/// on every run, which fits each scene with running photos and stores their provisional stars and counters; and
/// <see cref="VotingWindows"/> fits a scene again when windows of it close, for the final ratings. The photos'
/// comparison and win counters are recounted here from the votes, since a vote no longer changes them itself.
/// </remarks>
internal sealed class RatingFit(Db db, ServerOptions options)
{
    /// <summary>Stars and counters of one photo of a fitted event.</summary>
    public readonly record struct Rated(float Stars, int Comparisons, int Wins);

    /// <summary>
    /// The photos of the scene's event: those still voting, and those whose window closed within the last voting
    /// window (they ran beside the ones still voting, so a photo is rated among the photos it was judged with);
    /// fitted to the votes among them. Photos closed longer ago keep their final rating and are left out.
    /// </summary>
    public async Task<Dictionary<string, Rated>> FitSceneAsync(string sceneId)
    {
        var now = options.Time.NowMs();
        var since = now - (long)options.VotingWindow.TotalMilliseconds;
        var photos = await db.ReadAsync(x => x.Photos.AsNoTracking()
            .Where(p => p.SceneId == sceneId && (!p.IsReady || p.VotingEndsAt >= since))
            .OrderBy(p => p.Id).Select(p => new { p.Id, p.SubmittedAt }).ToListAsync());
        var result = new Dictionary<string, Rated>(photos.Count, StringComparer.Ordinal);
        if (photos.Count == 0) return result;
        var index = new Dictionary<string, int>(photos.Count, StringComparer.Ordinal);
        for (var i = 0; i < photos.Count; i++) index[photos[i].Id] = i;
        // every vote of these photos came after the oldest of them was entered
        var oldest = photos.Min(p => p.SubmittedAt);
        var votes = await db.ReadAsync(x => x.Votes.AsNoTracking()
            .Where(v => v.SceneId == sceneId && v.CastAt >= oldest).Select(v => new { v.WinnerId, v.LoserId }).ToListAsync());
        var pairs = new List<(int, int)>(votes.Count);
        var comparisons = new int[photos.Count];
        var wins = new int[photos.Count];
        foreach (var v in votes)
        {
            var hasWinner = index.TryGetValue(v.WinnerId, out var w);
            var hasLoser = index.TryGetValue(v.LoserId, out var l);
            if (hasWinner) { comparisons[w]++; wins[w]++; }
            if (hasLoser) comparisons[l]++;
            if (hasWinner && hasLoser) pairs.Add((w, l));
        }
        var stars = StarRule.Stars(BradleyTerry.Solve(photos.Count, pairs));
        for (var i = 0; i < photos.Count; i++) result[photos[i].Id] = new Rated(stars[i], comparisons[i], wins[i]);
        return result;
    }

    /// <summary>Fits every scene with running photos and stores the running photos' provisional stars and counters.</summary>
    public async Task RefreshRunningAsync()
    {
        var scenes = await db.ReadAsync(x => x.Photos.AsNoTracking().Where(p => !p.IsReady).Select(p => p.SceneId).Distinct().ToListAsync());
        foreach (var scene in scenes)
        {
            var fit = await FitSceneAsync(scene);
            var running = await db.ReadAsync(x => x.Photos.AsNoTracking().Where(p => p.SceneId == scene && !p.IsReady)
                .Select(p => new { p.Id, p.ProvisionalStars, p.Comparisons, p.Wins }).ToListAsync());
            var changed = running.Where(p => fit.TryGetValue(p.Id, out var r)
                    && (Math.Abs(p.ProvisionalStars - r.Stars) > 0.001f || p.Comparisons != r.Comparisons || p.Wins != r.Wins))
                .Select(p => (p.Id, Rated: fit[p.Id])).ToList();
            // in slices, so that no write holds the SQLite writer for long
            foreach (var slice in changed.Chunk(200))
                await db.WriteAsync(async x =>
                {
                    foreach (var (id, r) in slice)
                        await x.Photos.Where(p => p.Id == id && !p.IsReady).ExecuteUpdateAsync(u => u
                            .SetProperty(p => p.ProvisionalStars, r.Stars).SetProperty(p => p.Comparisons, r.Comparisons).SetProperty(p => p.Wins, r.Wins));
                });
        }
    }
}
