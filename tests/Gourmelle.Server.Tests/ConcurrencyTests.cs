using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>Parallel requests leave exact balances and counts: the database, not luck, keeps them straight.</summary>
public abstract class ConcurrencyTests(DbKind kind)
{
    [SkippableFact]
    public async Task HundredParallelVotesEachSentTwiceCountOnce()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        // six authors in one scene give every voter a set of five pairs
        await Task.WhenAll(Enumerable.Range(0, 6).Select(async i => await (await server.NewPlayer().JoinAsync($"Author{i}")).PlateAsync("tarts")));
        var voters = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => server.NewPlayer().JoinAsync($"Voter{i}")));
        var ballots = new List<(Player Voter, string A, string B)>();
        foreach (var v in voters)
            foreach (var pair in await v.VoteItemsAsync())
                ballots.Add((v, pair!["voteA"]!["uuid"]!.GetValue<string>(), pair["voteB"]!["uuid"]!.GetValue<string>()));
        Assert.Equal(100, ballots.Count);

        // each ballot twice at once, once for each side: exactly one of the two may count
        var answers = await Task.WhenAll(ballots.SelectMany(b => new[] { b.Voter.VoteAsync(b.A, b.B), b.Voter.VoteAsync(b.B, b.A) }));
        Assert.True(100 == answers.Count(a => a.Status == System.Net.HttpStatusCode.OK),
            "server errors: " + string.Join("\n", server.Logs.Lines.Where(l => l.StartsWith("Error")).Take(3)));
        Assert.All(answers.Where(a => a.Status != System.Net.HttpStatusCode.OK), a => Assert.Equal(ErrorCodes.AlreadyVoted, a.ErrorCode));

        // the counters are recounted from the votes by the worker's rating fit
        await server.RunWorkerAsync();
        await using var db = server.Db();
        Assert.Equal(100, await db.Votes.CountAsync());
        Assert.Equal(200, await db.Photos.SumAsync(p => p.Comparisons));
        Assert.Equal(100, await db.Photos.SumAsync(p => p.Wins));
        foreach (var photo in await db.Photos.ToListAsync())
        {
            Assert.Equal(await db.Votes.CountAsync(v => v.PhotoLowId == photo.Id || v.PhotoHighId == photo.Id), photo.Comparisons);
            Assert.Equal(await db.Votes.CountAsync(v => v.WinnerId == photo.Id), photo.Wins);
        }
        Assert.Equal(0, await db.VoteIssues.CountAsync(i => !i.Judged));
        // voting moves nobody's balance
        foreach (var v in voters) Assert.Equal((1000, 20), await v.BalancesAsync());
    }

    [SkippableFact]
    public async Task HundredParallelClaimsPayEachResultOnce()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind);
        var ann = await server.NewPlayer().JoinAsync();
        // four results of Ann's in four scenes, all ready
        (await ann.EventAsync(EventKeys.DebugSetCompletedScenes, new JsonObject { ["SCENES"] = new JsonArray("tarts", "drinks", "icecream", "roast") })).Ok();
        var photos = new List<string>();
        foreach (var scene in new[] { "tarts", "drinks", "icecream", "roast" }) photos.Add(await ann.PlateAsync(scene));
        server.Time.Advance(TimeSpan.FromMinutes(3));
        await server.RunWorkerAsync();
        var before = await ann.BalancesAsync();

        // meanwhile other players spend and earn in parallel: their balances must not bleed into Ann's
        var others = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => server.NewPlayer().JoinAsync($"Other{i}")));
        var claims = Enumerable.Range(0, 100).Select(i => ann.ClaimAsync(photos[i % photos.Count]));
        var spends = others.Select(o => o.PlateAsync("tarts", new JsonObject { ["strawberry"] = 3, ["goldleaf"] = 1 }));
        var answers = await Task.WhenAll(claims);
        await Task.WhenAll(spends);
        Assert.All(answers, a => a.Ok());

        var paid = answers.Select(a => a.ScriptData["paid"]!).Select(p => (p["COINS"]!.GetValue<int>(), p["GEM"]!.GetValue<int>())).ToList();
        await using var db = server.Db();
        for (var k = 0; k < photos.Count; k++)
        {
            // of the 25 claims of one result, exactly one paid what the result records
            var photo = await db.Photos.SingleAsync(p => p.Id == photos[k]);
            var mine = paid.Where((_, i) => i % photos.Count == k).ToList();
            Assert.Equal(24, mine.Count(p => p == (0, 0)) - (photo.PaidCoins + photo.PaidGems == 0 ? 1 : 0));
        }
        var results = await db.Photos.Where(p => p.AccountId == ann.UserId).ToListAsync();
        Assert.All(results, r => Assert.True(r.Claimed));
        var expected = (before.Coins + results.Sum(r => r.PaidCoins), before.Gems + results.Sum(r => r.PaidGems));
        Assert.Equal(expected, await ann.BalancesAsync());
        Assert.Equal((paid.Sum(p => p.Item1), paid.Sum(p => p.Item2)), (results.Sum(r => r.PaidCoins), results.Sum(r => r.PaidGems)));
        // tarts pays 50 coins from 0.5 stars; drinks 2 gems from 1 star
        Assert.True(results.Single(r => r.SceneId == "tarts").PaidCoins == (results.Single(r => r.SceneId == "tarts").FinalStars >= 0.5f ? 50 : 0));
        foreach (var o in others) Assert.Equal((1000 - 30 + 150, 20 - 2), await o.BalancesAsync());
    }
}

public sealed class ConcurrencyTestsOnSqlite() : ConcurrencyTests(DbKind.Sqlite);
public sealed class ConcurrencyTestsOnPostgres() : ConcurrencyTests(DbKind.Postgres);
