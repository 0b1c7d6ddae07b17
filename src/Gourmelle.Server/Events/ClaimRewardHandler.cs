/*
 * Pays out a finished photo's prize inside one database write: it locks the account, checks the
 * photo, adds up the tiers, marks the photo claimed and credits the account. The same write then
 * moves the scene to the state its remaining unclaimed photos call for and advances the first-time
 * flow. The reply carries the amounts paid by this call, which are zero for a repeated claim.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.api;
using com.quorvane.server.catalogue;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.events;

/// <summary>
/// CLAIM_REWARD: pays, once, every prize tier at or below the final rating. A repeated claim succeeds and pays
/// nothing: the claimed mark is set by a conditional update, so only one of many racing claims pays.
/// </summary>
internal sealed class ClaimRewardHandler : IEventHandler
{
    public string Key => EventKeys.ClaimReward;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        var photoId = c.Attributes.String(EventAttributes.PhotoId, 64);
        var paid = await c.Db.WriteAsync(async db =>
        {
            var account = await c.LockAccountAsync(db);
            var photo = await db.Photos.AsNoTracking().FirstOrDefaultAsync(p => p.Id == photoId)
                        ?? throw ApiException.NotFound(ErrorCodes.UnknownPhoto, "No such result.");
            if (photo.AccountId != account.Id) throw ApiException.Forbidden(ErrorCodes.Forbidden, "This result is not yours.");
            if (!photo.IsReady) throw ApiException.Conflict(ErrorCodes.NotReady, "Voting on this photo has not ended yet.");
            if (photo.Claimed) return new CurrencyAmount(0, 0);

            var scene = c.Catalogue.FindScene(photo.SceneId);
            var prize = new CurrencyAmount(0, 0);
            // Tiers add up: with tiers at 1, 3 and 5 stars, a rating of 3.4 pays the first two. A
            // scene no longer in the catalogue pays nothing, yet the photo is still marked claimed
            // below.
            if (scene != null)
                foreach (var tier in scene.Prizes)
                    if (tier.MinimumStars <= photo.FinalStars) prize += tier.Prize;

            // Runs as a single SQL update at once, without waiting for SaveChangesAsync, and
            // records the amounts together with the mark. Its row count is 1 only for the claim
            // that flipped the flag, so the credit must stay after the check on it.
            var marked = await db.Photos.Where(p => p.Id == photoId && !p.Claimed)
                .ExecuteUpdateAsync(s => s.SetProperty(p => p.Claimed, true)
                    .SetProperty(p => p.PaidCoins, prize.Coins).SetProperty(p => p.PaidGems, prize.Gems));
            if (marked == 0) return new CurrencyAmount(0, 0);
            account.Coins += prize.Coins;
            account.Gems += prize.Gems;

            var states = await SceneStates.LoadAsync(c.Catalogue, db, account.Id);
            if (scene != null)
            {
                var current = states.StateOf(scene);
                // In any other state the scene is left as it is.
                if (current is SceneStateValue.CanClaim or SceneStateValue.VotingTimed)
                {
                    // another photo of the scene may still be running or waiting to be collected
                    var others = await db.Photos.AsNoTracking()
                        .Where(p => p.AccountId == account.Id && p.SceneId == scene.Id && p.Id != photoId && !p.Claimed)
                        .Select(p => new { p.IsReady, p.VotingEndsAt }).ToListAsync();
                    // A photo still in voting takes precedence over one waiting to be collected,
                    // and within each group the latest end wins. Only when neither exists does the
                    // scene return to Unlocked.
                    var open = others.Where(o => !o.IsReady).OrderByDescending(o => o.VotingEndsAt).FirstOrDefault();
                    var waiting = others.Where(o => o.IsReady).OrderByDescending(o => o.VotingEndsAt).FirstOrDefault();
                    // Photo times are milliseconds and scene states keep seconds, hence the
                    // division: 90500 becomes 90.
                    if (open != null) states.Set(scene, SceneStateValue.VotingTimed, open.VotingEndsAt / 1000);
                    else if (waiting != null) states.Set(scene, SceneStateValue.CanClaim, waiting.VotingEndsAt / 1000);
                    else states.Set(scene, SceneStateValue.Unlocked);
                }
            }
            // A plate number counts only within the account generation the photo was made in; for
            // a photo of another generation 0 is passed instead.
            var plate = photo.Generation == account.Generation ? photo.PlateNumber : 0;
            await c.Accounts.AdvanceFtueAsync(db, account, FtueTrigger.RewardClaimed, claimedPlate: plate, states: states);
            // Writes the changes to the tracked account, such as the added coins and gems, which
            // until here exist only in memory.
            await db.SaveChangesAsync();
            return prize;
        });
        return new JsonObject
        {
            [ScriptDataFields.Paid] = new JsonObject { [CurrencyKeys.Coins] = paid.Coins, [CurrencyKeys.Gems] = paid.Gems },
        };
    }
}
