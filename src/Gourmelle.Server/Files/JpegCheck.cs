using SkiaSharp;

namespace com.quorvane.server.files;

/// <summary>A file is a JPEG when it starts with the JPEG magic bytes and decodes as one, at most 4096 pixels a side.</summary>
internal static class JpegCheck
{
    private const int MaxSide = 4096;
    private const int MaxPixels = MaxSide * MaxSide;

    public static bool IsJpeg(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8 || bytes[2] != 0xFF) return false;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null || codec.EncodedFormat != SKEncodedImageFormat.Jpeg) return false;
            var info = codec.Info;
            // per side as well: a 65000 × 10 strip is within the area but no photo
            if (info.Width is <= 0 or > MaxSide || info.Height is <= 0 or > MaxSide || (long)info.Width * info.Height > MaxPixels) return false;
            using var bitmap = new SKBitmap(new SKImageInfo(info.Width, info.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            var result = codec.GetPixels(bitmap.Info, bitmap.GetPixels());
            return result is SKCodecResult.Success;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
