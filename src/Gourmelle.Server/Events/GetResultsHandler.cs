/*
 * Answers with the caller's photos, built from two untracked queries, photos and comments, that
 * are joined in memory. When the call is not a preload, it then reports the viewing to the
 * first-time flow in a separate write transaction. The answer is complete before that step and is
 * not changed by it.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.api;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.events;

/// <summary>
/// GET_RESULTS: every photo of the caller, keyed by photo data identifier, oldest first. Unless PRELOAD says the
/// client only fetches them ahead, the answer counts as results the player has seen, which moves the first-time flow.
/// </summary>
internal sealed class GetResultsHandler : IEventHandler
{
    public string Key => EventKeys.GetResults;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        var preload = c.Attributes.OptionalString(EventAttributes.Preload);
        // Even "false" is refused; a client that is not preloading leaves the key out.
        if (preload is not null and not "true") throw ApiException.BadRequest(ErrorCodes.BadField, "PRELOAD must be \"true\" when given.");
        await using var db = c.Db.Create();
        var photos = await db.Photos.AsNoTracking().Where(p => p.AccountId == c.AccountId).OrderBy(p => p.SubmittedAt).ToListAsync();
        var ids = photos.Select(p => p.Id).ToList();
        var comments = await db.Comments.AsNoTracking().Where(m => ids.Contains(m.PhotoId)).OrderBy(m => m.Id).ToListAsync();
        // The lookup yields an empty sequence for a photo without comments, so such a photo gets
        // an empty list.
        var byPhoto = comments.ToLookup(m => m.PhotoId);

        var result = new JsonObject();
        foreach (var p in photos)
        {
            // SubmittedAt is in milliseconds; dividing by 1000.0 keeps the fraction, so 1500 is
            // sent as 1.5 seconds.
            var entry = new JsonObject
            {
                [ScriptDataFields.TimeStamp] = p.SubmittedAt / 1000.0,
                [ScriptDataFields.PhotoImageId] = p.UploadId,
                [ScriptDataFields.Likes] = p.Likes,
                [ScriptDataFields.Event] = p.SceneId,
            };
            // Until the photo is ready the rating key is absent, not null.
            if (p.IsReady) entry[ScriptDataFields.StarRating] = p.FinalStars;
            entry[ScriptDataFields.IsReady] = p.IsReady;
            var list = new JsonArray();
            foreach (var m in byPhoto[p.Id])
                list.Add(new JsonObject { [ScriptDataFields.CommentMessage] = m.Message, [ScriptDataFields.CommentUserName] = m.AuthorName });
            entry[ScriptDataFields.Comments] = list;
            entry[ScriptDataFields.Claimed] = p.Claimed;
            // A scene the catalogue does not know is shown by its id.
            entry[ScriptDataFields.SceneDisplayTitle] = c.Catalogue.FindScene(p.SceneId)?.DisplayTitle ?? p.SceneId;
            result[p.Id] = entry;
        }

        if (preload is not null) return result;
        // This read without a lock only decides whether a write transaction is worth opening; the
        // flow step below works on the account loaded again through LockAccountAsync.
        var state = (FtueStateValue)(await db.Accounts.AsNoTracking().Where(a => a.Id == c.AccountId).Select(a => (int?)a.FtueState).FirstOrDefaultAsync() ?? 0);
        if (state is FtueStateValue.SecondPlateDone or FtueStateValue.ForthPlateDone)
        {
            // Claimed photos do not count: a single photo that is ready and claimed gives false.
            var anyReady = photos.Any(p => p.IsReady && !p.Claimed);
            await c.Db.WriteAsync(async w =>
            {
                var account = await c.LockAccountAsync(w);
                await c.Accounts.AdvanceFtueAsync(w, account, FtueTrigger.ResultsViewed, anyReadyResult: anyReady);
                await w.SaveChangesAsync();
            });
        }
        return result;
    }
}
