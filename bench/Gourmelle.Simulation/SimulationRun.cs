using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.loadtest;
using com.quorvane.server;
using com.quorvane.server.data;
using com.quorvane.server.voting;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace com.quorvane.simulation;

/// <summary>
/// One seeded run: the real server in this process on a SQLite file, 40 photos of hidden quality in one event, 60
/// voters asking for vote sets and voting through the real API on loopback, the background worker every 5 seconds.
/// Time is simulated: one event at a time, in time order (so that a run is the same every time for its seed), the
/// clock set to each event's time; voters judging "at once" hold their sets at the same time, as players do.
/// </summary>
internal sealed class SimulationRun(Scenario scenario, int seed)
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan WorkerEvery = TimeSpan.FromSeconds(5);
    private const string Scene = "tarts";

    private readonly Random _random = new(seed);
    private readonly Dictionary<string, double> _quality = new(StringComparer.Ordinal);
    private HttpClient _http = null!;

    public async Task<RunResult> RunAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gourmelle-sim-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var content = Path.Combine(dir, "content");
            CatalogueFixture.Write(content);
            var clock = new SimClock(Start);
            var options = ServerOptions.Embedded(Path.Combine(dir, "data"));
            options.ContentDirectory = content;
            options.CommunityEnabled = false;
            options.WorkerInterval = null;
            options.RateLimits.Enabled = false;
            options.WarmUp = false;
            options.Time = clock;
            options.PairingSeed = seed;
            options.LoggerProvider = NullLoggerProvider.Instance;
            await using var server = await GourmelleServer.StartAsync(options);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            _http = http;
            var db = server.Services.GetRequiredService<Db>();

            var photos = await EnterPhotosAsync(db);
            var voters = await SignInVotersAsync();
            await VoteAsync(server, clock, voters);
            await server.RunWorkerOnceAsync();
            return await MeasureAsync(server, db, photos, voters.Where(v => v.LeftClicker).Select(v => v.Id).ToHashSet());
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>The photos go straight into the database with ids of the run's own, so that a seed gives the same run every time.</summary>
    private async Task<List<string>> EnterPhotosAsync(Db db)
    {
        var ids = new List<string>();
        await using var x = db.Create();
        var ends = (Start + TimeSpan.FromHours(24)).ToUnixTimeMilliseconds();
        for (var i = 0; i < Scenario.Photos; i++)
        {
            var id = $"sim-photo-{i:D3}";
            ids.Add(id);
            _quality[id] = Gaussian();
            x.Photos.Add(new Photo
            {
                Id = id, AccountId = $"sim-author-{i:D3}", AuthorName = $"Author {i}", SceneId = Scene, UploadId = $"sim-upload-{i:D3}",
                SubmittedAt = Start.ToUnixTimeMilliseconds(), VotingEndsAt = ends, PlateNumber = 5,
            });
        }
        await x.SaveChangesAsync();
        return ids;
    }

    private async Task<List<Voter>> SignInVotersAsync()
    {
        var spam = (int)Math.Round(Scenario.Voters * scenario.SpamShare);
        var leftClickers = Enumerable.Range(0, Scenario.Voters).OrderBy(_ => _random.Next()).Take(spam).ToHashSet();
        var voters = new List<Voter>();
        for (var i = 0; i < Scenario.Voters; i++)
        {
            var auth = await PostAsync(null, ApiRoutes.AuthDevice, new JsonObject { ["deviceId"] = $"simulated-voter-{seed:D6}-{i:D4}" });
            voters.Add(new Voter(auth!["userId"]!.GetValue<string>(), auth["authToken"]!.GetValue<string>(), leftClickers.Contains(i),
                leftClickers.Contains(i) && scenario.SpamClicksFast));
        }
        return voters;
    }

    /// <summary>The event loop: the earliest of the voters' next steps and the worker's next run, until enough votes are in.</summary>
    private async Task VoteAsync(RunningServer server, SimClock clock, List<Voter> voters)
    {
        var queue = new PriorityQueue<int, (DateTimeOffset At, int Order)>();
        var order = 0;
        const int worker = -1;
        queue.Enqueue(worker, (Start + WorkerEvery, order++));
        if (scenario.OneAtATime) queue.Enqueue(0, (Start + voters[0].Pause(_random), order++));
        else
            for (var i = 0; i < voters.Count; i++)
                queue.Enqueue(i, (Start + TimeSpan.FromSeconds(10 * _random.NextDouble()), order++));

        var votes = 0;
        while (votes < scenario.TargetVotes && queue.TryDequeue(out var who, out var when))
        {
            clock.MoveTo(when.At);
            if (who == worker)
            {
                await server.RunWorkerOnceAsync();
                queue.Enqueue(worker, (when.At + WorkerEvery, order++));
                continue;
            }
            var voter = voters[who];
            if (voter.Pairs.Count == 0)
            {
                var set = await EventAsync(voter.Token, EventKeys.GetVoteItems, new JsonObject { [EventAttributes.MaxVotes] = 5 });
                foreach (var pair in set?["scriptData"]?["items"]?.AsArray() ?? [])
                    voter.Pairs.Enqueue((pair!["voteA"]!["uuid"]!.GetValue<string>(), pair["voteB"]!["uuid"]!.GetValue<string>()));
                var next = voter.Pairs.Count > 0 ? voter.FirstLook(_random) : TimeSpan.FromSeconds(30);
                queue.Enqueue(who, (when.At + next, order++));
                continue;
            }
            var (left, right) = voter.Pairs.Dequeue();
            var winner = voter.Pick(left, right, id => _quality[id], _random);
            var answer = await EventAsync(voter.Token, EventKeys.AddVote,
                new JsonObject { [EventAttributes.PhotoId] = winner, [EventAttributes.OtherPhotoId] = winner == left ? right : left });
            if (answer != null) votes++;
            if (voter.Pairs.Count > 0) queue.Enqueue(who, (when.At + voter.Think(_random), order++));
            else if (scenario.OneAtATime)
            {
                var nextVoter = (who + 1) % voters.Count;
                queue.Enqueue(nextVoter, (when.At + voters[nextVoter].Pause(_random), order++));
            }
            else queue.Enqueue(who, (when.At + voter.Pause(_random), order++));
        }
    }

    /// <param name="leftClickers">whose votes the reference fit leaves out</param>
    private async Task<RunResult> MeasureAsync(RunningServer server, Db db, List<string> photos, HashSet<string> leftClickers)
    {
        await using var x = db.Create();
        var votes = await x.Votes.AsNoTracking().Select(v => new { v.WinnerId, v.LoserId, v.PhotoLowId, v.PhotoHighId, v.VoterId }).ToListAsync();
        var stars = await x.Photos.AsNoTracking().ToDictionaryAsync(p => p.Id, p => (double)p.ProvisionalStars);
        var scores = await server.Services.GetRequiredService<RatingFit>().FitSceneAsync(Scene);
        var quality = photos.Select(p => _quality[p]).ToList();
        var bands = Measures.TrueBands(quality);
        var comparisons = photos.Select(p => votes.Count(v => v.WinnerId == p || v.LoserId == p)).ToList();
        var errors = photos.Select((p, i) => Math.Abs(stars[p] - bands[i])).ToList();
        // what the honest votes alone can tell: the bound on what weighing the left-clickers down can give back
        var index = photos.Select((p, i) => (p, i)).ToDictionary(t => t.p, t => t.i, StringComparer.Ordinal);
        var honest = BradleyTerry.Solve(photos.Count, votes.Where(v => !leftClickers.Contains(v.VoterId))
            .Select(v => new BradleyTerry.Judgement(index[v.WinnerId], index[v.LoserId])).ToList());
        var (referenceCorrelation, referenceError) = BalancedReference(quality, bands, votes.Count);
        return new RunResult(
            comparisons.Average(),
            Measures.Spearman(photos.Select(p => (double)scores[p].Score).ToList(), quality),
            leftClickers.Count > 0 ? Measures.Spearman(honest.Scores, quality) : double.NaN,
            errors.Average(),
            errors.Count(e => e >= 1 - 1e-6) / (double)photos.Count,
            stars[photos[quality.IndexOf(quality.Max())]], stars[photos[quality.IndexOf(quality.Min())]], photos.Count(p => stars[p] >= 5),
            comparisons.Min(), comparisons.Max(), votes.Count,
            votes.Select(v => (v.PhotoLowId, v.PhotoHighId)).Distinct().Count(),
            referenceCorrelation, referenceError);
    }

    /// <summary>
    /// What the same number of honest votes can tell at best without choosing pairs by their outcome: the photos
    /// judged in rounds of random pairs (every photo once a round, so exposure is exactly even), fitted and starred
    /// by the server's own rule. The server's figures are measured against this rather than against 1.
    /// </summary>
    private (double Correlation, double StarError) BalancedReference(List<double> quality, double[] bands, int votes)
    {
        // a stream of its own, so that the reference does not shift the run's own draws
        var random = new Random(seed + 1_000_003);
        var judgements = new List<BradleyTerry.Judgement>();
        var order = Enumerable.Range(0, quality.Count).ToArray();
        while (judgements.Count < votes)
        {
            random.Shuffle(order);
            for (var k = 0; k + 1 < order.Length && judgements.Count < votes; k += 2)
            {
                var (a, b) = (order[k], order[k + 1]);
                var aWins = random.NextDouble() < 1 / (1 + Math.Exp(-Scenario.Slope * (quality[a] - quality[b])));
                judgements.Add(aWins ? new BradleyTerry.Judgement(a, b) : new BradleyTerry.Judgement(b, a));
            }
        }
        var fit = BradleyTerry.Solve(quality.Count, judgements);
        var stars = StarRule.Stars(fit);
        return (Measures.Spearman(fit.Scores, quality), stars.Select((s, i) => Math.Abs(s - bands[i])).Average());
    }

    private double Gaussian() => Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble());

    private Task<JsonNode?> EventAsync(string token, string key, JsonObject attributes) =>
        PostAsync(token, ApiRoutes.Event(key), new JsonObject { ["attributes"] = attributes });

    private async Task<JsonNode?> PostAsync(string? token, string route, JsonNode body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        return response.IsSuccessStatusCode ? JsonNode.Parse(await response.Content.ReadAsStringAsync()) : null;
    }
}
