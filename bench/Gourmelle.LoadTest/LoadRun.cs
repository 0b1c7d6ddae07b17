/*
 * Drives a server over HTTP with many concurrent clients and collects latencies, errors, log sizes
 * and CPU use into a Report. StartInProcessAsync can supply the server; RunAsync works against
 * whatever address the instance was given. RunAsync first enters the authors' photos and signs in
 * the voters, and only then starts the clock, so preparation stays out of the figures. The voters,
 * the log sampler and the CPU measurement then run side by side on the same warm-up and duration.
 * Requests share one HttpClient, and the helpers at the end turn an unsuccessful status into null,
 * which the client loop counts as an error.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.server;

namespace com.quorvane.loadtest;

/// <summary>
/// A bounded load run on loopback: N clients against a running server (in this process, a node, or a cluster's
/// proxy) that each sign in, then loop fetching a vote set, voting on every pair and refreshing their account,
/// until the time is up.
/// </summary>
/// <param name="label">what the run is against, for the table</param>
/// <param name="props">a prop of the scene "tarts" in the server's catalogue</param>
/// <param name="authors">photos entered before the run; a longer run needs more, or the voters run out of pairs</param>
/// <param name="wal">SQLite: the write-ahead log to sample</param>
internal sealed class LoadRun(Uri target, string label, string props, int clients, TimeSpan duration, TimeSpan warmup, int authors, string? wal = null)
{
    /// <summary>The test catalogue's server in this process, for the SQLite and PostgreSQL runs.</summary>
    public static async Task<RunningServer> StartInProcessAsync(DatabaseOptions database, string workDir)
    {
        // Creates missing parents too, among them the directory in which Program places the SQLite
        // file.
        Directory.CreateDirectory(workDir);
        var content = Path.Combine(workDir, "content");
        CatalogueFixture.Write(content);
        var options = ServerOptions.Embedded(Path.Combine(workDir, "data"));
        options.Database = database;
        options.ContentDirectory = content;
        options.CommunityEnabled = false;
        // the background work runs as in production: the ratings, counters and pairs out are its job
        options.WorkerInterval = TimeSpan.FromSeconds(5);
        // The clients send as fast as they are answered; refusals by a limiter would show up as
        // errors instead of throughput.
        options.RateLimits.Enabled = false;
        options.FtueVotingWindow = TimeSpan.FromHours(24);
        options.PasswordWorkFactor = 4;
        options.MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning;
        return await GourmelleServer.StartAsync(options);
    }

    public async Task<Report> RunAsync(CpuMeter? cpu = null)
    {
        // A client waits for each answer before its next request, so two connections per client
        // keep queueing for a connection out of the measured times.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = target, Timeout = TimeSpan.FromSeconds(30) };

        // authors with one running photo each in the same scene give every voter plenty of unjudged pairs
        var jpeg = TinyJpeg.Bytes;
        await Parallel.ForEachAsync(Enumerable.Range(0, authors), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            // The fresh GUID gives each run new accounts even when the database still holds those
            // of an earlier run.
            var token = await SignInAsync(http, $"load-author-{i:D4}-{Guid.NewGuid():N}", $"Author{i}");
            await EventAsync(http, token, EventKeys.EnterEvent, new JsonObject { [EventAttributes.EventId] = "tarts" });
            // The order matters: the upload needs the address returned here, and the photo data
            // stored below needs the uploadId that the upload returns.
            var url = (await PostAsync(http, token, ApiRoutes.FilesUploadUrl, new JsonObject()))!["uploadUrl"]!.GetValue<string>();
            using var form = new MultipartFormDataContent();
            var file = new ByteArrayContent(jpeg);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
            form.Add(file, "file", "a.jpg");
            var upload = await http.PostAsync(url, form);
            upload.EnsureSuccessStatusCode();
            var uploadId = JsonNode.Parse(await upload.Content.ReadAsStringAsync())!["uploadId"]!.GetValue<string>();
            await EventAsync(http, token, EventKeys.StorePhotoData, new JsonObject
            {
                [EventAttributes.Data] = new JsonObject
                {
                    ["eventID"] = "tarts", ["sceneDisplayTitle"] = "Tarts", ["filter"] = "none", ["props"] = new JsonObject { [props] = 1 },
                    ["timer"] = 60, ["photoImageID"] = uploadId, ["spentCoins"] = 0, ["spentGems"] = 0,
                },
            });
        });
        // Signing in the voters before the clock starts keeps the cost of sign-in out of the
        // warm-up and the measurement.
        var tokens = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => SignInAsync(http, $"load-voter-{i:D4}-{Guid.NewGuid():N}", $"Voter{i}")));

        var votes = new Recorder();
        var accounts = new Recorder();
        var sets = new Recorder();
        // Shared by all clients, hence the interlocked increments. It covers the warm-up as well,
        // whereas the recorders are handed the measured window with each time.
        var errors = 0;
        var start = Stopwatch.GetTimestamp();
        // Converts seconds to Stopwatch ticks: at a frequency of 1,000,000,000, a warm-up of 3 s
        // puts measureFrom 3,000,000,000 ticks after start, and end follows by the duration.
        var measureFrom = start + (long)(warmup.TotalSeconds * Stopwatch.Frequency);
        var end = measureFrom + (long)(duration.TotalSeconds * Stopwatch.Frequency);

        async Task Client(string token)
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                var (set, setTime) = await TimedAsync(() => EventAsync(http, token, EventKeys.GetVoteItems, new JsonObject { [EventAttributes.MaxVotes] = 5 }));
                // A failed fetch is retried at once while time remains, so a server that keeps
                // refusing raises the error count quickly.
                if (set == null) { Interlocked.Increment(ref errors); continue; }
                sets.Add(setTime, measureFrom, end);
                var items = set["scriptData"]!["items"]!.AsArray();
                // An empty set means this voter has no pairs left; the client stops for good while
                // the others carry on.
                if (items.Count == 0) break;
                foreach (var pair in items)
                {
                    // Leaves only the pair loop, so one account read still follows; its start lies
                    // after end, which the recorder can tell from the start stamp.
                    if (Stopwatch.GetTimestamp() >= end) break;
                    var a = pair!["voteA"]!["uuid"]!.GetValue<string>();
                    var b = pair["voteB"]!["uuid"]!.GetValue<string>();
                    var (vote, voteTime) = await TimedAsync(() => EventAsync(http, token, EventKeys.AddVote,
                        new JsonObject { [EventAttributes.PhotoId] = a, [EventAttributes.OtherPhotoId] = b }));
                    if (vote == null) Interlocked.Increment(ref errors);
                    else votes.Add(voteTime, measureFrom, end);
                }
                var (account, accountTime) = await TimedAsync(() => GetAsync(http, token, ApiRoutes.Account));
                if (account == null) Interlocked.Increment(ref errors);
                else accounts.Add(accountTime, measureFrom, end);
            }
        }

        // the SQLite log's size, once a second, while the clients run
        var walSizes = new List<(double Seconds, long Bytes)>();
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            // Without a log path the loop does not run and the list stays empty, which is how
            // Program knows to print no log summary.
            while (!sampling.IsCancellationRequested && wal != null)
            {
                walSizes.Add((Stopwatch.GetElapsedTime(start).TotalSeconds, File.Exists(wal) ? new FileInfo(wal).Length : 0));
                // Cancellation only cuts the wait short; swallowing it lets the loop condition end
                // the task, so awaiting the sampler does not throw.
                try { await Task.Delay(1000, sampling.Token); }
                catch (OperationCanceledException) { }
            }
        });
        var measuring = Task.Run(async () =>
        {
            // Waits out the warm-up so that the CPU figure covers the same span as the latencies.
            // It runs its full time even if the clients finish early, and yields null without a
            // meter.
            await Task.Delay(warmup);
            cpu?.Start();
            await Task.Delay(duration);
            return cpu?.Stop();
        });
        await Task.WhenAll(tokens.Select(t => Task.Run(() => Client(t))));
        var cores = await measuring;
        await sampling.CancelAsync();
        // The sampler must have finished before its list goes into the report, or it could still
        // be adding to it.
        await sampler;
        // Dropping the suffix gives the database file: "load.db-wal" becomes "load.db". A path
        // passed as wal therefore has to end in "-wal".
        var dbFile = wal?[..^"-wal".Length];
        var dbBytes = dbFile != null && File.Exists(dbFile) ? new FileInfo(dbFile).Length : 0;
        return new Report(label, clients, duration, votes.Summary(duration), accounts.Summary(duration), sets.Summary(duration), errors,
            walSizes, dbBytes, cores);
    }

    /// <summary>
    /// The time includes reading and parsing the answer, since call completes only after both. A
    /// connection failure becomes a null body, just like an unsuccessful status, so callers have
    /// one error case to check.
    /// </summary>
    private static async Task<(JsonNode? Body, (long Start, double Ms) Time)> TimedAsync(Func<Task<JsonNode?>> call)
    {
        var t0 = Stopwatch.GetTimestamp();
        JsonNode? body;
        try { body = await call(); }
        catch (HttpRequestException) { body = null; }
        return (body, (t0, Stopwatch.GetElapsedTime(t0).TotalMilliseconds));
    }

    /// <summary>
    /// The first request goes out without a token because it is the one that obtains it. A refusal
    /// leaves auth null and ends the run here instead of being counted as an error.
    /// </summary>
    private static async Task<string> SignInAsync(HttpClient http, string deviceId, string name)
    {
        var auth = await PostAsync(http, null, ApiRoutes.AuthDevice, new JsonObject { ["deviceId"] = deviceId });
        var token = auth!["authToken"]!.GetValue<string>();
        await PostAsync(http, token, ApiRoutes.AccountDetails, new JsonObject { ["displayName"] = name });
        return token;
    }

    /// <summary>
    /// A JsonObject can have only one parent, so callers must pass a new attributes object for each
    /// call.
    /// </summary>
    private static Task<JsonNode?> EventAsync(HttpClient http, string token, string key, JsonObject attributes) =>
        PostAsync(http, token, ApiRoutes.Event(key), new JsonObject { ["attributes"] = attributes });

    private static async Task<JsonNode?> PostAsync(HttpClient http, string? token, string route, JsonNode body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // A successful answer must carry JSON, as parsing an empty text throws; the body of an
        // unsuccessful one is dropped.
        return response.IsSuccessStatusCode ? JsonNode.Parse(text) : null;
    }

    private static async Task<JsonNode?> GetAsync(HttpClient http, string token, string route)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, route);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return response.IsSuccessStatusCode ? JsonNode.Parse(text) : null;
    }
}
