using SkiaSharp;

namespace com.quorvane.server.files;

/// <summary>A file is a JPEG when it starts with the JPEG magic bytes and decodes as one, at a sane size.</summary>
internal static class JpegCheck
{
    private const int MaxPixels = 4096 * 4096;

    public static bool IsJpeg(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8 || bytes[2] != 0xFF) return false;
        try
        {
            using var data = SKData.CreateCopy(bytes);
            using var codec = SKCodec.Create(data);
            if (codec == null || codec.EncodedFormat != SKEncodedImageFormat.Jpeg) return false;
            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels) return false;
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
