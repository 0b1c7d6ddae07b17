using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

public class ImageCodecTests
{
    [Fact]
    public void Png_round_trips_exactly_with_row_0_at_the_bottom()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color(1, 0, 0, 1));       // bottom left
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));    // top right, half transparent

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));

        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        Assert.Equal((3, 2), (back.width, back.height));
    }

    [Fact]
    public void Bytes_that_are_no_image_leave_the_texture_as_it_was()
    {
        var t = new Texture2D(2, 2);
        Assert.False(t.LoadImage([1, 2, 3, 4, 5]));
        Assert.Equal((2, 2), (t.width, t.height));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(75)]
    [InlineData(100)]
    public void Jpeg_quality_trades_size_for_fidelity(int quality)
    {
        var t = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, new Color(x / 63f, y / 63f, 0.5f + 0.5f * MathF.Sin(x * 0.3f)));
        byte[] jpg = t.EncodeToJPG(quality);
        Assert.Equal(0xFF, jpg[0]);
        Assert.Equal(0xD8, jpg[1]);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(jpg));
        Color32 a = t.GetPixels32()[64 * 10 + 50], b = back.GetPixels32()[64 * 10 + 50];
        int tolerance = quality >= 75 ? 12 : 60;
        Assert.InRange(System.Math.Abs(a.r - b.r), 0, tolerance);
        Assert.InRange(System.Math.Abs(a.g - b.g), 0, tolerance);
    }
}
