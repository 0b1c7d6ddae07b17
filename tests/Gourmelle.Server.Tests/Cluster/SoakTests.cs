/*
 * Puts a cluster under mixed load, breaks it twice and then holds the database against what
 * clients were told. Voters, cooks, the fault script and a memory sampler run side by side until a
 * shared stopwatch reaches the end time. Try turns each call into an answer or null and logs
 * server errors with their time, while acknowledged votes, photos and claims go into concurrent
 * collections. After the run, errors are matched against the fault windows, the collections
 * against the tables, balances against the photo records, and late memory use against early.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server.tests.support;
using Npgsql;

namespace com.quorvane.server.tests.cluster;

/// <summary>
/// Rate limits are off because 48 players send from one machine and would otherwise run into them;
/// debug events are on so that cooks can end voting at once and claim.
/// </summary>
public sealed class SoakClusterFixture() : ClusterFixture(rateLimits: false, extra: ["--allow-debug-events"]);

/// <summary>
/// Mixed traffic through haproxy for a bounded time (GOURMELLE_SOAK_SECONDS, 60 by default), with a kill -9 of one
/// node and a restart of Redis in the middle: every acknowledged write is there afterwards, nothing but the fault
/// windows answers 5xx, and the surviving nodes' memory stays flat.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class SoakTests(SoakClusterFixture fixture) : IClassFixture<SoakClusterFixture>
{
    /// <summary>
    /// At is in seconds on the test's stopwatch, the same scale as the fault windows it is later
    /// compared with.
    /// </summary>
    private sealed record Failure(double At, string What);

    [SkippableFact]
    public async Task MixedTrafficThroughANodeKillAndARedisRestartLosesNothing()
    {
        var cluster = fixture.Require();
        // An unset or unreadable variable makes the parse fail and gives 60.
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("GOURMELLE_SOAK_SECONDS"), CultureInfo.InvariantCulture, out var s) ? s : 60;
        var via = cluster.Proxy.BaseAddress;
        var clock = Stopwatch.StartNew();
        var failures = new ConcurrentBag<Failure>();
        var faults = new ConcurrentBag<(double From, double To)>();
        var votes = new ConcurrentBag<(string Voter, string Winner, string Loser)>();
        var photos = new ConcurrentBag<string>();
        var claims = new ConcurrentDictionary<string, int>();

        // Returns the answer below status 300 and null otherwise, so callers record a write only
        // if it was acknowledged. Statuses from 500 and broken connections are logged as failures;
        // a 4xx just gives null.
        async Task<Answer?> Try(Player _, Func<Task<Answer>> call, string what)
        {
            try
            {
                var a = await call();
                // The form "what: 503 ..." matters, since the check after the run finds server
                // errors by searching for ": 5".
                if ((int)a.Status >= 500) failures.Add(new Failure(clock.Elapsed.TotalSeconds, $"{what}: {(int)a.Status} {a.Text}"));
                return (int)a.Status < 300 ? a : null;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                failures.Add(new Failure(clock.Elapsed.TotalSeconds, $"{what}: {e.Message}"));
                return null;
            }
        }

        // authors keep photos running to vote on
        var authors = await Task.WhenAll(Enumerable.Range(0, 24).Select(async i =>
        {
            var a = await new Player(via).JoinAsync($"Author{i}");
            photos.Add(await a.PlateAsync("tarts", new JsonObject { ["blueberries"] = 1 }));
            return a;
        }));
        // The stopwatch has been running since before the authors joined, so their set-up uses up
        // part of this time.
        var end = TimeSpan.FromSeconds(seconds);

        async Task Voter(int i)
        {
            var v = await new Player(via).JoinAsync($"Voter{i}");
            while (clock.Elapsed < end)
            {
                var set = await Try(v, () => v.EventAsync(EventKeys.GetVoteItems, new JsonObject { ["MAX_VOTES"] = 5 }), "GET_VOTE_ITEMS_SL");
                if (set == null) { await Task.Delay(100); continue; }
                var items = set.ScriptData["items"]!.AsArray();
                // An empty set means there is no pair to offer this voter, who stops early instead
                // of asking again and again.
                if (items.Count == 0) return;
                foreach (var pair in items)
                {
                    var (w, l) = (pair!["voteA"]!["uuid"]!.GetValue<string>(), pair["voteB"]!["uuid"]!.GetValue<string>());
                    // Recorded only after a successful answer. A vote whose answer was lost may
                    // still be stored, which is why the later check asks that recorded votes are
                    // in the table and not the reverse.
                    if (await Try(v, () => v.VoteAsync(w, l), "ADD_VOTE") != null) votes.Add((v.UserId, w, l));
                }
                await Try(v, async () => await Answer.FromAsync(await v.Http.GetAsync(ApiRoutes.Account)), "GET /account");
            }
        }

        // One round enters the scene, uploads a picture, stores the photo, ends voting and claims.
        // A failed step drops the round and starts a new one, leaving in the books whatever was
        // acknowledged up to then.
        async Task Cook(int i)
        {
            var c = await new Player(via).JoinAsync($"Cook{i}");
            while (clock.Elapsed < end)
            {
                if (await Try(c, () => c.EventAsync(EventKeys.EnterEvent, new JsonObject { ["EVENT_ID"] = "tarts" }), "ENTER_EVENT") == null) { await Task.Delay(200); continue; }
                string image;
                // The upload helper throws instead of returning an answer, so it cannot go through
                // Try and logs its failure here.
                try { image = await c.UploadAsync(); }
                catch (Exception e) when (e is InvalidOperationException or HttpRequestException)
                {
                    failures.Add(new Failure(clock.Elapsed.TotalSeconds, "upload: " + e.Message));
                    continue;
                }
                var stored = await Try(c, () => c.EventAsync(EventKeys.StorePhotoData, new JsonObject { ["DATA"] = Player.Record("tarts", image, new JsonObject { ["blueberries"] = 2 }) }), "STORE_PHOTO_DATA_V2");
                if (stored == null) continue;
                var photo = stored.ScriptData["uuid"]!.GetValue<string>();
                // Noted before the claim is tried, so a photo whose later steps fail must still be
                // found in the database.
                photos.Add(photo);
                if (await Try(c, () => c.EventAsync(EventKeys.DebugFinishVoting), "DEBUG_FINISH_VOTING") == null) continue;
                var claim = await Try(c, () => c.ClaimAsync(photo), "CLAIM_REWARD");
                if (claim != null) claims[photo] = claim.ScriptData["paid"]!["COINS"]!.GetValue<int>();
            }
        }

        // the faults, in the middle of the run; their windows allow errors
        async Task Faults()
        {
            // With 60 seconds the node dies about 20 seconds after the load starts and Redis
            // follows 10 seconds later.
            await Task.Delay(end / 3);
            var from = clock.Elapsed.TotalSeconds;
            cluster.Nodes[1].KillHard();
            // The window runs five seconds past the kill, leaving the proxy time to notice the
            // dead node; later errors count against the run.
            faults.Add((from, clock.Elapsed.TotalSeconds + 5));
            await Task.Delay(end / 6);
            from = clock.Elapsed.TotalSeconds;
            cluster.Redis.Kill();
            await Task.Delay(TimeSpan.FromSeconds(3));
            await cluster.Redis.StartAgainAsync();
            // Covers the three-second outage, the restart itself and five seconds of reconnecting.
            faults.Add((from, clock.Elapsed.TotalSeconds + 5));
        }

        // the surviving nodes' memory, every second
        var memory = new ConcurrentQueue<(double At, long Node1, long Node3)>();
        async Task Sample()
        {
            while (clock.Elapsed < end)
            {
                // Node 2, at index 1, is left out because it is killed during the run and not
                // started again.
                memory.Enqueue((clock.Elapsed.TotalSeconds, cluster.Nodes[0].Process.ResidentKb(), cluster.Nodes[2].Process.ResidentKb()));
                await Task.Delay(1000);
            }
        }

        await Task.WhenAll([.. Enumerable.Range(0, 16).Select(Voter), .. Enumerable.Range(0, 8).Select(Cook), Faults(), Sample()]);

        // Keeps failures that lie in no fault window and carry a 5xx status.
        var outside = failures.Where(f => !faults.Any(w => f.At >= w.From && f.At <= w.To) && f.What.Contains(": 5", StringComparison.Ordinal)).ToList();
        Assert.True(outside.Count == 0, "5xx outside the fault windows:\n" + string.Join("\n", outside.Take(10).Select(f => $"{f.At:0.0}s {f.What}")));

        await using var db = new NpgsqlConnection(cluster.DatabaseConnectionString);
        await db.OpenAsync();
        var storedVotes = await Rows(db, "SELECT \"VoterId\" || '|' || \"WinnerId\" || '|' || \"LoserId\" FROM votes");
        Assert.All(votes, v => Assert.Contains($"{v.Voter}|{v.Winner}|{v.Loser}", storedVotes));
        var storedPhotos = await Rows(db, "SELECT \"Id\" FROM photos");
        Assert.All(photos, p => Assert.Contains(p, storedPhotos));
        // The paid amount is part of the string, so a claim stored with another sum than the
        // client was told fails too.
        var paid = (await Rows(db, "SELECT \"Id\" || '|' || \"PaidCoins\" FROM photos WHERE \"Claimed\"")).ToHashSet();
        Assert.All(claims, c => Assert.Contains($"{c.Key}|{c.Value}", paid));
        // balances are exactly what the stored records say: starting 1000 coins, +100 and −spend per photo, + prizes paid
        var wrong = await Rows(db, """
            SELECT a."Id" || ' has ' || a."Coins" || ', records say ' || (1000 + COALESCE(SUM(100 - p."SpentCoins" + p."PaidCoins"), 0))
            FROM accounts a LEFT JOIN photos p ON p."AccountId" = a."Id"
            WHERE NOT a."IsCommunity" GROUP BY a."Id", a."Coins"
            HAVING a."Coins" <> 1000 + COALESCE(SUM(100 - p."SpentCoins" + p."PaidCoins"), 0)
            """);
        // The query returns just the accounts that do not add up. For example, one photo with 20
        // coins spent and a prize of 50 must leave 1000 + 100 - 20 + 50 = 1130; an account without
        // photos must have 1000.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // Without a minimum of traffic the checks above could pass on almost nothing; a much
        // shorter run may miss these numbers.
        Assert.True(votes.Count > 500 && claims.Count > 20, $"too little traffic: {votes.Count} votes, {claims.Count} claims");

        // flat: the last quarter's largest resident size within a half again of the second quarter's
        var samples = memory.ToList();
        foreach (var (name, pick) in new (string, Func<(double, long, long), long>)[] { ("node1", m => m.Item2), ("node3", m => m.Item3) })
        {
            // For 60 seconds this covers samples after 15 and up to 30, skipping the warm-up, and
            // the late window starts after 45. A window without samples gives 0 instead of making
            // Max throw.
            var early = samples.Where(m => m.At > seconds / 4.0 && m.At <= seconds / 2.0).Select(pick).DefaultIfEmpty(0).Max();
            var late = samples.Where(m => m.At > seconds * 3 / 4.0).Select(pick).DefaultIfEmpty(0).Max();
            // An early peak of 200000 KB allows up to 300000 KB late in the run.
            Assert.True(late <= early * 1.5, $"{name} grew from {early} KB to {late} KB");
        }
    }

    /// <summary>
    /// Reads the first column as text, so queries join several columns into one string and must not
    /// yield null.
    /// </summary>
    private static async Task<List<string>> Rows(NpgsqlConnection db, string sql)
    {
        await using var cmd = new NpgsqlCommand(sql, db);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<string>();
        while (await r.ReadAsync()) list.Add(r.GetString(0));
        return list;
    }
}
