/*
 * Checks the random helpers by what must hold for any draw: bounds, distances, counts and
 * membership. The point sampler is given a seeded generator, so its runs can be repeated;
 * shuffling and picking are given none, so their assertions name no exact order or pick.
 */
using com.quorvane.utils;
using U = com.quorvane.utils.Utils;

namespace Gourmelle.Game.Tests.Utils;

public class SamplingTests
{
    [Theory]
    [InlineData(1, 1f, 20f, 10f, 30)]
    [InlineData(2, 0.5f, 4f, 4f, 12)]
    [InlineData(3, 3f, 30f, 5f, 5)]
    public void Poisson_disc_samples_lie_in_the_rectangle_and_keep_the_minimum_distance(int seed, float radius, float width, float height, int needed)
    {
        var points = U.GeneratePoissonDistribution(radius, width, height, needed, new RandomGenerator(seed));
        Assert.NotEmpty(points);
        Assert.True(points.Count <= needed);
        foreach (var p in points)
        {
            Assert.InRange(p.x, 0f, width);
            Assert.InRange(p.y, 0f, height);
        }
        // Starting j at i + 1 compares each pair once; the 1e-4 of slack absorbs float rounding.
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
                Assert.True((points[i] - points[j]).magnitude >= radius - 1e-4f, $"{points[i]} and {points[j]} are closer than {radius}");
    }

    [Fact]
    public void Poisson_disc_sampling_stops_once_as_many_points_as_asked_are_active()
    {
        // A 20 × 20 area has room for far more than 40 points at distance 1, so the requested
        // count ends the run, not the space.
        var points = U.GeneratePoissonDistribution(1f, 20f, 20f, 40, new RandomGenerator(7));
        Assert.Equal(40, points.Count);
    }

    [Fact]
    public void Poisson_disc_sampling_returns_only_the_points_still_active_when_the_area_fills_first()
    {
        // a 3 × 3 area holds a handful of points: every one runs out of room and leaves the list
        var points = U.GeneratePoissonDistribution(1f, 3f, 3f, 50, new RandomGenerator(1));
        Assert.Empty(points);
    }

    [Fact]
    public void Shuffling_keeps_every_element_and_moves_them()
    {
        var original = Enumerable.Range(0, 50).ToArray();
        // Shuffling a clone keeps the original in order for both comparisons, even if the array is
        // shuffled in place.
        var shuffled = U.Shuffle((int[])original.Clone());
        Assert.Equal(original, shuffled.OrderBy(x => x));
        // An unchanged order could come up by chance, but only once in 50! shuffles.
        Assert.NotEqual(original, shuffled);
    }

    [Fact]
    public void Random_picks_stay_in_range()
    {
        var range = new IntRange(3, 6);
        // The upper bound 6 is excluded. With three possible values, 200 draws practically can't
        // miss one.
        var seen = Enumerable.Range(0, 200).Select(_ => range.GetRandom()).ToHashSet();
        Assert.Equal(new[] { 3, 4, 5 }, seen.OrderBy(x => x));
        var list = new List<string> { "tart", "roast" };
        Assert.Contains(U.RandomElement(list), list);
        Assert.Contains(U.RandomElement(list.ToArray()), list);
    }
}
