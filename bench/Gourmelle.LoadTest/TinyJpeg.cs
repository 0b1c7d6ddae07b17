/*
 * Encodes one single-colour 32 by 32 JPEG when the class is first used; callers share that one
 * array, so none may write to it.
 */
using SkiaSharp;

namespace com.quorvane.loadtest;

/// <summary>A small real JPEG for the authors' uploads.</summary>
internal static class TinyJpeg
{
    public static readonly byte[] Bytes = Make();

    private static byte[] Make()
    {
        using var bitmap = new SKBitmap(32, 32);
        using (var canvas = new SKCanvas(bitmap)) canvas.Clear(new SKColor(200, 120, 80));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 80);
        return data.ToArray();
    }
}
