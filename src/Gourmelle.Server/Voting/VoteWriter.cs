using System.Data.Common;
using System.Runtime.CompilerServices;
using com.quorvane.server.data;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Npgsql;

namespace com.quorvane.server.voting;

/// <summary>
/// Writes counted votes. A vote touches only rows of its own voter (the issued pair) and adds its row: the photos'
/// comparison and win counters, which every voter of a photo would otherwise lock in turn, are recounted from the
/// votes by the rating fit (<see cref="RatingFit"/>).
/// </summary>
internal sealed class VoteWriter(Db db)
{
    public sealed record Ballot(string VoterId, string WinnerId, string LoserId, string LowId, string HighId, long CastAt);

    /// <summary>
    /// The voter's first-time-flow state when the vote was counted; null when no unjudged, unexpired pair of these
    /// photos was out with the voter, or the voting of either photo has closed (the caller then finds out which
    /// refusal it is).
    /// </summary>
    public Task<int?> CountAsync(Ballot ballot) => db.WriteStatementAsync(x => x.Database.IsSqlite() ? Sqlite(x, ballot) : Postgres(x, ballot));

    /// <summary>
    /// The judged mark of the voter's issued pair, taken by a conditional update so that of two racing votes on a pair
    /// one wins, and only while both photos' voting runs (a vote after the window closed would count on top of the
    /// final rating); then, only if it was taken, the vote row, whose unique index has the last word; then the
    /// voter's first-time state, which the last pair of a set may move. No reads before it. The vote keeps which side
    /// won and when the pair was handed out, from which the rating fit weighs its voter.
    /// </summary>
    private const string SqliteVote = """
        UPDATE vote_issues SET "Judged" = TRUE
            WHERE "VoterId" = $voter AND "PhotoLowId" = $low AND "PhotoHighId" = $high AND "Judged" = FALSE AND "ExpiresAt" > $now
            AND NOT EXISTS (SELECT 1 FROM photos WHERE ("Id" = $low OR "Id" = $high) AND ("IsReady" = TRUE OR "VotingEndsAt" <= $now));
        INSERT INTO votes ("VoterId", "SceneId", "WinnerId", "LoserId", "PhotoLowId", "PhotoHighId", "CastAt", "PickedLeft", "IssuedAt")
            SELECT $voter, p."SceneId", $winner, $loser, $low, $high, $now, i."LowOnLeft" = ($winner = $low), i."IssuedAt"
            FROM photos p JOIN vote_issues i ON i."VoterId" = $voter AND i."PhotoLowId" = $low AND i."PhotoHighId" = $high
            WHERE p."Id" = $winner AND changes() = 1;
        SELECT "FtueState" FROM accounts WHERE "Id" = $voter AND changes() = 1;
        """;

    /// <summary>The same as one statement of data-modifying CTEs, prepared once per connection.</summary>
    private const string PostgresVote = """
        WITH marked AS (
            UPDATE vote_issues SET "Judged" = TRUE
            WHERE "VoterId" = @voter AND "PhotoLowId" = @low AND "PhotoHighId" = @high AND "Judged" = FALSE AND "ExpiresAt" > @now
            AND NOT EXISTS (SELECT 1 FROM photos WHERE ("Id" = @low OR "Id" = @high) AND ("IsReady" = TRUE OR "VotingEndsAt" <= @now))
            RETURNING "LowOnLeft", "IssuedAt"),
        counted AS (
            INSERT INTO votes ("VoterId", "SceneId", "WinnerId", "LoserId", "PhotoLowId", "PhotoHighId", "CastAt", "PickedLeft", "IssuedAt")
            SELECT @voter, p."SceneId", @winner, @loser, @low, @high, @now, m."LowOnLeft" = (@winner = @low), m."IssuedAt"
            FROM photos p, marked m WHERE p."Id" = @winner
            RETURNING 1)
        SELECT "FtueState" FROM accounts WHERE "Id" = @voter AND EXISTS (SELECT 1 FROM counted)
        """;

    /// <summary>The SQLite writer keeps its connection open, so its vote command is prepared once and run again with new values.</summary>
    private static readonly ConditionalWeakTable<SqliteConnection, SqliteCommand> SqliteCommands = new();

    private static async Task<int?> Sqlite(GourmelleDb x, Ballot b)
    {
        var connection = (SqliteConnection)x.Database.GetDbConnection();
        var command = SqliteCommands.GetValue(connection, c =>
        {
            var made = c.CreateCommand();
            made.CommandText = SqliteVote;
            foreach (var name in (string[])["$voter", "$winner", "$loser", "$low", "$high", "$now"]) made.Parameters.Add(new SqliteParameter { ParameterName = name });
            return made;
        });
        command.Transaction = (SqliteTransaction?)x.Database.CurrentTransaction?.GetDbTransaction();
        return await RunAsync(command, b);
    }

    private static async Task<int?> Postgres(GourmelleDb x, Ballot b)
    {
        await x.Database.OpenConnectionAsync();
        try
        {
            await using var command = new NpgsqlCommand(PostgresVote, (NpgsqlConnection)x.Database.GetDbConnection());
            foreach (var name in (string[])["voter", "winner", "loser", "low", "high"]) command.Parameters.Add(new NpgsqlParameter<string>(name, ""));
            command.Parameters.Add(new NpgsqlParameter<long>("now", 0L));
            command.Transaction = (NpgsqlTransaction?)x.Database.CurrentTransaction?.GetDbTransaction();
            return await RunAsync(command, b);
        }
        finally
        {
            await x.Database.CloseConnectionAsync();
        }
    }

    private static async Task<int?> RunAsync(DbCommand command, Ballot b)
    {
        var p = command.Parameters;
        p[0].Value = b.VoterId;
        p[1].Value = b.WinnerId;
        p[2].Value = b.LoserId;
        p[3].Value = b.LowId;
        p[4].Value = b.HighId;
        p[5].Value = b.CastAt;
        await using var rows = await command.ExecuteReaderAsync();
        return await rows.ReadAsync() ? rows.GetInt32(0) : null;
    }
}
