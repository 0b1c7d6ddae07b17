/*
 * Finds photos whose voting has ended and closes them scene by scene. A read lists the due photos,
 * the rating fit runs once per scene, and one write per scene stores the results, moves the
 * owners' scene states and queues their pushes. The list is older than the write, so a conditional
 * update on each photo decides whether this call is the one that closes it. Owners gathered inside
 * the write get their delivery after it has returned.
 */
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.api;
using com.quorvane.server.catalogue;
using com.quorvane.server.data;
using com.quorvane.server.push;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.voting;

/// <summary>
/// Closes voting windows that have ended: fixes the final rating, marks the result ready, moves the owner's scene
/// to CanClaim and tells the owner ("refreshProfile", then a "notify" with icon "result").
/// </summary>
internal sealed class VotingWindows(Db db, Catalogue catalogue, ServerOptions options, AccountService accounts, PushService push, RatingFit ratings)
{
    /// <summary>Closes every due window (only the given account's when <paramref name="accountId"/> is set); returns how many.</summary>
    public async Task<int> CloseDueAsync(string? accountId = null)
    {
        var now = options.Time.NowMs();
        // One call takes at most 1000 photos, the longest overdue first; the rest stay due for a
        // later call.
        var due = await db.ReadAsync(x => x.Photos.AsNoTracking()
            .Where(p => !p.IsReady && p.VotingEndsAt <= now && (accountId == null || p.AccountId == accountId))
            .OrderBy(p => p.VotingEndsAt).Take(1000).Select(p => new { p.Id, p.SceneId }).ToListAsync());
        var closed = 0;
        foreach (var scene in due.GroupBy(d => d.SceneId))
        {
            var ids = scene.Select(d => d.Id).ToList();
            // fitted before the write, which then only stores what the fit found
            var fit = await ratings.FitSceneAsync(scene.Key);
            var (owners, closedHere) = await db.WriteAsync(async x =>
            {
                var notified = new List<string>();
                var closedNow = 0;
                foreach (var id in ids)
                {
                    var r = fit.GetValueOrDefault(id);
                    var s = r.Stars;
                    // If another call closed the photo after the list was read, the IsReady
                    // condition matches no row, n is 0 and the photo is skipped, so its owner is
                    // not told twice.
                    var n = await x.Photos.Where(p => p.Id == id && !p.IsReady)
                        .ExecuteUpdateAsync(u => u.SetProperty(p => p.IsReady, true).SetProperty(p => p.FinalStars, s).SetProperty(p => p.ProvisionalStars, s)
                            .SetProperty(p => p.Comparisons, r.Comparisons).SetProperty(p => p.Wins, r.Wins));
                    if (n == 0) continue;
                    closedNow++;
                    var photo = await x.Photos.AsNoTracking().FirstAsync(p => p.Id == id);
                    // A community photo counts as closed, but moves no scene state and sends no
                    // push.
                    if (photo.IsCommunity) continue;
                    var owner = await x.Accounts.FirstOrDefaultAsync(a => a.Id == photo.AccountId);
                    if (owner == null) continue;
                    var info = catalogue.FindScene(photo.SceneId);
                    if (info != null)
                    {
                        var states = await SceneStates.LoadAsync(catalogue, x, owner.Id);
                        // A scene in another state than VotingTimed keeps it. The time is cut from
                        // milliseconds to whole seconds: 90500 gives 90.
                        if (states.StateOf(info) == SceneStateValue.VotingTimed)
                            states.Set(info, SceneStateValue.CanClaim, photo.VotingEndsAt / 1000);
                    }
                    // EF queries read the database, so an unsaved scene state would be missing
                    // from what a query in the next call finds.
                    await x.SaveChangesAsync();
                    await accounts.AdvanceFtueAsync(x, owner, FtueTrigger.ResultReady);
                    await x.SaveChangesAsync();
                    push.EnqueueRefreshProfile(x, owner.Id);
                    push.EnqueueNotify(x, owner.Id, "Results are in!",
                        $"Your {info?.DisplayTitle ?? photo.SceneId} photo got {s:0.0} stars", PushMethods.IconResult);
                    notified.Add(owner.Id);
                }
                await x.SaveChangesAsync();
                return (notified, closedNow);
            });
            closed += closedHere;
            // An owner with two photos closed in this scene is listed twice but gets one delivery.
            foreach (var owner in owners.Distinct()) await push.DeliverAsync(owner);
        }
        return closed;
    }
}
