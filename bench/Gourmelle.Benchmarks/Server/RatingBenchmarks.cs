using BenchmarkDotNet.Attributes;
using com.quorvane.server.voting;

namespace com.quorvane.benchmarks.server;

/// <summary>
/// Fitting one scene's ratings, as the server does for every running event on each worker run and when a window
/// closes: photos × votes per photo, with votes following a hidden quality so the fit has something to find.
/// </summary>
[MemoryDiagnoser]
public class RatingBenchmarks
{
    private List<BradleyTerry.Judgement> _votes = [];

    [Params(50, 1000, 5000)]
    public int Photos { get; set; }

    [Params(10)]
    public int VotesPerPhoto { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1);
        var quality = Enumerable.Range(0, Photos).Select(_ => random.NextDouble() * 3).ToArray();
        _votes = new List<BradleyTerry.Judgement>(Photos * VotesPerPhoto / 2);
        for (var k = 0; k < Photos * VotesPerPhoto / 2; k++)
        {
            var a = random.Next(Photos);
            var b = (a + 1 + random.Next(Photos - 1)) % Photos;
            var aWins = random.NextDouble() < 1 / (1 + Math.Exp(quality[b] - quality[a]));
            _votes.Add(aWins ? new(a, b) : new(b, a));
        }
    }

    [Benchmark]
    public float[] FitAndStars() => StarRule.Stars(BradleyTerry.Solve(Photos, _votes));
}
