using com.quorvane.engine.math;
using SkiaSharp;

namespace com.quorvane.engine.rendering;

/// <summary>
/// PNG and JPEG through SkiaSharp (MIT licence), chosen over ImageSharp and StbImageSharp by the
/// measurements in bench/; JPEG encoding goes through the system's libjpeg-turbo when it is
/// installed (<see cref="TurboJpeg"/>), four times as fast. Pixels are RGBA bytes with row 0 at
/// the bottom, as textures keep them; files store the top row first, so rows are flipped here and
/// nowhere else (libjpeg-turbo reads them bottom-up itself). Callable from any thread.
/// </summary>
internal static class ImageCodec
{
    /// <summary>False makes JPEG encoding use SkiaSharp even where libjpeg-turbo is installed (tests of the fallback).</summary>
    internal static bool useSystemJpeg = true;

    /// <summary>Which encoder JPEG goes through: "libjpeg-turbo" or "SkiaSharp".</summary>
    internal static string jpegEncoder => useSystemJpeg && TurboJpeg.isAvailable ? "libjpeg-turbo" : "SkiaSharp";

    /// <summary>Largest side and pixel count a decoded image may have: the game's photos are 1080 × 1080.</summary>
    internal const int MAX_SIDE = 16384;
    internal const int MAX_PIXELS = 4096 * 4096;

    /// <summary>
    /// Decodes PNG, JPEG or any format Skia reads; false when the bytes are not an image, or claim a
    /// picture larger than <see cref="MAX_SIDE"/> or <see cref="MAX_PIXELS"/> (other players' photos
    /// arrive from the network, and a crafted header alone must not make the game allocate gigabytes).
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Color32[] pixels, out int width, out int height)
    {
        pixels = Array.Empty<Color32>();
        width = height = 0;
        unsafe
        {
            fixed (byte* p = data)
            {
                using var skData = SKData.Create((IntPtr)p, data.Length);
                using var codec = SKCodec.Create(skData);
                if (codec is null) return false;
                int w = codec.Info.Width, h = codec.Info.Height;
                if (w <= 0 || h <= 0 || w > MAX_SIDE || h > MAX_SIDE || (long)w * h > MAX_PIXELS) return false;
                var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                var topDown = new Color32[info.Width * info.Height];
                fixed (Color32* dst = topDown)
                {
                    var result = codec.GetPixels(info, (IntPtr)dst);
                    if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return false;
                }
                width = info.Width;
                height = info.Height;
                pixels = topDown;
                FlipRows(pixels, width, height);
                return true;
            }
        }
    }

    /// <summary>JPEG at a quality from 0 to 100; alpha is dropped.</summary>
    public static byte[] EncodeJpeg(ReadOnlySpan<Color32> pixels, int width, int height, int quality) =>
        useSystemJpeg && TurboJpeg.isAvailable
            ? TurboJpeg.EncodeBottomUp(pixels, width, height, quality)
            : Encode(pixels, width, height, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height) =>
        Encode(pixels, width, height, SKEncodedImageFormat.Png, 100);

    /// <summary>PNG of pixels already stored top row first (window captures).</summary>
    public static byte[] EncodePngTopDown(ReadOnlySpan<Color32> pixels, int width, int height) =>
        EncodeTopDown(pixels, width, height, SKEncodedImageFormat.Png, 100);

    static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height, SKEncodedImageFormat format, int quality)
    {
        var topDown = System.Buffers.ArrayPool<Color32>.Shared.Rent(width * height);
        try
        {
            for (int y = 0; y < height; y++)
                pixels.Slice(y * width, width).CopyTo(topDown.AsSpan((height - 1 - y) * width, width));
            return EncodeTopDown(topDown.AsSpan(0, width * height), width, height, format, quality);
        }
        finally
        {
            System.Buffers.ArrayPool<Color32>.Shared.Return(topDown);
        }
    }

    static unsafe byte[] EncodeTopDown(ReadOnlySpan<Color32> pixels, int width, int height, SKEncodedImageFormat format, int quality)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("An image needs at least one pixel.");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (Color32* p = pixels)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, width * 4);
            using var data = pixmap.Encode(format, quality) ?? throw new InvalidOperationException($"The image could not be encoded as {format}.");
            return data.ToArray();
        }
    }

    public static void FlipRows(Span<Color32> pixels, int width, int height)
    {
        var row = System.Buffers.ArrayPool<Color32>.Shared.Rent(width);
        var tmp = row.AsSpan(0, width);
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.Slice(top * width, width);
            var b = pixels.Slice(bottom * width, width);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
        System.Buffers.ArrayPool<Color32>.Shared.Return(row);
    }
}
