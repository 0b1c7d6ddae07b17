/*
 * Takes PostgreSQL and then Redis away from a running three-node cluster and checks what clients
 * see during and after the outage. Both tests share one cluster through the class fixture, so each
 * must bring back what it stopped before it ends. The database test counts acknowledged writes on
 * the client side, crashes the server and compares the counts with the tables after recovery. The
 * Redis test keeps a push connection open on one node while work happens on another, and expects
 * the missed push once Redis is back.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;

namespace com.quorvane.server.tests.cluster;

/// <summary>
/// The debug events must be allowed because the database test ends the voting period with
/// DebugFinishVoting, without which there would be nothing to claim yet.
/// </summary>
public sealed class FaultClusterFixture() : ClusterFixture(extra: ["--allow-debug-events"]);

/// <summary>The cluster when its database or its Redis goes away, and comes back.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterFaultTests(FaultClusterFixture fixture) : IClassFixture<FaultClusterFixture>
{
    /// <summary>
    /// Builds a new object on every read, as a JSON node can have only one parent and cannot be put
    /// into several requests.
    /// </summary>
    private static JsonObject Props => new() { ["blueberries"] = 1 };

    [SkippableFact]
    public async Task AcknowledgedWritesSurviveACrashOfTheDatabaseAndRequestsFailFastWhileItIsDown()
    {
        var cluster = fixture.Require();
        var via = cluster.Proxy.BaseAddress;
        var authors = new List<Player>();
        for (var i = 0; i < 6; i++) authors.Add(await new Player(via).JoinAsync($"Author{i}"));
        // Photos must exist before the voters ask for items, since the pairs to vote on are made
        // from them.
        foreach (var a in authors) await a.PlateAsync("tarts", Props);
        var voters = new List<Player>();
        for (var i = 0; i < 8; i++) voters.Add(await new Player(via).JoinAsync($"Voter{i}"));

        // votes and claims acknowledged right up to the crash
        var acknowledged = 0;
        // Voters run concurrently, hence the interlocked counter. A vote counts only when its
        // answer was OK, so the total is exactly what the server promised to keep.
        await Task.WhenAll(voters.Select(async v =>
        {
            foreach (var pair in await v.VoteItemsAsync())
                if ((await v.VoteAsync(pair!["voteA"]!["uuid"]!.GetValue<string>(), pair["voteB"]!["uuid"]!.GetValue<string>())).Status == HttpStatusCode.OK)
                    Interlocked.Increment(ref acknowledged);
        }));
        var claimer = authors[0];
        (await claimer.EventAsync(EventKeys.DebugFinishVoting)).Ok();
        var photo = (await claimer.ResultsAsync()).First().Key;
        var paid = (await claimer.ClaimAsync(photo)).Ok().ScriptData["paid"]!["COINS"]!.GetValue<int>();
        // Read after the claim and before the crash, so the comparison after recovery includes the
        // prize just paid.
        var balance = await claimer.BalancesAsync();
        cluster.Postgres.Crash();

        // while it is down: a clear 503 well within the request's time, never a hang
        var clock = Stopwatch.StartNew();
        // Sent through the proxy, so the 503 and its error code show that the outage reaches the
        // client as a proper answer.
        var down = await Answer.FromAsync(await voters[0].Http.GetAsync(ApiRoutes.Account));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, down.Status);
        Assert.Equal(ErrorCodes.Unavailable, down.ErrorCode);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"answered after {clock.Elapsed}");

        await cluster.Postgres.StartAgainAsync();
        // Polls because the nodes need time to reconnect; failed attempts inside the 20 seconds
        // are simply repeated.
        Assert.True(await ClusterFixture.EventuallyAsync(async () => (await Answer.FromAsync(await voters[0].Http.GetAsync(ApiRoutes.Account))).Status == HttpStatusCode.OK,
            TimeSpan.FromSeconds(20)), "requests did not succeed again once the database was back");
        // Equality catches lost votes and surplus ones alike. It counts the whole table, so
        // another test in this class that stored votes would break it.
        Assert.Equal(acknowledged, await fixture.ScalarAsync<long>("SELECT count(*) FROM votes"));
        // Guards against an empty success: with eight voters, 30 votes means nearly four each.
        Assert.True(acknowledged >= 30, $"only {acknowledged} votes were acknowledged");
        Assert.Equal(balance, await claimer.BalancesAsync());
        Assert.Equal(paid, await fixture.ScalarAsync<int>($"SELECT \"PaidCoins\" FROM photos WHERE \"Id\" = '{photo}' AND \"Claimed\""));
    }

    [SkippableFact]
    public async Task WithoutRedisRequestsKeepWorkingAndPushCatchesUpWhenItReturns()
    {
        var cluster = fixture.Require();
        var (a, c) = (cluster.Nodes[0], cluster.Nodes[2]);
        // Ann works on node A while her listener hangs on node C, so a push for her has to cross
        // between nodes.
        var ann = await new Player(a.BaseAddress).JoinAsync();
        // reconnecting by itself, as the game's client does
        await using var listener = new PushListener(c.BaseAddress, ann.Token, reconnect: true);
        await listener.Connection.StartAsync();

        cluster.Redis.Kill();
        try
        {
            using var http = new HttpClient { BaseAddress = c.BaseAddress };
            Assert.True(await ClusterFixture.EventuallyAsync(async () =>
                (await Answer.FromAsync(await http.GetAsync(ApiRoutes.Ready))).Object["redis"]!.GetValue<string>() == "failing", TimeSpan.FromSeconds(10)));
            // Readiness stays at 200 although its body reports Redis as failing: losing Redis must
            // not take a node out of service.
            var ready = await Answer.FromAsync(await http.GetAsync(ApiRoutes.Ready));
            Assert.Equal(HttpStatusCode.OK, ready.Status);
            // sign-in, events and uploads go on from the database alone
            var bob = await new Player(cluster.Proxy.BaseAddress).JoinAsync("Bob");
            await bob.PlateAsync("tarts", Props);
            // Uploaded while Redis is down, so its push cannot arrive yet; the listener is read
            // only after the restart and must then deliver this very upload id.
            var uploadId = await ann.UploadAsync();
            Assert.True(a.Log().Contains("counted by this node alone"), "node A gave no warning of its own counting");

            await cluster.Redis.StartAgainAsync();
            var (method, payload) = await listener.NextAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(PushMethods.UploadCompleteMessage, method);
            Assert.Equal(uploadId, payload.GetProperty("uploadId").GetString());
        }
        finally
        {
            // Reached with Redis still down if an assertion failed before the restart above; the
            // other test on this cluster needs it running.
            if (!await RedisAnswersAsync(cluster)) await cluster.Redis.StartAgainAsync();
        }
        // Waiting for node A to report "ok" keeps the next test from starting on a node that still
        // works without Redis.
        Assert.True(await ClusterFixture.EventuallyAsync(async () =>
        {
            using var http = new HttpClient { BaseAddress = a.BaseAddress };
            return (await Answer.FromAsync(await http.GetAsync(ApiRoutes.Ready))).Object["redis"]!.GetValue<string>() == "ok";
        }, TimeSpan.FromSeconds(20)), "node A did not see Redis again");
    }

    /// <summary>
    /// Tests only whether something accepts a TCP connection on the port; a refused connection
    /// counts as not running.
    /// </summary>
    private static async Task<bool> RedisAnswersAsync(testcluster.TestCluster cluster)
    {
        try
        {
            using var c = new System.Net.Sockets.TcpClient();
            await c.ConnectAsync(IPAddress.Loopback, cluster.Redis.Port);
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }
}
