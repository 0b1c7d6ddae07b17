using com.quorvane.server.data;
using com.quorvane.server.tests.support;
using com.quorvane.server.voting;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;

namespace com.quorvane.server.tests;

/// <summary>
/// A voter whose picks the side of the screen or their speed explain counts less, smoothly and never to nothing on
/// a short run; a person picking photos keeps a weight of 1.
/// </summary>
public class VoterWeightTests
{
    /// <summary>Picks from a pattern: 'L' left, 'R' right, '?' unknown side; one every <paramref name="gapMs"/>, each right after its pair came.</summary>
    private static List<VoterWeights.Pick> Picks(string sides, long gapMs, bool timed = true) =>
        sides.Select((c, k) => new VoterWeights.Pick(c == '?' ? null : c == 'L', timed ? k * gapMs : null, (k + 1) * gapMs)).ToList();

    private static string Honest(int n, int seed)
    {
        var random = new Random(seed);
        return new string(Enumerable.Range(0, n).Select(_ => random.Next(2) == 0 ? 'L' : 'R').ToArray());
    }

    public static TheoryData<string, string, long, double, double> Cases => new()
    {
        // who, sides, ms between picks, lowest and highest weight
        { "honest, 60 picks", Honest(60, 1), 3000, 1, 1 },
        { "honest, 200 picks", Honest(200, 2), 2500, 1, 1 },
        { "honest with a lucky run of five", "LLLLL", 3000, 1, 1 },
        { "the community (no side, no timing)", new string('?', 50), 0, 1, 1 },
        { "left-clicker, one set", "LLLLL", 3000, 1, 1 },
        { "left-clicker, two sets", new string('L', 10), 3000, 0.5, 0.95 },
        { "left-clicker, forty picks", new string('L', 40), 3000, 0.001, 0.05 },
        { "right-clicker, forty picks", new string('R', 40), 3000, 0.001, 0.05 },
        { "fast tapper, one set", "LRRLR", 150, 0.5, 0.8 },
        { "fast tapper, six sets", Honest(30, 3), 150, 0, 0.05 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WeighsWhatTheSideOrTheSpeedExplains(string who, string sides, long gapMs, double lowest, double highest)
    {
        var weight = VoterWeights.Of(Picks(sides, gapMs, timed: !sides.Contains('?')));
        Assert.True(weight >= lowest && weight <= highest, $"{who}: {weight}");
    }

    [Fact]
    public void ALongerRunOfOneSideWeighsLessSmoothlyAndNeverNothing()
    {
        var weights = Enumerable.Range(1, 80).Select(n => VoterWeights.Of(Picks(new string('L', n), 3000))).ToList();
        for (var n = 1; n < weights.Count; n++)
        {
            Assert.True(weights[n] <= weights[n - 1], $"{n + 1} picks weigh more than {n}");
            Assert.True(weights[n - 1] - weights[n] < 0.2, $"a step from {n} to {n + 1} picks: {weights[n - 1]} → {weights[n]}");
        }
        Assert.All(weights, w => Assert.True(w > 0));
    }

    [Fact]
    public void AWeightCountsInTheFitAsThatManyVotes()
    {
        var twice = BradleyTerry.Solve(3, [new(0, 1), new(0, 1), new(1, 2)]);
        var weighted = BradleyTerry.Solve(3, [new(0, 1, 2.0), new(1, 2), new(2, 0, 0.0)]);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(twice.Scores[i], weighted.Scores[i], 6);
            Assert.Equal(twice.StandardErrors[i], weighted.StandardErrors[i], 6);
        }
    }
}

/// <summary>Through the server: the votes keep their side and timing, and the worker weighs their voters.</summary>
public abstract class VoterWeightServerTests(DbKind kind)
{
    [SkippableFact]
    public async Task ALeftClickersVotesCountLessAndAnHonestVotersDoNot()
    {
        Postgres.SkipUnlessConfigured(kind);
        await using var server = await TestServer.StartAsync(kind, configure: o => o.PairingSeed = 5);
        var photos = await server.EnterPhotosAsync(8);
        var (clicker, honest) = (await server.NewPlayer().JoinAsync("Lou"), await server.NewPlayer().JoinAsync("Ann"));

        // four sets each, a pick every 3 seconds: Lou always takes the left photo, Ann the higher-numbered one
        for (var set = 0; set < 4; set++)
            foreach (var voter in new[] { clicker, honest })
                foreach (var pair in await voter.VoteItemsAsync())
                {
                    server.Time.Advance(TimeSpan.FromSeconds(3));
                    var (a, b) = (pair!["voteA"]!["uuid"]!.GetValue<string>(), pair["voteB"]!["uuid"]!.GetValue<string>());
                    var pick = voter == clicker || string.CompareOrdinal(a, b) > 0 ? a : b;
                    (await voter.VoteAsync(pick, pick == a ? b : a)).Ok();
                }
        await server.RunWorkerAsync();

        await using var db = server.Db();
        var votes = await db.Votes.ToListAsync();
        Assert.All(votes, v => Assert.NotNull(v.IssuedAt));
        Assert.All(votes.Where(v => v.VoterId == clicker.UserId), v => Assert.True(v.PickedLeft));
        Assert.Contains(votes, v => v.VoterId == honest.UserId && v.PickedLeft == false);
        var weights = await db.Accounts.ToDictionaryAsync(a => a.Id, a => a.VoteWeight);
        Assert.Equal(1f, weights[honest.UserId]);
        Assert.InRange(weights[clicker.UserId], 0.01f, 0.5f);
        // the closing fit, with the stored weights, lies much nearer to Ann's votes alone than a fit counting Lou's in full
        var fit = await server.Services.GetRequiredService<RatingFit>().FitSceneAsync("tarts");
        var index = photos.Select((p, i) => (p, i)).ToDictionary(t => t.p, t => t.i);
        double[] Scores(IEnumerable<Vote> counted) =>
            BradleyTerry.Solve(photos.Count, counted.Select(v => new BradleyTerry.Judgement(index[v.WinnerId], index[v.LoserId])).ToList()).Scores;
        double Distance(IReadOnlyList<double> a, IReadOnlyList<double> b) => a.Zip(b, (x, y) => (x - y) * (x - y)).Sum();
        var anns = Scores(votes.Where(v => v.VoterId == honest.UserId));
        var weighed = Distance(photos.Select(p => (double)fit[p].Score).ToList(), anns);
        var unweighed = Distance(Scores(votes), anns);
        Assert.True(weighed < unweighed / 4, $"{weighed} against {unweighed}");
    }
}

public sealed class VoterWeightServerTestsOnSqlite() : VoterWeightServerTests(DbKind.Sqlite);
public sealed class VoterWeightServerTestsOnPostgres() : VoterWeightServerTests(DbKind.Postgres);
