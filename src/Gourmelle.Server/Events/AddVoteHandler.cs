using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.accounts;
using com.quorvane.server.api;
using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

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
        var (low, high) = string.CompareOrdinal(winnerId, loserId) < 0 ? (winnerId, loserId) : (loserId, winnerId);
        var voter = c.AccountId;
        try
        {
            await c.Db.WriteAsync(async db =>
            {
                var photos = await db.Photos.AsNoTracking().Where(p => p.Id == winnerId || p.Id == loserId)
                    .Select(p => new { p.Id, p.AccountId, p.SceneId }).ToListAsync();
                if (photos.Count != 2) throw ApiException.NotFound(ErrorCodes.UnknownPhoto, "No such photo.");
                if (photos.Any(p => p.AccountId == voter)) throw ApiException.Forbidden(ErrorCodes.OwnPhoto, "Players cannot vote on their own photos.");

                var now = c.Time.NowMs();
                var issue = await db.VoteIssues.AsNoTracking()
                    .FirstOrDefaultAsync(i => i.VoterId == voter && i.PhotoLowId == low && i.PhotoHighId == high);
                if (issue == null) throw ApiException.Conflict(ErrorCodes.PairNotIssued, "This pair was not issued to you.");
                if (issue.Judged) throw ApiException.Conflict(ErrorCodes.AlreadyVoted, "You already voted on this pair.");
                if (issue.ExpiresAt <= now) throw ApiException.Conflict(ErrorCodes.PairNotIssued, "This pair has expired; fetch a new set.");

                db.Votes.Add(new Vote
                {
                    VoterId = voter,
                    SceneId = photos[0].SceneId,
                    WinnerId = winnerId,
                    LoserId = loserId,
                    PhotoLowId = low,
                    PhotoHighId = high,
                    CastAt = now,
                });
                await db.SaveChangesAsync();
                var judged = await db.VoteIssues.Where(i => i.Id == issue.Id && !i.Judged)
                    .ExecuteUpdateAsync(s => s.SetProperty(i => i.Judged, true));
                if (judged == 0) throw ApiException.Conflict(ErrorCodes.AlreadyVoted, "You already voted on this pair.");
                await db.Photos.Where(p => p.Id == low || p.Id == high)
                    .ExecuteUpdateAsync(s => s.SetProperty(p => p.Comparisons, p => p.Comparisons + 1));
                await db.Photos.Where(p => p.Id == winnerId)
                    .ExecuteUpdateAsync(s => s.SetProperty(p => p.Wins, p => p.Wins + 1));

                var batch = issue.BatchId;
                var setOpen = await db.VoteIssues.AnyAsync(i => i.VoterId == voter && i.BatchId == batch && !i.Judged);
                if (!setOpen)
                {
                    var account = await c.LockAccountAsync(db);
                    await c.Accounts.AdvanceFtueAsync(db, account, FtueTrigger.VoteSetFinished);
                    await db.SaveChangesAsync();
                }
            });
        }
        catch (Exception e) when (Db.IsUniqueViolation(e))
        {
            throw ApiException.Conflict(ErrorCodes.AlreadyVoted, "You already voted on this pair.");
        }
        return new JsonObject();
    }
}
