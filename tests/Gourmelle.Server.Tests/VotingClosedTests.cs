/*
 * Moves a test server's clock past the end of voting windows and compares the photo rows before
 * and after. One test votes on a pair issued while its window was open and expects a conflict that
 * leaves counters and votes untouched. The other closes two photos early, lets the rest of the
 * event be voted on and refitted, and expects the closed pair's numbers to stay the same. Both
 * tests sit in an abstract class that takes the database kind, and the two sealed classes at the
 * end run them on each database.
 */
using System.Net;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>A pair issued while its photos were voting cannot be voted once their window has closed.</summary>
public abstract class VotingClosedTests(DbKind kind)
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AVoteAfterTheWindowClosedIsRefusedAndCountsNothing(bool closedByTheWorker)
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        await (await server.NewPlayer().JoinAsync("Bob")).PlateAsync("tarts");
        await (await server.NewPlayer().JoinAsync("Cid")).PlateAsync("tarts");
        var ann = await server.NewPlayer().JoinAsync();
        var pair = Assert.Single(await ann.VoteItemsAsync())!;
        var (a, b) = (pair["voteA"]!["uuid"]!.GetValue<string>(), pair["voteB"]!["uuid"]!.GetValue<string>());

        // the first plates vote for 3 minutes; the pair itself is good for 30
        server.Time.Advance(TimeSpan.FromMinutes(4));
        // The false case leaves this run out, so the refusal is expected whether or not the worker
        // has been run since the deadline.
        if (closedByTheWorker) await server.RunWorkerAsync();
        // Sorting by id lines up the two snapshots, since list equality compares position by
        // position.
        List<(int, int, float)> Counters(IEnumerable<data.Photo> photos) => photos.OrderBy(p => p.Id).Select(p => (p.Comparisons, p.Wins, p.FinalStars)).ToList();
        List<(int, int, float)> before;
        // Read after the worker run, so that whatever closing itself writes belongs to the
        // baseline and only the refused vote could make a difference.
        await using (var db = server.Db()) before = Counters(await db.Photos.ToListAsync());

        var vote = await ann.VoteAsync(a, b);
        Assert.Equal(HttpStatusCode.Conflict, vote.Status);
        Assert.Equal(ErrorCodes.VotingClosed, vote.ErrorCode);
        await using (var db = server.Db())
        {
            Assert.Equal(before, Counters(await db.Photos.ToListAsync()));
            Assert.Equal(0, await db.Votes.CountAsync());
        }
    }

    [SkippableFact]
    public async Task AReadyResultsStarsStayFinalWhileItsEventGoesOn()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var photos = await server.EnterPhotosAsync(6);
        var soon = server.Time.GetUtcNow().AddMinutes(10).ToUnixTimeMilliseconds();
        // Only these two photos end in ten minutes; the clock later moves eleven, which closes
        // them while the other four stay open.
        await using (var db = server.Db()) await db.Photos.Where(p => p.Id == photos[0] || p.Id == photos[1]).ExecuteUpdateAsync(u => u.SetProperty(p => p.VotingEndsAt, soon));
        var voters = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => server.NewPlayer().JoinAsync($"Voter{i}")));
        foreach (var v in voters.Take(3)) await v.VoteWholeSetAsync();
        server.Time.Advance(TimeSpan.FromMinutes(11));
        await server.RunWorkerAsync();
        List<(float, float, int)> Closed(IEnumerable<data.Photo> all) => all.Where(p => p.IsReady).OrderBy(p => p.Id).Select(p => (p.FinalStars, p.ProvisionalStars, p.Comparisons)).ToList();
        List<(float, float, int)> final;
        await using (var db = server.Db()) final = Closed(await db.Photos.ToListAsync());
        // Without this count, two empty lists would compare equal below and the test would pass
        // with nothing closed.
        Assert.Equal(2, final.Count);

        // the rest of the event is judged on, and refitted with the closed photos in it
        foreach (var v in voters) await v.VoteWholeSetAsync();
        await server.RunWorkerAsync();
        await using (var db = server.Db()) Assert.Equal(final, Closed(await db.Photos.ToListAsync()));
    }
}

public sealed class VotingClosedTestsOnSqlite() : VotingClosedTests(DbKind.Sqlite);
public sealed class VotingClosedTestsOnPostgres() : VotingClosedTests(DbKind.Postgres);
