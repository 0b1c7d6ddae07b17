/*
 * Checks MipChain, which lays an image and its ever smaller levels end to end in one flat Color32
 * array, down to a single pixel. Levels and Length give the shape of that array and Build fills
 * it. The Build helper at the end sizes the array with Length, so the tests can index into the
 * chain by level offset.
 */
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

public class MipChainTests
{
    /// <summary>
    /// A side that has reached one stays there while the other goes on halving: 256 x 16 is 16 x 1
    /// at its fifth level and needs four more to reach 1 x 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(2, 2, 2, 5)]
    [InlineData(256, 16, 9, 4096 + 1024 + 256 + 64 + 16 + 8 + 4 + 2 + 1)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]
    [InlineData(1, 6, 3, 6 + 3 + 1)]
    public void The_chain_halves_each_side_rounding_down_to_one_by_one(int width, int height, int levels, int length)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal(length, MipChain.Length(width, height));
    }

    [Fact]
    public void An_exact_halving_averages_each_two_by_two_rounding_to_nearest()
    {
        // 4 x 2: the left square averages to (1.5, 10, 100.5 → 101, 255), the right to (0, 3.25 → 3, 6, 128)
        var image = new[]
        {
            C(0, 10, 100, 255), C(1, 10, 101, 255), C(0, 0, 0, 0), C(0, 1, 6, 255),
            C(2, 10, 100, 255), C(3, 10, 101, 255), C(0, 4, 6, 255), C(0, 8, 12, 2),
        };
        var chain = Build(image, 4, 2);
        Assert.Equal(new[] { C(2, 10, 101, 255), C(0, 3, 6, 128) }, chain[8..10]);
        // The last level is made from the rounded level above, not from the image: blue is (101 +
        // 6) / 2 = 53.5 → 54, where the unrounded 100.5 and 6 would give 53.
        Assert.Equal(C(1, 7, 54, 192), chain[10]);
    }

    [Fact]
    public void An_odd_side_samples_the_level_above_at_each_new_centre()
    {
        // 5 → 2: the centres fall at 0.75 and 3.25 texels (between 0 and 1, and 3 and 4); 2 → 1 averages
        var row = new[] { C(0, 0, 0, 0), C(100, 0, 0, 0), C(200, 0, 0, 0), C(40, 0, 0, 0), C(255, 0, 0, 0) };
        var chain = Build(row, 5, 1);
        // The first is 0 x 0.25 + 100 x 0.75 = 75, the second 40 x 0.75 + 255 x 0.25 = 93.75 → 94.
        Assert.Equal(new[] { C(75, 0, 0, 0), C(94, 0, 0, 0) }, chain[5..7]);
        Assert.Equal(C(85, 0, 0, 0), chain[7]);
        // 3 → 1: the centre is the middle pixel itself
        Assert.Equal(C(9, 9, 9, 9), Build(new[] { C(1, 1, 1, 1), C(9, 9, 9, 9), C(200, 200, 200, 200) }, 1, 3)[3]);
    }

    [Fact]
    public void The_first_level_is_the_image_and_the_last_of_a_plain_image_its_colour()
    {
        var image = Enumerable.Repeat(C(12, 34, 56, 78), 6 * 5).ToArray();
        // One odd pixel inside the image makes a shifted or reordered copy show up in the first 30
        // entries.
        image[7] = C(1, 2, 3, 4);
        var chain = Build(image, 6, 5);
        Assert.Equal(image, chain[..30]);
        var plain = Build(Enumerable.Repeat(C(12, 34, 56, 78), 6 * 5).ToArray(), 6, 5);
        Assert.Equal(C(12, 34, 56, 78), plain[^1]);
    }

    static Color32[] Build(Color32[] image, int width, int height)
    {
        var chain = new Color32[MipChain.Length(width, height)];
        MipChain.Build(image, width, height, chain);
        return chain;
    }

    static Color32 C(byte r, byte g, byte b, byte a) => new(r, g, b, a);
}
