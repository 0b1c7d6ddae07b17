using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.api;
using com.quorvane.server.files;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.events;

/// <summary>
/// DEBUG_REMOVE_META with COMMIT "true": deletes the caller's photo records with their files, votes, likes and
/// comments; scenes that were voting become Unlocked.
/// </summary>
internal sealed class DebugRemoveMetaHandler : IEventHandler
{
    public string Key => EventKeys.DebugRemoveMeta;
    public bool IsDebug => true;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        if (c.Attributes.String(EventAttributes.Commit) != "true")
            throw ApiException.BadRequest(ErrorCodes.BadField, "COMMIT must be \"true\".");
        var files = await c.Db.WriteAsync(async db =>
        {
            var account = await c.LockAccountAsync(db);
            var ids = await db.Photos.Where(p => p.AccountId == account.Id).Select(p => p.Id).ToListAsync();
            var uploads = await db.Uploads.Where(u => u.AccountId == account.Id && u.PhotoId != null).ToListAsync();
            // the other photos of those votes lose the comparisons (and wins) they had from them at the rating fit's next recount
            await db.Votes.Where(v => ids.Contains(v.PhotoLowId) || ids.Contains(v.PhotoHighId)).ExecuteDeleteAsync();
            await db.VoteIssues.Where(v => ids.Contains(v.PhotoLowId) || ids.Contains(v.PhotoHighId)).ExecuteDeleteAsync();
            await db.Comments.Where(m => ids.Contains(m.PhotoId)).ExecuteDeleteAsync();
            await db.Likes.Where(l => ids.Contains(l.PhotoId)).ExecuteDeleteAsync();
            await db.Photos.Where(p => p.AccountId == account.Id).ExecuteDeleteAsync();
            db.Uploads.RemoveRange(uploads);
            var states = await SceneStates.LoadAsync(c.Catalogue, db, account.Id);
            foreach (var scene in c.Catalogue.PlayableScenes)
                if (states.StateOf(scene) is SceneStateValue.VotingTimed or SceneStateValue.CanClaim)
                    states.Set(scene, SceneStateValue.Unlocked);
            await db.SaveChangesAsync();
            return uploads.Select(u => u.StoredName).ToList();
        });
        var store = c.Services.GetRequiredService<IFileStore>();
        foreach (var f in files) await store.DeleteAsync(f);
        return new JsonObject();
    }
}
