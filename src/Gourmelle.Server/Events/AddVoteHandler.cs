/*
 * Takes a voter's pick of one photo over another and has VoteWriter count it. When nothing was
 * counted, RefuseAsync reads the rows again only to choose the error, and always throws. After a
 * counted vote, a second, separate write may advance the first-time flow if the vote finished its
 * set.
 */
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.api;
using com.quorvane.server.data;
using com.quorvane.server.voting;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.events;

/// <summary>
/// ADD_VOTE: counts the caller's pick of a pair that was issued to them, has not expired and was not judged yet.
/// The unique index on votes makes a second vote on a pair impossible, whatever the timing.
/// </summary>
internal sealed class AddVoteHandler : IEventHandler
{
    public string Key => EventKeys.AddVote;

    public async Task<JsonObject> HandleAsync(EventContext c)
    {
        var winnerId = c.Attributes.String(EventAttributes.PhotoId, 64);
        var loserId = c.Attributes.String(EventAttributes.OtherPhotoId, 64);
        if (winnerId == loserId) throw ApiException.BadRequest(ErrorCodes.BadField, "PHOTO_ID and OTHER_PHOTO_ID must differ.");
        // Vote issues store their ids in ordinal order, so the pair must be sorted the same way to
        // be found: winner "b" and loser "a" give low "a", high "b", whichever won. A
        // culture-aware comparison could order them differently.
        var (low, high) = string.CompareOrdinal(winnerId, loserId) < 0 ? (winnerId, loserId) : (loserId, winnerId);
        var voter = c.AccountId;
        var now = c.Time.NowMs();

        int? state;
        try
        {
            state = await c.Services.GetRequiredService<VoteWriter>().CountAsync(new VoteWriter.Ballot(voter, winnerId, loserId, low, high, now));
        }
        catch (Exception e) when (Db.IsUniqueViolation(e))
        {
            // A vote on this pair is already stored, so this is handled like a pair that was not
            // counted; other exceptions pass through.
            state = null;
        }
        // RefuseAsync ends in a throw on every path, which is what makes reading state.Value below
        // valid.
        if (state == null) await RefuseAsync(c, winnerId, loserId, low, high, now);

        // the last pair of a set may move the first-time flow; doing it twice is harmless, so it runs after the commit
        if (FtueProgression.WaitsForVoteSet((FtueStateValue)state!.Value))
        {
            // The inner query finds the batch of the pair just judged; the set is open while the
            // voter has any unjudged pair in it. With three pairs and two judged it is open, and
            // the third vote closes it.
            var setOpen = await c.Db.ReadAsync(db => db.VoteIssues.AnyAsync(i => i.VoterId == voter && !i.Judged &&
                i.BatchId == db.VoteIssues.Where(j => j.VoterId == voter && j.PhotoLowId == low && j.PhotoHighId == high).Select(j => j.BatchId).FirstOrDefault()));
            if (!setOpen)
                await c.Db.WriteAsync(async db =>
                {
                    // The state tested above came from the vote's own call, so the account is
                    // loaded again under its lock before it is changed.
                    var account = await c.LockAccountAsync(db);
                    await c.Accounts.AdvanceFtueAsync(db, account, FtueTrigger.VoteSetFinished);
                    await db.SaveChangesAsync();
                });
        }
        return new JsonObject();
    }

    /// <summary>Nothing was counted: says why, most specific reason first.</summary>
    private static async Task RefuseAsync(EventContext c, string winnerId, string loserId, string low, string high, long now)
    {
        var voter = c.AccountId;
        await using var db = c.Db.Create();
        var photos = await db.Photos.AsNoTracking().Where(p => p.Id == winnerId || p.Id == loserId)
            .Select(p => new { p.AccountId, p.IsReady, p.VotingEndsAt }).ToListAsync();
        // The two ids are known to differ, so fewer than two rows means at least one photo does
        // not exist.
        if (photos.Count != 2) throw ApiException.NotFound(ErrorCodes.UnknownPhoto, "No such photo.");
        if (photos.Any(p => p.AccountId == voter)) throw ApiException.Forbidden(ErrorCodes.OwnPhoto, "Players cannot vote on their own photos.");
        var issue = await db.VoteIssues.AsNoTracking().FirstOrDefaultAsync(i => i.VoterId == voter && i.PhotoLowId == low && i.PhotoHighId == high);
        if (issue == null) throw ApiException.Conflict(ErrorCodes.PairNotIssued, "This pair was not issued to you.");
        // Tested before the expiry, so repeating a vote on an old pair is answered as already
        // voted, not as expired.
        if (issue.Judged) throw ApiException.Conflict(ErrorCodes.AlreadyVoted, "You already voted on this pair.");
        if (issue.ExpiresAt <= now) throw ApiException.Conflict(ErrorCodes.PairNotIssued, "This pair has expired; fetch a new set.");
        if (photos.Any(p => p.IsReady || p.VotingEndsAt <= now))
            throw ApiException.Conflict(ErrorCodes.VotingClosed, "The voting on this pair's photos has closed; fetch a new set.");
        // Reached when no check above explains the refusal, for example when a unique violation
        // was caught but the issue row still looks open.
        throw ApiException.Conflict(ErrorCodes.AlreadyVoted, "You already voted on this pair.");
    }
}
