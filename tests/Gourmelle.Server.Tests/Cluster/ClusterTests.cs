/*
 * Shows that separate server nodes behave as one service: pushes, failed sign-ins, tokens, files
 * and the background-work lease are all checked across node borders. Tests address a node directly
 * when it matters which one does the work, and go through the proxy when any may answer. The
 * cluster is shared by the class, so the test that kills a node starts it again and waits for the
 * proxy at its end. Facts that HTTP does not show, such as the lease holder, are read straight
 * from the database.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;

namespace com.quorvane.server.tests.cluster;

/// <summary>
/// The takeover test needs the simulated players switched on, since their votes are its evidence
/// that background work is running.
/// </summary>
public sealed class CommunityClusterFixture() : ClusterFixture(community: true);

/// <summary>Three nodes behind haproxy on PostgreSQL and Redis: what one node does, every node sees.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterTests(CommunityClusterFixture fixture) : IClassFixture<CommunityClusterFixture>
{
    private static JsonObject Props => new() { ["blueberries"] = 1 };

    [SkippableFact]
    public async Task APushCausedOnNodeAReachesTheClientConnectedToNodeC()
    {
        var cluster = fixture.Require();
        var (a, c) = (cluster.Nodes[0], cluster.Nodes[2]);
        var ann = await new Player(a.BaseAddress).JoinAsync();
        // The token was issued through node A and is accepted here by node C. The connection is
        // started before the upload, so the push finds a listener.
        await using var listener = new PushListener(c.BaseAddress, ann.Token);
        await listener.Connection.StartAsync();

        var uploadId = await ann.UploadAsync();
        var (method, payload) = await listener.NextAsync();
        Assert.Equal(PushMethods.UploadCompleteMessage, method);
        Assert.Equal(uploadId, payload.GetProperty("uploadId").GetString());
    }

    [SkippableFact]
    public async Task ALockOutIsReachedThroughAlternatingNodes()
    {
        var cluster = fixture.Require();
        // A fresh name per run avoids a clash with accounts already in the shared database.
        var userName = "ann" + Guid.NewGuid().ToString("N")[..8];
        var ann = new Player(cluster.Proxy.BaseAddress);
        (await ann.PostAsync(ApiRoutes.AuthRegister, new JsonObject { ["userName"] = userName, ["password"] = "right-password", ["displayName"] = "Ann" }, auth: false)).Ok();
        // the client address, as haproxy forwards it; the nodes trust it from the proxy's address
        var address = $"203.0.113.{Random.Shared.Next(1, 250)}";

        // Posts straight to one node, past the proxy, and therefore sets the forwarded address
        // itself. All attempts carry the same address, as if one client were being spread over the
        // nodes.
        async Task<Answer> SignInAsync(int node, string password)
        {
            using var http = new HttpClient { BaseAddress = cluster.Nodes[node].BaseAddress };
            using var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.AuthLogin)
            {
                Content = new StringContent(new JsonObject { ["userName"] = userName, ["password"] = password }.ToJsonString(), System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", address);
            return await Answer.FromAsync(await http.SendAsync(request));
        }

        // five wrong passwords, one node after another: each node counting alone would allow five of its own
        for (var i = 0; i < 5; i++)
        {
            // The remainder sends the attempts to nodes 0, 1, 2, 0, 1, so no node sees more than
            // two of the five failures.
            var wrong = await SignInAsync(i % 3, "wrong-password");
            Assert.True(wrong.ErrorCode is ErrorCodes.BadCredentials, $"attempt {i + 1}: {wrong.Status} {wrong.Text}");
        }
        // The right password is refused on all three nodes, including the one that saw a single
        // failure, so the count must be shared.
        for (var node = 0; node < 3; node++)
        {
            var locked = await SignInAsync(node, "right-password");
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);
            Assert.Equal(ErrorCodes.LockedOut, locked.ErrorCode);
        }
    }

    [SkippableFact]
    public async Task AnUploadThroughNodeAIsDownloadedThroughNodeB()
    {
        var cluster = fixture.Require();
        var ann = await new Player(cluster.Nodes[0].BaseAddress).JoinAsync();
        var jpeg = Jpegs.Make(4242);
        var uploadId = await ann.UploadAsync(jpeg);

        var onB = new Player(cluster.Nodes[1].BaseAddress);
        // Reuses the token from node A, so this also checks that node B accepts a session it did
        // not open.
        onB.UseToken(ann.Token, ann.UserId);
        var file = (await Answer.FromAsync(await onB.Http.GetAsync(ApiRoutes.File(uploadId)))).Ok().Object;
        // A plain client without a token: the address itself has to be enough to fetch the file.
        using var http = new HttpClient();
        Assert.Equal(jpeg, await http.GetByteArrayAsync(file["url"]!.GetValue<string>()));
        // and through the proxy, from whichever node it picks, with the address node B signed
        var viaProxy = file["url"]!.GetValue<string>().Replace(cluster.Nodes[1].BaseAddress.ToString(), cluster.Proxy.BaseAddress.ToString());
        Assert.Equal(jpeg, await http.GetByteArrayAsync(viaProxy));
    }

    [SkippableFact]
    public async Task TheCommunityRunsOnOneNodeAndAnotherTakesOverWhenItDies()
    {
        var cluster = fixture.Require();
        string? holder = null;
        // The condition stores the name it found in holder, so the value is at hand when polling
        // ends. Null means that no unexpired lease was seen.
        Assert.True(await ClusterFixture.EventuallyAsync(async () => (holder = await HolderAsync()) != null, TimeSpan.FromSeconds(30)), "no node took the lease");
        // four players' photos for the simulated players to judge
        for (var i = 0; i < 4; i++)
        {
            var cook = await new Player(cluster.Proxy.BaseAddress).JoinAsync($"Cook{i}");
            await cook.PlateAsync("tarts", Props);
        }
        Assert.True(await ClusterFixture.EventuallyAsync(async () => await CommunityVotesAsync() > 0, TimeSpan.FromSeconds(30)), "the community never voted");
        Assert.Equal(8, await fixture.ScalarAsync<long>("SELECT count(*) FROM accounts WHERE \"IsCommunity\""));
        // Exactly one node may have logged that it holds the lease, and it must be the one the
        // database names. This has to be checked before the kill, after which a second node logs
        // the same.
        Assert.Equal([holder!], cluster.Nodes.Where(n => n.Log().Contains("holds the background-work lease")).Select(n => n.Name).ToList());

        var dead = cluster.Nodes.Single(n => n.Name == holder);
        // A hard kill gives the node no chance to hand the lease back, so the next holder can come
        // in only once it has lapsed.
        dead.KillHard();
        var clock = Stopwatch.StartNew();
        string? next = null;
        // Between expiry and takeover the query gives null, and before expiry it still gives the
        // dead node; the condition passes over both.
        Assert.True(await ClusterFixture.EventuallyAsync(async () => (next = await HolderAsync()) is { } h && h != holder, TimeSpan.FromSeconds(60)),
            "no node took over within a minute");
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), $"took over after {clock.Elapsed}");
        // the new holder's community judges a photo entered after the takeover
        var late = await new Player(cluster.Proxy.BaseAddress).JoinAsync("Late");
        // Votes on this photo cannot stem from the dead node, as the photo did not exist while it
        // ran.
        var photo = await late.PlateAsync("tarts", Props);
        // A vote stores its pair under a low and a high id, so the photo may stand in either
        // column and both are searched.
        Assert.True(await ClusterFixture.EventuallyAsync(async () => await fixture.ScalarAsync<long>(
            $"SELECT count(*) FROM votes v JOIN accounts a ON a.\"Id\" = v.\"VoterId\" WHERE a.\"IsCommunity\" AND (v.\"PhotoLowId\" = '{photo}' OR v.\"PhotoHighId\" = '{photo}')") > 0,
            TimeSpan.FromSeconds(30)), $"the community did not run on {next} after the takeover");
        // Still eight: the new holder takes up the existing community accounts instead of adding
        // its own set.
        Assert.Equal(8, await fixture.ScalarAsync<long>("SELECT count(*) FROM accounts WHERE \"IsCommunity\""));

        // The class shares the cluster and the other tests address nodes by index, so the killed
        // one must serve again before this test ends.
        await dead.StartAsync();
        await cluster.WaitUntilProxyServesAsync();
    }

    /// <summary>
    /// Looks only at a lease that has not expired, measured in Unix milliseconds on the test's
    /// clock. Without such a row the scalar helper returns null.
    /// </summary>
    private Task<string?> HolderAsync() => fixture.ScalarAsync<string?>(
        $"SELECT \"Holder\" FROM leases WHERE \"Name\" = 'background-work' AND \"ExpiresAt\" > {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");

    private Task<long> CommunityVotesAsync() =>
        fixture.ScalarAsync<long>("SELECT count(*) FROM votes v JOIN accounts a ON a.\"Id\" = v.\"VoterId\" WHERE a.\"IsCommunity\"");
}
