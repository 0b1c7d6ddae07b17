using BenchmarkDotNet.Attributes;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.PixelFormats;
using SkiaSharp;

namespace Gourmelle.Benchmarks;

/// <summary>
/// JPEG encoding (quality 75) and decoding of a 1080 x 1080 photo: SkiaSharp, which the engine
/// uses, against ImageSharp 2.x and StbImageSharp. Every decoder reads the same file, and
/// every encoder starts from the same RGBA pixels, top row first.
///
/// Measured on the development machine (15 cores shared with other work, .NET 10, Release,
/// 2 launches x 20 iterations), mean per photo, with its licence:
///   SkiaSharp 3.119.4 (Linux NoDependencies)  encode 23.6 ms  decode 13.7 ms   MIT
///   engine path, Texture2D.EncodeToJPG          encode 22.7 ms (rows flipped into a pooled buffer)
///   ImageSharp 2.1.13                          encode  6.8 ms  decode  7.9 ms   Apache-2.0 (3.x and later: paid)
///   StbImageSharp 2.30.16 / StbImageWriteSharp  encode 29.4 ms  decode 16.9 ms   public domain or MIT
/// ImageSharp 2.x is the fastest here, yet the engine keeps SkiaSharp: the game decodes photos of
/// other players, and ImageSharp 2.x has reported flaws with crafted images, fixed only in the
/// paid versions. One photo is encoded per submission and a few are decoded per vote set, so
/// Skia's times fit easily in a frame budget spread over loading. (Skia's native JPEG build here
/// seems to lack the SIMD paths that give the 6 ms / 15 ms figures seen elsewhere.)
/// Run: dotnet run -c Release --project bench/Gourmelle.Benchmarks -- --filter *PhotoCodec*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 2, warmupCount: 5, iterationCount: 20)]
public class PhotoCodecBenchmarks
{
    const int Side = 1080;
    const int Quality = 75;
    byte[] _rgba = Array.Empty<byte>();
    byte[] _jpeg = Array.Empty<byte>();
    Texture2D _texture = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rgba = PhotoLikeImage.Make(Side);
        _texture = new Texture2D(Side, Side);
        var pixels = new Color32[Side * Side];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(_rgba[i * 4], _rgba[i * 4 + 1], _rgba[i * 4 + 2], 255);
        _texture.SetPixels32(pixels);
        _jpeg = SkiaEncode();
    }

    [Benchmark(Baseline = true)]
    public unsafe byte[] SkiaEncode()
    {
        var info = new SKImageInfo(Side, Side, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = _rgba)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, Side * 4);
            using var data = pixmap.Encode(SKEncodedImageFormat.Jpeg, Quality)!;
            return data.ToArray();
        }
    }

    [Benchmark]
    public unsafe byte[] SkiaDecode()
    {
        using var codec = SKCodec.Create(new MemoryStream(_jpeg))!;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var result = new byte[info.BytesSize];
        fixed (byte* p = result) codec.GetPixels(info, (IntPtr)p);
        return result;
    }

    [Benchmark]
    public byte[] EngineEncode() => _texture.EncodeToJPG(Quality);

    [Benchmark]
    public byte[] ImageSharpEncode()
    {
        using var image = Image.LoadPixelData<Rgba32>(_rgba, Side, Side);
        using var stream = new MemoryStream();
        image.SaveAsJpeg(stream, new JpegEncoder { Quality = Quality });
        return stream.ToArray();
    }

    [Benchmark]
    public byte[] ImageSharpDecode()
    {
        using var image = Image.Load<Rgba32>(_jpeg);
        var result = new byte[image.Width * image.Height * 4];
        image.CopyPixelDataTo(result);
        return result;
    }

    [Benchmark]
    public byte[] StbEncode()
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(_rgba, Side, Side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Quality);
        return stream.ToArray();
    }

    [Benchmark]
    public byte[] StbDecode() => StbImageSharp.ImageResult.FromMemory(_jpeg, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
}

/// <summary>A deterministic stand-in for a plated photo: a tiled cloth under soft light, a plate-like disc, grain.</summary>
internal static class PhotoLikeImage
{
    public static byte[] Make(int side)
    {
        var rgba = new byte[side * side * 4];
        var rng = new Random(1234);
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float u = x / (float)side, v = y / (float)side;
                // gingham cloth, receding with height
                float scale = 10 + 14 * v;
                float bx = MathF.Floor(u * scale) % 2, by = MathF.Floor(v * scale * 0.8f) % 2;
                float band = (bx + by) * 0.5f;
                float r = 0.94f - 0.2f * band, g = 0.91f - 0.55f * band, b = 0.86f - 0.6f * band;
                // a plate with a tart
                float dx = u - 0.5f, dy = (v - 0.55f) * 1.5f, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 0.33f) { r = 0.93f - d * 0.2f; g = 0.92f - d * 0.2f; b = 0.89f - d * 0.2f; }
                if (d < 0.12f) { r = 0.62f; g = 0.1f + d; b = 0.14f; }
                // light falling off towards the corners
                float light = 1.05f - 0.45f * ((u - 0.4f) * (u - 0.4f) + (v - 0.6f) * (v - 0.6f));
                float grain = (float)(rng.NextDouble() - 0.5) * 0.04f;
                int i = (y * side + x) * 4;
                rgba[i] = ToByte(r * light + grain);
                rgba[i + 1] = ToByte(g * light + grain);
                rgba[i + 2] = ToByte(b * light + grain);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255 + 0.5f), 0, 255);
}
