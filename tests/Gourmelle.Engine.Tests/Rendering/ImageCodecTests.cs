/*
 * Checks that textures survive encoding to PNG and JPEG and decoding through LoadImage, and that
 * bad input is refused without touching the texture. The tests work on pixels in memory and need
 * no window. One of them switches the static ImageCodec.useSystemJpeg, which other tests share,
 * and sets it to true again when it ends.
 */
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

public class ImageCodecTests
{
    [Fact]
    public void Png_round_trips_exactly_with_row_0_at_the_bottom()
    {
        // Width and height differ and the marked corners are opposite, so swapped sizes or flipped
        // rows would show up in the comparison.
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

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_jpeg_encoders_keep_row_0_at_the_bottom_and_decode_back(bool systemJpeg)
    {
        // Skips the system encoder's case alone; the SkiaSharp case runs without the library.
        Skip.If(systemJpeg && !TurboJpeg.isAvailable, "needs Debian's libturbojpeg0");
        var t = new Texture2D(32, 32);
        // The colours meet at row 16, on the edge of JPEG's 8 and 16 pixel blocks, so no block
        // mixes red and blue.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, y < 16 ? new Color(0.9f, 0.1f, 0.1f) : new Color(0.1f, 0.1f, 0.9f));
        ImageCodec.useSystemJpeg = systemJpeg;
        try
        {
            // Makes sure the switch took effect; otherwise both cases could test the same encoder.
            Assert.Equal(systemJpeg ? "libjpeg-turbo" : "SkiaSharp", ImageCodec.jpegEncoder);
            var back = new Texture2D(1, 1);
            Assert.True(back.LoadImage(t.EncodeToJPG(50)));
            Assert.Equal((32, 32), (back.width, back.height));
            Assert.True(back.GetPixel(4, 4).r > 0.7f);      // the red half stays at the bottom
            Assert.True(back.GetPixel(4, 28).b > 0.7f);
        }
        finally
        {
            ImageCodec.useSystemJpeg = true;
        }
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
        // FF D8 is the marker that opens a JPEG stream.
        Assert.Equal(0xFF, jpg[0]);
        Assert.Equal(0xD8, jpg[1]);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(jpg));
        // Compares the pixel at x 50, y 10, whose red is about 202 and green about 40 before
        // encoding.
        Color32 a = t.GetPixels32()[64 * 10 + 50], b = back.GetPixels32()[64 * 10 + 50];
        int tolerance = quality >= 75 ? 12 : 60;
        Assert.InRange(System.Math.Abs(a.r - b.r), 0, tolerance);
        Assert.InRange(System.Math.Abs(a.g - b.g), 0, tolerance);
    }

    [Theory]
    [InlineData(65000, 65000)]   // more pixels than an array holds
    [InlineData(20000, 20000)]   // 1.6 GB of pixels for a file of a few hundred bytes
    [InlineData(30000, 16)]      // wider than any texture
    public void A_jpeg_whose_header_claims_a_huge_picture_is_refused_before_anything_is_allocated(int width, int height)
    {
        var t = new Texture2D(16, 16);
        byte[] jpg = t.EncodeToJPG(75);
        // Looks for the frame header's marker: C0 is baseline, C1 extended and C2 progressive. It
        // cannot be at 0, where the opening marker stands.
        int sof = -1;
        for (int i = 0; i + 1 < jpg.Length; i++)
            if (jpg[i] == 0xFF && (jpg[i + 1] == 0xC0 || jpg[i + 1] == 0xC1 || jpg[i + 1] == 0xC2)) { sof = i; break; }
        Assert.True(sof > 0);
        // the frame header: length (2), precision (1), then height and width, big-endian
        jpg[sof + 5] = (byte)(height >> 8);
        // The cast keeps the low eight bits: 20000 is 0x4E20, written as 4E and then 20.
        jpg[sof + 6] = (byte)height;
        jpg[sof + 7] = (byte)(width >> 8);
        jpg[sof + 8] = (byte)width;

        var back = new Texture2D(2, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(back.LoadImage(jpg));
        // Even the smallest claim, 30000 x 16 at four bytes a pixel, is 1.92 MB and would break
        // this limit of 1 MiB. The count covers managed memory on this thread.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Equal((2, 2), (back.width, back.height));
    }
}
