/*
 * Computes stars for a scene's photos by turning its votes into index pairs for BradleyTerry and
 * StarRule, then stores them on the photos still running. The caller supplies the database context
 * for both the reads and the save.
 */
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.voting;

/// <summary>Fits the ratings of one scene's event from all its votes.</summary>
internal static class RatingService
{
    /// <summary>Stars of every photo of the scene, by photo id.</summary>
    public static async Task<Dictionary<string, float>> StarsOfSceneAsync(GourmelleDb db, string sceneId)
    {
        var ids = await db.Photos.AsNoTracking().Where(p => p.SceneId == sceneId).OrderBy(p => p.Id).Select(p => p.Id).ToListAsync();
        // Maps each id to its position in ids, the index by which the solver and the stars array
        // know the photo.
        var index = new Dictionary<string, int>(ids.Count, StringComparer.Ordinal);
        for (var i = 0; i < ids.Count; i++) index[ids[i]] = i;
        var votes = await db.Votes.AsNoTracking().Where(v => v.SceneId == sceneId).Select(v => new { v.WinnerId, v.LoserId }).ToListAsync();
        var pairs = new List<(int, int)>(votes.Count);
        // A vote counts only if both its photos were loaded; otherwise it has no index and is
        // skipped.
        foreach (var v in votes)
            if (index.TryGetValue(v.WinnerId, out var w) && index.TryGetValue(v.LoserId, out var l))
                pairs.Add((w, l));
        var stars = StarRule.Stars(BradleyTerry.Solve(ids.Count, pairs));
        var result = new Dictionary<string, float>(ids.Count, StringComparer.Ordinal);
        for (var i = 0; i < ids.Count; i++) result[ids[i]] = stars[i];
        return result;
    }

    /// <summary>Stores the provisional stars of the scene's running photos.</summary>
    public static async Task UpdateProvisionalAsync(GourmelleDb db, string sceneId)
    {
        var stars = await StarsOfSceneAsync(db, sceneId);
        // Closed photos influence the fit but are not loaded here, so their stars stay. These
        // entities are tracked, which lets the save find the changes.
        var open = await db.Photos.Where(p => p.SceneId == sceneId && !p.IsReady).ToListAsync();
        // A move from 3.2500 to 3.2504 is below the threshold and causes no write.
        foreach (var p in open)
            if (stars.TryGetValue(p.Id, out var s) && Math.Abs(p.ProvisionalStars - s) > 0.001f) p.ProvisionalStars = s;
        // Also saves other changes pending on the caller's context.
        await db.SaveChangesAsync();
    }
}
