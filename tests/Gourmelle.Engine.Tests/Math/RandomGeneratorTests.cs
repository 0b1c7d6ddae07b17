/*
 * Checks that RandomGenerator is repeatable and that its samples stay within their limits. A seed
 * or a saved state fixes what follows, and each draw moves the generator on, so the order and
 * number of draws in these tests are part of what they check. The tests use their own instances
 * except the last, which reseeds the static shared one.
 */
using com.quorvane.engine.math;
using Xunit;

namespace Gourmelle.Engine.Tests.Math;

public class RandomGeneratorTests
{
    [Theory]
    [InlineData(42, new uint[] { 0xf3001c1b, 0xae3578fa, 0x6556926b, 0x9c365c9b })]
    [InlineData(-7, new uint[] { 0x86572ef0, 0xd43fcaca })]
    public void A_seed_gives_a_fixed_sequence(int seed, uint[] expected)
    {
        // Pinned values: saved games and replays depend on the sequence never changing.
        var rng = new RandomGenerator(seed);
        foreach (uint value in expected) Assert.Equal(value, rng.NextUInt());
    }

    [Fact]
    public void Same_seed_same_sequence_and_different_seeds_differ()
    {
        var a = new RandomGenerator(1234);
        var b = new RandomGenerator(1234);
        var c = new RandomGenerator(1235);
        var fromA = Enumerable.Range(0, 50).Select(_ => a.Range(0f, 100f)).ToArray();
        var fromB = Enumerable.Range(0, 50).Select(_ => b.Range(0f, 100f)).ToArray();
        var fromC = Enumerable.Range(0, 50).Select(_ => c.Range(0f, 100f)).ToArray();
        Assert.Equal(fromA, fromB);
        Assert.NotEqual(fromA, fromC);

        // Reseeding a used generator must bring it back to the first draw, with nothing left from
        // the fifty before.
        a.InitState(1234);
        Assert.Equal(fromA[0], a.Range(0f, 100f));
    }

    [Fact]
    public void Restoring_the_state_resumes_the_same_sequence()
    {
        var rng = new RandomGenerator(99);
        for (int i = 0; i < 10; i++) rng.NextFloat();
        RandomGenerator.State saved = rng.state;
        // ToArray makes the draws happen here. Select is lazy, and without it they would run only
        // after the state had been changed.
        var expected = Enumerable.Range(0, 20).Select(_ => rng.Range(0, 1000)).ToArray();

        // These draws move the generator away from the saved point, so the comparison passes only
        // if the restore works. The saved state must be a snapshot that later draws do not alter.
        for (int i = 0; i < 7; i++) rng.NextFloat();
        rng.state = saved;
        Assert.Equal(expected, Enumerable.Range(0, 20).Select(_ => rng.Range(0, 1000)).ToArray());

        var other = new RandomGenerator(saved);
        Assert.Equal(expected[0], other.Range(0, 1000));
        // A default State is refused with an ArgumentException.
        Assert.Throws<ArgumentException>(() => rng.state = default);
    }

    [Fact]
    public void Ranges_stay_in_bounds_and_reach_every_integer()
    {
        var rng = new RandomGenerator(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The second bound is exclusive for integers, so this yields -3 to 3, the seven values
            // counted after the loop.
            int v = rng.Range(-3, 4);
            Assert.InRange(v, -3, 3);
            seen.Add(v);

            float f = rng.NextFloat();
            Assert.True(f >= 0f && f < 1f, $"NextFloat gave {f}");
            Assert.InRange(rng.Range(2.5f, 3.5f), 2.5f, 3.5f);
            // With the bounds reversed the first is still included and the second still excluded:
            // 10 down to 6.
            Assert.InRange(rng.Range(10, 5), 6, 10);
        }
        Assert.Equal(7, seen.Count);
        // An empty range returns its first bound instead of throwing.
        Assert.Equal(5, rng.Range(5, 5));
        Assert.Equal(int.MinValue, new RandomGenerator(1).Range(int.MinValue, int.MinValue + 1));
    }

    [Fact]
    public void Geometric_samples_have_the_right_lengths()
    {
        var rng = new RandomGenerator(77);
        for (int i = 0; i < 500; i++)
        {
            // Reading such a property draws a new sample, so the two lines test different points.
            Assert.True(rng.insideUnitCircle.sqrMagnitude <= 1f);
            Assert.True(rng.insideUnitSphere.sqrMagnitude <= 1f);
            MathAssert.Near(1f, rng.onUnitSphere.magnitude, 1e-5f);
            Quaternion q = rng.rotation;
            MathAssert.Near(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 1e-5f);
        }
    }

    [Fact]
    public void Shared_generator_can_be_reseeded()
    {
        // The generator is static, so a draw from elsewhere between the reseed and the read would
        // shift the value.
        RandomGenerator.shared.InitState(8);
        float first = RandomGenerator.shared.value;
        Assert.Equal(new RandomGenerator(8).NextFloat(), first);
    }
}
