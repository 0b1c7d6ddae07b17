/*
 * Gets pairs of photos from PairSelector and shapes both sides of each for the client. An empty
 * set also finishes the vote set in the first-time flow, in a transaction of its own, and still
 * gets a normal answer with an empty item list.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.voting;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.events;

/// <summary>GET_VOTE_ITEMS_SL: a set of at most MAX_VOTES (1–5) pairs for the caller to judge.</summary>
internal sealed class GetVoteItemsHandler : IEventHandler
{
    public string Key => EventKeys.GetVoteItems;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        // Values outside the range are refused, not clamped: 0 or 6 gives a 400.
        var max = c.Attributes.Int(EventAttributes.MaxVotes, 1, 5);
        var selector = c.Services.GetRequiredService<PairSelector>();
        var pairs = await selector.IssueAsync(c.AccountId, max);
        if (pairs.Count == 0)
        {
            // nothing to judge: the set is over before it began
            await c.Db.WriteAsync(async db =>
            {
                var account = await c.LockAccountAsync(db);
                await c.Accounts.AdvanceFtueAsync(db, account, FtueTrigger.VoteSetFinished);
                await db.SaveChangesAsync();
            });
        }
        var items = new JsonArray();
        foreach (var p in pairs)
            items.Add(new JsonObject { [ScriptDataFields.VoteA] = Item(p.A), [ScriptDataFields.VoteB] = Item(p.B) });
        return new JsonObject { [ScriptDataFields.Items] = items };
    }

    /// <summary>
    /// Sends the provisional stars under the same StarRating field that GetResultsHandler fills
    /// with the final ones.
    /// </summary>
    private static JsonObject Item(PairSelector.Candidate p) => new()
    {
        [ScriptDataFields.Uuid] = p.Id,
        [ScriptDataFields.PhotoImageId] = p.UploadId,
        [ScriptDataFields.NameId] = p.AuthorName,
        [ScriptDataFields.StarRating] = p.ProvisionalStars,
    };
}
