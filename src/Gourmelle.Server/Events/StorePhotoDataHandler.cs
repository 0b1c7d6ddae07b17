/*
 * Checks a submitted photo record, prices its props and then, in one transaction, charges the
 * player, pays the scene's reward, stores the photo and starts its voting window. What depends on
 * the request and catalogue alone is settled before the transaction. Scene state, upload and
 * balances are checked inside it, after LockAccountAsync, so another event of the player cannot
 * change them before the save.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.api;
using com.quorvane.server.catalogue;
using com.quorvane.server.data;
using com.quorvane.server.voting;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.events;

/// <summary>
/// STORE_PHOTO_DATA_V2: enters a photo into its scene's event. The spend is recomputed from the props and the
/// catalogue's prices; the client's totals are only type-checked.
/// </summary>
internal sealed class StorePhotoDataHandler : IEventHandler
{
    public string Key => EventKeys.StorePhotoData;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        var data = c.Attributes.Object(EventAttributes.Data);
        var scene = c.RequireScene(data.String(PhotoRecordFields.EventId));
        // Called for the type check alone; the value is dropped, but a wrong type still ends in a
        // 400.
        data.OptionalString(PhotoRecordFields.SceneDisplayTitle);
        var filter = data.String(PhotoRecordFields.Filter, 128);
        var timer = data.Long(PhotoRecordFields.Timer, 0, 7 * 24 * 3600);
        var imageId = data.String(PhotoRecordFields.PhotoImageId, 64);
        data.OptionalInt(PhotoRecordFields.SpentCoins);
        data.OptionalInt(PhotoRecordFields.SpentGems);
        var propsReader = data.Object(PhotoRecordFields.Props);
        // With at most 200 names of at most 1000 each, propCount cannot pass 200000.
        if (propsReader.Values.Count > 200) throw ApiException.BadRequest(ErrorCodes.BadField, "Too many props.");

        var props = new JsonObject();
        var spend = new CurrencyAmount(0, 0);
        var propCount = 0;
        foreach (var (name, _) in propsReader.Values)
        {
            var prop = c.Catalogue.FindProp(name) ?? throw ApiException.BadRequest(ErrorCodes.UnknownProp, $"No prop '{name}' in the catalogue.");
            var count = propsReader.Int(name, 1, 1000);
            // For example, three props at 20 coins and one at 50 make a spend of 110 coins and a
            // propCount of 4.
            spend += prop.Price * count;
            propCount += count;
            // Stores the parsed count, so a 2.0 from the client is kept as 2.
            props[name] = count;
        }

        try
        {
            var photoId = await c.Db.WriteAsync(async db =>
            {
                var account = await c.LockAccountAsync(db);
                var states = await SceneStates.LoadAsync(c.Catalogue, db, account.Id);
                if (states.StateOf(scene) != SceneStateValue.Unlocked)
                    throw ApiException.Conflict(ErrorCodes.WrongSceneState, $"Scene '{scene.Id}' is {states.StateOf(scene)}, not Unlocked.");
                var upload = await db.Uploads.FirstOrDefaultAsync(u => u.Id == imageId);
                // Another player's upload gets the same answer as one that does not exist, so the
                // reply does not reveal it.
                if (upload == null || upload.AccountId != account.Id)
                    throw ApiException.NotFound(ErrorCodes.UnknownUpload, "photoImageID is not an upload of this player.");
                if (upload.PhotoId != null)
                    throw ApiException.Conflict(ErrorCodes.UploadUsed, "photoImageID is already used by another photo.");
                // The balance must cover the spend before the reward is added: 100 coins do not
                // pay for props of 120, even if the scene gives back 50.
                if (account.Coins < spend.Coins || account.Gems < spend.Gems)
                    throw ApiException.Conflict(ErrorCodes.InsufficientFunds, "The balances do not cover these props.");

                var now = c.Time.NowMs();
                var generation = account.Generation;
                // Has to run before the new photo is saved, or it would find that one.
                // DebugResetProfileHandler raises Generation, so photos from before a reset are
                // ignored and the scene counts as first again.
                var firstInScene = !await db.Photos.AnyAsync(p => p.AccountId == account.Id && p.SceneId == scene.Id && p.Generation == generation);
                // the photos the rating fit will rate this one among: running, or closed within the last window
                var eventSince = now - (long)c.Options.VotingWindow.TotalMilliseconds;
                // Counts photos of all players in the scene, without the new one; hence the + 1
                // where the provisional stars are set.
                var eventPhotos = await db.Photos.CountAsync(p => p.SceneId == scene.Id && (!p.IsReady || p.VotingEndsAt >= eventSince));
                // With 100 coins, a spend of 30 and a reward of 50, the player ends at 120.
                account.Coins += scene.Reward.Coins - spend.Coins;
                account.Gems += scene.Reward.Gems - spend.Gems;
                account.PlateCount++;
                // PlateCount already includes this photo, so plates 1 to 4 get the first-time
                // window and the fifth gets the normal one.
                var window = account.PlateCount <= 4 ? c.Options.FtueVotingWindow : c.Options.VotingWindow;
                var photo = new Photo
                {
                    Id = Ids.New(),
                    AccountId = account.Id,
                    AuthorName = account.DisplayName,
                    SceneId = scene.Id,
                    Filter = filter,
                    PropsJson = props.ToJsonString(),
                    PropCount = propCount,
                    Timer = timer,
                    UploadId = upload.Id,
                    SpentCoins = spend.Coins,
                    SpentGems = spend.Gems,
                    SubmittedAt = now,
                    VotingEndsAt = now + (long)window.TotalMilliseconds,
                    // the thin-evidence middle until the rating fit has votes to go on
                    ProvisionalStars = StarRule.Unjudged(eventPhotos + 1),
                    PlateNumber = account.PlateCount,
                    Generation = generation,
                };
                db.Photos.Add(photo);
                upload.PhotoId = photo.Id;
                // The scene state takes whole seconds, while the photo keeps milliseconds; the
                // integer division drops the rest.
                states.Set(scene, SceneStateValue.VotingTimed, photo.VotingEndsAt / 1000);
                // A further photo in the same scene and generation does not open another scene.
                if (firstInScene) states.OpenNextAfter(scene);
                await c.Accounts.AdvanceFtueAsync(db, account, FtueTrigger.PhotoStored, states: states);
                await db.SaveChangesAsync();
                return photo.Id;
            });
            return new JsonObject { [ScriptDataFields.PhotoId] = photoId };
        }
        catch (Exception e) when (Db.IsUniqueViolation(e))
        {
            // The database's own uniqueness rule backs up the PhotoId test above, and its
            // violation reaches the client as the same conflict.
            throw ApiException.Conflict(ErrorCodes.UploadUsed, "photoImageID is already used by another photo.");
        }
    }
}
