using System.Text.Json.Nodes;
using com.quorvane.server.tests.support;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>
/// The pair chooser counts the pairs still out with voters, so that many voters holding sets at once spread over
/// all photos; among equally judged photos it pairs the close ones; a pair stops counting once it expires.
/// </summary>
public abstract class PairChoiceTests(DbKind kind)
{
    private static (string A, string B) Sides(JsonNode? pair) => (pair!["voteA"]!["uuid"]!.GetValue<string>(), pair["voteB"]!["uuid"]!.GetValue<string>());

    /// <summary>Per photo: judged comparisons and pairs out, from the issued pairs themselves.</summary>
    private static async Task<Dictionary<string, int>> ExposureAsync(TestServer server, List<string> photos, bool judgedOnly = false)
    {
        await using var db = server.Db();
        var issues = await db.VoteIssues.Where(i => !judgedOnly || i.Judged).Select(i => new { i.PhotoLowId, i.PhotoHighId }).ToListAsync();
        return photos.ToDictionary(p => p, p => issues.Count(i => i.PhotoLowId == p || i.PhotoHighId == p));
    }

    [SkippableFact]
    public async Task ManyVotersHoldingSetsAtOnceSpreadOverEveryPhoto()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var photos = await server.EnterPhotosAsync(20);
        var voters = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => server.NewPlayer().JoinAsync($"Voter{i}")));

        // 30 sets of 5 out at the same time, none judged yet: 300 places over 20 photos, 15 each
        var sets = new List<JsonArray>();
        foreach (var v in voters) sets.Add(await v.VoteItemsAsync());
        Assert.All(sets, s => Assert.Equal(5, s.Count));
        var first = await ExposureAsync(server, photos);
        Assert.True(first.Values.Max() - first.Values.Min() <= 2, string.Join(", ", first.Values.Order()));

        // every other set is judged, the worker recounts, those voters take new sets while the rest still hold theirs
        for (var k = 0; k < voters.Length; k += 2)
            foreach (var pair in sets[k])
            {
                var (a, b) = Sides(pair);
                (await voters[k].VoteAsync(a, b)).Ok();
            }
        await server.RunWorkerAsync();
        for (var k = 0; k < voters.Length; k += 2) await voters[k].VoteItemsAsync();
        var second = await ExposureAsync(server, photos);
        Assert.True(second.Values.Max() <= 1.2 * second.Values.Min(), string.Join(", ", second.Values.Order()));
        Assert.True(second.Values.Sum() == 2 * 45 * 5, "every issued pair counted once");
    }

    [SkippableFact]
    public async Task AmongEquallyJudgedPhotosTheCloseScoresArePaired()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var photos = await server.EnterPhotosAsync(6);
        // three well-known couples far apart from each other, each photo judged as often as the others
        float[] scores = [0f, 4.1f, 2f, 0.1f, 4f, 2.1f];
        await using (var db = server.Db())
            for (var i = 0; i < photos.Count; i++)
            {
                var (id, score) = (photos[i], scores[i]);
                await db.Photos.Where(p => p.Id == id).ExecuteUpdateAsync(u => u.SetProperty(p => p.Score, score).SetProperty(p => p.ScoreError, 0.2f).SetProperty(p => p.Comparisons, 10));
            }
        var ann = await server.NewPlayer().JoinAsync();

        var pairs = (await ann.VoteItemsAsync(3)).Select(Sides).Select(p => string.CompareOrdinal(p.A, p.B) < 0 ? (p.A, p.B) : (p.B, p.A)).ToHashSet();
        Assert.Equal([(photos[0], photos[3]), (photos[2], photos[5]), (photos[1], photos[4])], pairs);
    }

    [SkippableFact]
    public async Task APairOutCountsUntilItExpires()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        await server.EnterPhotosAsync(6);
        var (ann, bob, cid, dan) = (await server.NewPlayer().JoinAsync("Ann"), await server.NewPlayer().JoinAsync("Bob"),
            await server.NewPlayer().JoinAsync("Cid"), await server.NewPlayer().JoinAsync("Dan"));

        // Ann holds a pair and never votes: Bob, asking before the worker has run, gets two other photos and judges them
        var held = Sides(Assert.Single(await ann.VoteItemsAsync(1)));
        var bobs = Sides(Assert.Single(await bob.VoteItemsAsync(1)));
        Assert.Empty(new[] { bobs.A, bobs.B }.Intersect([held.A, held.B]));
        (await bob.VoteAsync(bobs.A, bobs.B)).Ok();
        // after the worker's count, Ann's pair still counts like Bob's judged one: Cid gets the last two photos
        await server.RunWorkerAsync();
        var cids = Sides(Assert.Single(await cid.VoteItemsAsync(1)));
        Assert.Empty(new[] { cids.A, cids.B }.Intersect([held.A, held.B, bobs.A, bobs.B]));
        (await cid.VoteAsync(cids.A, cids.B)).Ok();

        // once Ann's pair has expired her photos are the least judged again
        server.Time.Advance(TimeSpan.FromMinutes(31));
        await server.RunWorkerAsync();
        var dans = Sides(Assert.Single(await dan.VoteItemsAsync(1)));
        Assert.Equal(new[] { held.A, held.B }.Order(), new[] { dans.A, dans.B }.Order());
    }

    [SkippableTheory]
    [InlineData(2, 2.5f)]
    [InlineData(6, 3.0f)]
    public async Task AFreshPhotoShowsTheUnjudgedMiddleBeforeTheWorkerRuns(int authors, float stars)
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var last = "";
        for (var i = 0; i < authors; i++) last = await (await server.NewPlayer().JoinAsync($"Author{i}")).PlateAsync("tarts");
        var ann = await server.NewPlayer().JoinAsync();

        // never 0: each photo shows the middle of the event it was entered into, the last one that of the whole event
        var shown = (await ann.VoteItemsAsync()).SelectMany(p => new[] { p!["voteA"]!, p["voteB"]! }).Select(s => s["starRating"]!.GetValue<float>());
        Assert.All(shown, r => Assert.Contains(r, new[] { 2.5f, 3.0f }));
        await using (var db = server.Db()) Assert.Equal(stars, (await db.Photos.SingleAsync(p => p.Id == last)).ProvisionalStars);
        // and the worker's fit of no votes gives every photo the same
        await server.RunWorkerAsync();
        await using (var db = server.Db()) Assert.All(await db.Photos.ToListAsync(), p => Assert.Equal(stars, p.ProvisionalStars));
    }
}

public sealed class PairChoiceTestsOnSqlite() : PairChoiceTests(DbKind.Sqlite);
public sealed class PairChoiceTestsOnPostgres() : PairChoiceTests(DbKind.Postgres);
