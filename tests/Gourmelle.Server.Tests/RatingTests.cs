using com.quorvane.server.voting;

namespace com.quorvane.server.tests;

/// <summary>Bradley–Terry with a Gaussian prior, and the mapping to stars.</summary>
public class RatingTests
{
    private static List<BradleyTerry.Judgement> Votes(params (int W, int L, int Times)[] tallies) =>
        tallies.SelectMany(s => Enumerable.Repeat(new BradleyTerry.Judgement(s.W, s.L), s.Times)).ToList();

    [Fact]
    public void DoesNotDependOnTheOrderOfTheVotes()
    {
        var votes = Votes((0, 1, 5), (1, 0, 2), (1, 2, 4), (2, 3, 3), (3, 0, 1), (0, 2, 2));
        var first = BradleyTerry.Solve(4, votes);
        var random = new Random(3);
        for (var k = 0; k < 5; k++)
        {
            var shuffled = votes.OrderBy(_ => random.Next()).ToList();
            var again = BradleyTerry.Solve(4, shuffled);
            for (var i = 0; i < 4; i++) Assert.Equal(first.Scores[i], again.Scores[i], 6);
        }
    }

    [Fact]
    public void SparseAndOneSidedVotesStillHaveAFiniteUniqueSolution()
    {
        // photo 0 always wins, photos 4 and 5 were never compared with the rest: no maximum without the prior
        var fit = BradleyTerry.Solve(6, Votes((0, 1, 10), (0, 2, 3), (4, 5, 1)));
        Assert.All(fit.Scores, s => Assert.True(double.IsFinite(s)));
        Assert.True(fit.Scores[0] > fit.Scores[1]);
        Assert.True(fit.Scores[4] > fit.Scores[5]);
        Assert.Equal(0, fit.Scores[3], 9);
        // a photo nobody judged keeps the prior's uncertainty, one judged often is known better
        Assert.Equal(1.0, fit.StandardErrors[3], 9);
        Assert.True(fit.StandardErrors[0] < fit.StandardErrors[4]);
    }

    [Fact]
    public void MoreWinsMeanMoreStars()
    {
        // a ladder: each photo beats every one below it most of the time
        var votes = new List<BradleyTerry.Judgement>();
        for (var i = 0; i < 8; i++)
        for (var j = i + 1; j < 8; j++)
        {
            votes.AddRange(Enumerable.Repeat(new BradleyTerry.Judgement(j, i), 3));
            votes.Add(new BradleyTerry.Judgement(i, j));
        }
        var stars = StarRule.Stars(BradleyTerry.Solve(8, votes));
        for (var i = 1; i < 8; i++) Assert.True(stars[i] >= stars[i - 1], $"photo {i} below {i - 1}");
        Assert.Equal(1.0f, stars[0]);
        Assert.Equal(5.0f, stars[7]);
        Assert.All(stars, s => Assert.Equal(0, s * 2 % 1, 5));
    }

    /// <summary>Nine photos in a ladder: each photo and the next one judged <paramref name="rounds"/> times four, the better winning three of the four.</summary>
    private static float[] LadderStars(int rounds)
    {
        var votes = new List<BradleyTerry.Judgement>();
        for (var r = 0; r < rounds; r++)
        for (var i = 0; i < 8; i++)
        {
            votes.AddRange(Enumerable.Repeat(new BradleyTerry.Judgement(i + 1, i), 3));
            votes.Add(new BradleyTerry.Judgement(i, i + 1));
        }
        return StarRule.Stars(BradleyTerry.Solve(9, votes));
    }

    [Theory]
    // rounds, the range of the worst photo's stars and of the best one's
    [InlineData(0, 3.0f, 3.0f, 3.0f, 3.0f)]
    [InlineData(1, 2.0f, 2.5f, 3.5f, 4.0f)]
    [InlineData(3, 1.0f, 1.0f, 5.0f, 5.0f)]
    public void StarsStayNearTheMiddleOnThinEvidenceAndSpreadOnStrong(int rounds, float worstFrom, float worstTo, float bestFrom, float bestTo)
    {
        var stars = LadderStars(rounds);
        Assert.True(stars[0] >= worstFrom && stars[0] <= worstTo && stars[8] >= bestFrom && stars[8] <= bestTo, string.Join(", ", stars));
        for (var i = 1; i < 9; i++) Assert.True(stars[i] >= stars[i - 1], $"photo {i} below {i - 1}: {string.Join(", ", stars)}");
    }

    [Fact]
    public void AnUnjudgedPhotoAmongJudgedOnesSitsInTheMiddle()
    {
        // photo 9 was entered just now: whatever the others did, it has 3 stars until it is judged
        var votes = Votes((1, 0, 3), (2, 1, 3), (3, 2, 3), (4, 3, 3), (5, 4, 3), (6, 5, 3), (7, 6, 3), (8, 7, 3));
        Assert.Equal(3.0f, StarRule.Stars(BradleyTerry.Solve(10, votes))[9]);
        Assert.Equal(StarRule.Unjudged(10), StarRule.Stars(BradleyTerry.Solve(10, []))[0]);
        Assert.Equal(StarRule.Unjudged(3), StarRule.Stars(BradleyTerry.Solve(3, []))[0]);
    }

    [Fact]
    public void FewPhotosUseTheFallbackAroundTheMiddle()
    {
        // two photos nobody judged: 2.5 each; one vote between them lifts the winner and lowers the loser
        Assert.Equal([2.5f, 2.5f], StarRule.Stars(BradleyTerry.Solve(2, [])));
        var stars = StarRule.Stars(BradleyTerry.Solve(2, Votes((0, 1, 1))));
        Assert.True(stars[0] > 2.5f && stars[1] < 2.5f, $"{stars[0]} / {stars[1]}");
    }

    [Fact]
    public void CautiousScoreRanksTheLessCertainPhotoLower()
    {
        // photos 0 and 1 both won every comparison, 0 many more times: same direction, less doubt about 0
        var votes = Votes((0, 2, 8), (0, 3, 8), (1, 4, 1), (2, 3, 1), (3, 4, 1), (4, 2, 1));
        var stars = StarRule.Stars(BradleyTerry.Solve(5, votes));
        Assert.True(stars[0] > stars[1]);
    }
}
