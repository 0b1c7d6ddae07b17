using System.Net;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using Microsoft.EntityFrameworkCore;

namespace com.quorvane.server.tests;

/// <summary>Analytics intake and the rate limits.</summary>
public sealed class IntakeAndLimitTests
{
    [Fact]
    public async Task AnalyticsBatchesAreStoredAndBadOnesRefused()
    {
        await using var server = await TestServer.StartAsync();
        var ann = await server.NewPlayer().JoinAsync();
        var batch = new JsonObject
        {
            ["events"] = new JsonArray(
                new JsonObject { ["service"] = "events", ["name"] = "FTUE01_ENTER_NAME", ["parameters"] = new JsonObject { ["scene"] = "tarts" }, ["time"] = 1772366400.5 },
                new JsonObject { ["service"] = "install", ["name"] = "VOTE_FINISH", ["time"] = 1772366401 }),
        };
        Assert.Equal(HttpStatusCode.Accepted, (await ann.PostAsync(ApiRoutes.Analytics, batch)).Status);
        Assert.Equal(ErrorCodes.BadField, (await ann.PostAsync(ApiRoutes.Analytics, new JsonObject { ["events"] = new JsonArray(new JsonObject { ["name"] = "x", ["time"] = 1 }) })).ErrorCode);
        Assert.Equal(ErrorCodes.MissingField, (await ann.PostAsync(ApiRoutes.Analytics, new JsonObject())).ErrorCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await ann.PostAsync(ApiRoutes.Analytics, batch, auth: false)).Status);
        await using var db = server.Db();
        var stored = await db.Analytics.OrderBy(a => a.Id).ToListAsync();
        Assert.Equal(["FTUE01_ENTER_NAME", "VOTE_FINISH"], stored.Select(s => s.Name));
        Assert.Equal(ann.UserId, stored[0].AccountId);
        Assert.Contains("tarts", stored[0].Parameters);

    }

    [Fact]
    public async Task VotesEventsAndSignInsAreRateLimited()
    {
        await using var server = await TestServer.StartAsync(configure: o =>
        {
            o.RateLimits.Enabled = true;
            o.RateLimits.VoteBurst = 3;
            o.RateLimits.VotesPerSecond = 1;
            o.RateLimits.EventBurst = 5;
            o.RateLimits.EventsPerSecond = 1;
            o.RateLimits.SignInsPerMinute = 6;
        });
        var ann = await server.NewPlayer().JoinAsync();
        var bob = await server.NewPlayer().JoinAsync("Bob");
        var votes = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => ann.VoteAsync("a", "b")));
        Assert.Equal(3, votes.Count(v => v.Status == HttpStatusCode.TooManyRequests));
        Assert.All(votes.Where(v => v.Status == HttpStatusCode.TooManyRequests), v => Assert.Equal(ErrorCodes.RateLimited, v.ErrorCode));
        // limits are per player
        Assert.Equal(ErrorCodes.UnknownPhoto, (await bob.VoteAsync("a", "b")).ErrorCode);

        var events = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => ann.EventAsync(EventKeys.GetResults)));
        Assert.Equal(3, events.Count(e => e.Status == HttpStatusCode.TooManyRequests));

        // two sign-ins were spent joining; four more pass from this address, then it waits
        var signIns = new List<HttpStatusCode>();
        for (var i = 0; i < 6; i++) signIns.Add((await server.NewPlayer().SignInDeviceAsync()).Status);
        Assert.Equal(4, signIns.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(2, signIns.Count(s => s == HttpStatusCode.TooManyRequests));
    }
}
