using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Jpeg;
using SixLabors.ImageSharp.PixelFormats;
using SkiaSharp;

namespace Gourmelle.Benchmarks;

/// <summary>
/// JPEG of the game's 1080 x 1080 photo, every encoder on the same RGBA pixels at the same
/// quality in one run: the upload's 50 and the image cache's 75. libjpeg-turbo's own cjpeg (a
/// process reading the same pixels as a PPM file, as a player of the command line would run it)
/// is the yardstick; the engine's encoder must take at most twice its time. Decoders all read the
/// same file. The figures and the choice they led to are in docs/benchmarks.md.
/// Run: dotnet run -c Release --project bench/Gourmelle.Benchmarks -- --filter *PhotoCodec*
/// (cjpeg comes with Debian's libjpeg-turbo-progs; without it that case fails and the rest run).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class PhotoCodecBenchmarks
{
    const int Side = 1080;
    byte[] _rgba = Array.Empty<byte>();
    byte[] _rgb = Array.Empty<byte>();
    byte[] _jpeg = Array.Empty<byte>();
    Color32[] _bottomUp = Array.Empty<Color32>();
    Texture2D _texture = null!;
    string _ppm = "";

    [Params(50, 75)]
    public int Quality { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rgba = PhotoLikeImage.Make(Side);
        _rgb = new byte[Side * Side * 3];
        for (int i = 0; i < Side * Side; i++)
        {
            _rgb[i * 3] = _rgba[i * 4];
            _rgb[i * 3 + 1] = _rgba[i * 4 + 1];
            _rgb[i * 3 + 2] = _rgba[i * 4 + 2];
        }
        // textures keep the bottom row first
        _bottomUp = new Color32[Side * Side];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
            {
                int i = ((Side - 1 - y) * Side + x) * 4;
                _bottomUp[y * Side + x] = new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], 255);
            }
        _texture = new Texture2D(Side, Side);
        _texture.SetPixels32(_bottomUp);
        _ppm = Path.Combine(Path.GetTempPath(), $"gourmelle-photo-{Environment.ProcessId}.ppm");
        using (var file = File.Create(_ppm))
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{Side} {Side}\n255\n"));
            file.Write(_rgb);
        }
        _jpeg = SkiaEncode();
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_ppm);

    [Benchmark(Baseline = true)]
    public byte[] Cjpeg()
    {
        var start = new ProcessStartInfo("cjpeg", ["-quality", Quality.ToString(CultureInfo.InvariantCulture), _ppm])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("cjpeg failed");
        return output.ToArray();
    }

    /// <summary>What the game runs: libjpeg-turbo where installed, else SkiaSharp.</summary>
    [Benchmark]
    public byte[] EngineEncode() => _texture.EncodeToJPG(Quality);

    [Benchmark]
    public byte[] TurboJpegEncode() => TurboJpeg.EncodeBottomUp(_bottomUp, Side, Side, Quality);

    /// <summary>The engine's fallback without libjpeg-turbo (rows flipped into a pooled buffer).</summary>
    [Benchmark]
    public byte[] EngineSkiaFallback()
    {
        ImageCodec.useSystemJpeg = false;
        try { return _texture.EncodeToJPG(Quality); }
        finally { ImageCodec.useSystemJpeg = true; }
    }

    [Benchmark]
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
    public byte[] ImageSharpEncode()
    {
        using var image = Image.LoadPixelData<Rgba32>(_rgba, Side, Side);
        using var stream = new MemoryStream();
        image.SaveAsJpeg(stream, new JpegEncoder { Quality = Quality });
        return stream.ToArray();
    }

    [Benchmark]
    public byte[] StbEncode()
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(_rgba, Side, Side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Quality);
        return stream.ToArray();
    }

    /// <summary>BitMiracle's managed port of libjpeg.</summary>
    [Benchmark]
    public byte[] LibJpegNetEncode()
    {
        var compressor = new BitMiracle.LibJpeg.Classic.jpeg_compress_struct(new BitMiracle.LibJpeg.Classic.jpeg_error_mgr());
        using var stream = new MemoryStream();
        compressor.jpeg_stdio_dest(stream);
        compressor.Image_width = Side;
        compressor.Image_height = Side;
        compressor.Input_components = 3;
        compressor.In_color_space = BitMiracle.LibJpeg.Classic.J_COLOR_SPACE.JCS_RGB;
        compressor.jpeg_set_defaults();
        compressor.jpeg_set_quality(Quality, true);
        compressor.jpeg_start_compress(true);
        var row = new byte[1][] { new byte[Side * 3] };
        while (compressor.Next_scanline < Side)
        {
            Buffer.BlockCopy(_rgb, compressor.Next_scanline * Side * 3, row[0], 0, Side * 3);
            compressor.jpeg_write_scanlines(row, 1);
        }
        compressor.jpeg_finish_compress();
        return stream.ToArray();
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
    public byte[] ImageSharpDecode()
    {
        using var image = Image.Load<Rgba32>(_jpeg);
        var result = new byte[image.Width * image.Height * 4];
        image.CopyPixelDataTo(result);
        return result;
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
