using com.quorvane.server.data;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.voting;

/// <summary>Writes counted votes: three statements in one transaction (on SQLite, group-committed with other writes).</summary>
internal sealed class VoteWriter(Db db)
{
    public sealed record Ballot(string VoterId, string WinnerId, string LoserId, string LowId, string HighId, long CastAt);

    /// <summary>
    /// True when the vote was counted; false when no unjudged, unexpired pair of these photos was out with the
    /// voter, or the voting of either photo has closed (the caller then finds out which refusal it is).
    /// </summary>
    public Task<bool> CountAsync(Ballot ballot) => db.WriteAsync(x => WriteOne(x, ballot), mayFailMidway: false);

    /// <summary>
    /// One statement, and no reads before it (the hot path): the judged mark of the voter's issued pair, taken by a
    /// conditional update so that of two racing votes on a pair one wins, and only while both photos' voting runs (a
    /// vote after the window closed would count on top of the final rating); then, only if it was taken, the vote row
    /// (whose unique index has the last word) and both photos' counters. SQLite runs the three as one command, each later part guarded by changes(); PostgreSQL
    /// as one statement of data-modifying CTEs.
    /// </summary>
    private static async Task<bool> WriteOne(GourmelleDb db, Ballot b)
    {
        if (db.Database.IsSqlite())
        {
            var changed = await db.Database.ExecuteSqlAsync($"""
                UPDATE vote_issues SET "Judged" = TRUE
                    WHERE "VoterId" = {b.VoterId} AND "PhotoLowId" = {b.LowId} AND "PhotoHighId" = {b.HighId} AND "Judged" = FALSE AND "ExpiresAt" > {b.CastAt}
                    AND NOT EXISTS (SELECT 1 FROM photos WHERE ("Id" = {b.LowId} OR "Id" = {b.HighId}) AND ("IsReady" = TRUE OR "VotingEndsAt" <= {b.CastAt}));
                INSERT INTO votes ("VoterId", "SceneId", "WinnerId", "LoserId", "PhotoLowId", "PhotoHighId", "CastAt")
                    SELECT {b.VoterId}, "SceneId", {b.WinnerId}, {b.LoserId}, {b.LowId}, {b.HighId}, {b.CastAt} FROM photos WHERE "Id" = {b.WinnerId} AND changes() = 1;
                UPDATE photos SET "Comparisons" = "Comparisons" + 1, "Wins" = "Wins" + CASE WHEN "Id" = {b.WinnerId} THEN 1 ELSE 0 END
                    WHERE ("Id" = {b.LowId} OR "Id" = {b.HighId}) AND changes() = 1;
                """);
            return changed > 0;
        }
        // PostgreSQL: statement by statement, the two photo rows always locked lower id first, so that votes
        // racing on the same photos queue rather than deadlock
        var marked = await db.Database.ExecuteSqlAsync($"""
            UPDATE vote_issues SET "Judged" = TRUE
            WHERE "VoterId" = {b.VoterId} AND "PhotoLowId" = {b.LowId} AND "PhotoHighId" = {b.HighId} AND "Judged" = FALSE AND "ExpiresAt" > {b.CastAt}
            AND NOT EXISTS (SELECT 1 FROM photos WHERE ("Id" = {b.LowId} OR "Id" = {b.HighId}) AND ("IsReady" = TRUE OR "VotingEndsAt" <= {b.CastAt}))
            """);
        if (marked == 0) return false;
        await db.Database.ExecuteSqlAsync($"""
            INSERT INTO votes ("VoterId", "SceneId", "WinnerId", "LoserId", "PhotoLowId", "PhotoHighId", "CastAt")
            SELECT {b.VoterId}, "SceneId", {b.WinnerId}, {b.LoserId}, {b.LowId}, {b.HighId}, {b.CastAt} FROM photos WHERE "Id" = {b.WinnerId}
            """);
        foreach (var id in new[] { b.LowId, b.HighId })
        {
            var won = id == b.WinnerId ? 1 : 0;
            await db.Database.ExecuteSqlAsync(
                $"UPDATE photos SET \"Comparisons\" = \"Comparisons\" + 1, \"Wins\" = \"Wins\" + {won} WHERE \"Id\" = {id}");
        }
        return true;
    }
}
