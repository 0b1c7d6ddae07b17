/*
 * Checks how the server stores analytics batches and what the funnel report makes of them, in the
 * database and as printed text. The tests sit in an abstract class that takes a DbKind, and the
 * two sealed classes at the end run them on SQLite and on Postgres. Each test that needs a server
 * starts its own, posts batches as freshly joined players, then reads the tables directly. The two
 * funnel tests share the players set up by FunnelPlayersAsync, so changing what those players send
 * changes the expected numbers in both.
 */
using System.Net;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.reports;
using com.quorvane.server.tests.support;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>Named analytics batches are stored once per player, and the first-time-flow funnel report.</summary>
public abstract class AnalyticsTests(DbKind kind)
{
    static JsonObject Batch(string? id, params string[] names)
    {
        var events = new JsonArray();
        foreach (var n in names) events.Add(new JsonObject { ["service"] = AnalyticsServices.Events, ["name"] = n, ["time"] = 1772366400.25 });
        var batch = new JsonObject { ["events"] = events };
        // A null id leaves the field out, which makes the batch unnamed. Other ids are written as
        // given, so the refusal test can send invalid ones.
        if (id != null) batch["batchId"] = id;
        return batch;
    }

    [SkippableFact]
    public async Task A_named_batch_sent_again_is_answered_the_same_and_stored_once()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.NewPlayer().JoinAsync();
        var bob = await server.NewPlayer().JoinAsync("Bob");
        var batch = Batch("b6f0c1d2e3", "FTUE01_ENTER_NAME", "FTUE02_NAME_COMPLETE");

        for (int i = 0; i < 2; i++)
        {
            var answer = await ann.PostAsync(ApiRoutes.Analytics, batch);
            Assert.Equal(HttpStatusCode.Accepted, answer.Status);
            // The resend also reports 2 accepted, so the answer does not show whether anything was
            // stored again; only the row counts below do.
            Assert.Equal(2, answer.Object["accepted"]!.GetValue<int>());
        }
        // another player's batch of the same name is a batch of its own; unnamed batches are always stored
        Assert.Equal(HttpStatusCode.Accepted, (await bob.PostAsync(ApiRoutes.Analytics, batch)).Status);
        Assert.Equal(HttpStatusCode.Accepted, (await ann.PostAsync(ApiRoutes.Analytics, Batch(null, "VOTE_FINISH"))).Status);
        Assert.Equal(HttpStatusCode.Accepted, (await ann.PostAsync(ApiRoutes.Analytics, Batch(null, "VOTE_FINISH"))).Status);

        await using var db = server.Db();
        // Ann sent two FTUE events twice, so 4 rows here would mean the resend was stored. Her two
        // unnamed batches hold one event each and must both remain, giving 2 for VOTE_FINISH.
        Assert.Equal(2, await db.Analytics.CountAsync(a => a.AccountId == ann.UserId && a.Name.StartsWith("FTUE")));
        Assert.Equal(2, await db.Analytics.CountAsync(a => a.AccountId == ann.UserId && a.Name == "VOTE_FINISH"));
        Assert.Equal(2, await db.Analytics.CountAsync(a => a.AccountId == bob.UserId));
    }

    [SkippableFact]
    public async Task The_same_batch_sent_many_times_at_once_is_stored_once()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.NewPlayer().JoinAsync();
        var batch = Batch("same-batch-at-once", "SUBMIT_PHOTO", "VOTE_FINISH", "SHARE_PHOTO");
        // WhenAll starts all 12 posts before waiting for any, so they compete to store the same
        // name. The ones that lose must still answer Accepted, and of the 36 events sent only 3
        // rows may remain, under one batch row.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => ann.PostAsync(ApiRoutes.Analytics, batch)));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.Accepted, a.Status));
        await using var db = server.Db();
        Assert.Equal(3, await db.Analytics.CountAsync());
        Assert.Equal(1, await db.AnalyticsBatches.CountAsync());
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("with space")]
    [InlineData("x12345678901234567890123456789012345678901234567890123456789012345")]
    public async Task A_batch_name_that_is_not_1_to_64_printable_characters_is_refused(string id)
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.NewPlayer().JoinAsync();
        Assert.Equal(ErrorCodes.BadField, (await ann.PostAsync(ApiRoutes.Analytics, Batch(id, "VOTE_FINISH"))).ErrorCode);
        await using var db = server.Db();
        // The event inside is valid, so a count of 0 shows that a bad name refuses the whole
        // batch.
        Assert.Equal(0, await db.Analytics.CountAsync());
    }

    /// <summary>Four scripted players: two finish the tarts plate, one of them goes on to drinks; one stops at the name; one sends only other events.</summary>
    static async Task<TestServer> FunnelPlayersAsync(DbKind kind)
    {
        // The server is returned still running, and the calling test disposes it.
        var server = await TestServer.StartAsync(kind);
        var steps = AnalyticsFunnel.Steps;
        var ann = await server.NewPlayer().JoinAsync("Ann");
        var bob = await server.NewPlayer().JoinAsync("Bob");
        var cem = await server.NewPlayer().JoinAsync("Cem");
        var dee = await server.NewPlayer().JoinAsync("Dee");
        (await ann.PostAsync(ApiRoutes.Analytics, Batch("a1", steps.Take(10).ToArray()))).Ok();
        (await ann.PostAsync(ApiRoutes.Analytics, Batch("a1", steps.Take(10).ToArray()))).Ok(); // a resend counts once
        (await bob.PostAsync(ApiRoutes.Analytics, Batch("b1", steps.Take(8).Append("SUBMIT_PHOTO").ToArray()))).Ok();
        (await cem.PostAsync(ApiRoutes.Analytics, Batch(null, "FTUE01_ENTER_NAME"))).Ok();
        (await dee.PostAsync(ApiRoutes.Analytics, Batch(null, "VOTE_FINISH", "SHARE_PHOTO"))).Ok();
        // the attribution service's events do not count
        (await dee.PostAsync(ApiRoutes.Analytics, new JsonObject
        {
            ["events"] = new JsonArray(new JsonObject { ["service"] = AnalyticsServices.Attribution, ["name"] = "FTUE01_ENTER_NAME", ["time"] = 1 }),
        })).Ok();
        return server;
    }

    [SkippableFact]
    public async Task The_funnel_counts_players_per_first_time_step_in_catalogue_order_with_the_share_kept()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await FunnelPlayersAsync(kind);
        await using var db = server.Db();
        var (steps, players) = await FunnelReport.ComputeAsync(db);

        // Dee joined and sent events too, but none that count as a step, so she is left out of the
        // total.
        Assert.Equal(3, players);
        Assert.Equal(AnalyticsFunnel.Steps, steps.Select(s => s.Name));
        // Ann sent steps 1 to 10, Bob 1 to 8 and Cem only the first. That gives 3 for step 1, 2
        // for steps 2 to 8, 1 for steps 9 and 10, and 0 from step 11 on.
        Assert.Equal(new[] { 3, 2, 2, 2, 2, 2, 2, 2, 1, 1, 0, 0 }, steps.Take(12).Select(s => s.Players));
        // Kept is the share of the previous step's players, so the first step has none. Indexes
        // start at 0: steps[8] is the ninth step, where Ann alone goes on from two players, 1 / 2
        // = 0.5.
        Assert.Null(steps[0].Kept);
        Assert.Equal(2 / 3.0, steps[1].Kept!.Value, 6);
        Assert.Equal(1.0, steps[2].Kept!.Value, 6);
        Assert.Equal(0.5, steps[8].Kept!.Value, 6);
        // Step 11 has nobody after one player, a real 0 / 1, unlike the next step, where the
        // previous count is itself 0.
        Assert.Equal(0.0, steps[10].Kept!.Value, 6);
        Assert.Null(steps[11].Kept); // after a step nobody reached
    }

    [SkippableFact]
    public async Task Serve_report_funnel_prints_the_funnel_from_the_database()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await FunnelPlayersAsync(kind);
        // The report opens the same database the running server writes to, addressed by a prefix
        // that names the kind.
        var db = kind == DbKind.Sqlite ? "sqlite:" + Path.Combine(server.DataDir, "gourmelle-server.db") : "postgres:" + server.PostgresConnectionString;
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, await ServeCommand.ReportAsync(["funnel", "--db", db], output, errors));
        // Splitting on '\n' alone means a '\r' in the output would break these exact comparisons.
        // The column titles are on lines[2], so step n is on lines[n + 2].
        var lines = output.ToString().Split('\n');
        Assert.Equal("First-time flow funnel: 3 players (event analytics, \"events\")", lines[0]);
        Assert.Equal("  #  event                            players    kept", lines[2]);
        // A step without a share keeps its padded, blank column, so the trailing spaces are part
        // of the expected text.
        Assert.Equal("  1  FTUE01_ENTER_NAME                      3        ", lines[3]);
        Assert.Equal("  2  FTUE02_NAME_COMPLETE                   2   66.7%", lines[4]);
        // The first column is the place in the catalogue, not the number in the event's name:
        // FTUE11 comes seventh and FTUE07 ninth.
        Assert.Equal("  7  FTUE11_TARTS_PROFILE_VIEW              2  100.0%", lines[9]);
        Assert.Equal("  9  FTUE07_DRINKS_START                    1   50.0%", lines[11]);
        Assert.Equal(" 30  FTUE30_CLICK_FAKE_SCENE                0        ", lines[32]);
        Assert.Equal("", errors.ToString());
    }

    /// <summary>
    /// A plain Fact, as it needs neither a server nor a configured database. It runs once in each
    /// subclass with the same outcome.
    /// </summary>
    [Fact]
    public async Task Serve_report_names_its_reports_and_refuses_a_missing_database()
    {
        var errors = new StringWriter();
        // An unknown report exits with 2, a database that is not there with 1.
        Assert.Equal(2, await ServeCommand.ReportAsync(["churn"], TextWriter.Null, errors));
        Assert.StartsWith("unknown report 'churn'; there is: funnel", errors.ToString());
        errors = new StringWriter();
        // The new GUID names a folder that does not exist, so neither the file nor its parent can
        // be left from an earlier run.
        var missing = Path.Combine(Path.GetTempPath(), "gourmelle-none-" + Guid.NewGuid().ToString("N"), "x.db");
        Assert.Equal(1, await ServeCommand.ReportAsync(["funnel", "--db", "sqlite:" + missing], TextWriter.Null, errors));
        Assert.Equal($"No database at {missing}.", errors.ToString().Trim());
        Assert.False(File.Exists(missing));
    }
}

/// <summary>
/// xUnit does not run an abstract class itself, so the inherited tests run only through concrete
/// classes like these; another DbKind would need its own.
/// </summary>
public sealed class AnalyticsTestsOnSqlite() : AnalyticsTests(DbKind.Sqlite);
public sealed class AnalyticsTestsOnPostgres() : AnalyticsTests(DbKind.Postgres);
