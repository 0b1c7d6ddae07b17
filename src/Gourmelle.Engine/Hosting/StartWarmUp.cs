using com.quorvane.engine.assets;
using com.quorvane.engine.rendering;
using com.quorvane.engine.serialization;
using SkiaSharp;

namespace com.quorvane.engine.hosting;

/// <summary>
/// A head start for the first frames, on a pool thread while the window opens: it loads the native
/// image and font library, indexes the types data files name, and runs, once, the code that decodes
/// pictures, rasterises glyphs and reads data files, so the main thread finds it compiled. It reads files and touches no engine
/// state, so it never races the main thread; whatever it does not finish, the main thread does as
/// it would have anyway.
/// </summary>
internal static class StartWarmUp
{
    public static void Begin(string assetsPath, string? firstScene) =>
        ThreadPool.UnsafeQueueUserWorkItem(_ => Run(assetsPath, firstScene), null);

    static void Run(string assetsPath, string? firstScene)
    {
        try
        {
            // the data files' type names first: the first scene's objects need them
            TypeResolver.Prepare();
            DecodeAPicture(assetsPath);
            RasteriseAGlyph();
            if (firstScene is not null) ReadAScene(assetsPath, firstScene);
        }
        catch (Exception)
        {
            // only a head start: a file that is missing or damaged is reported when the game loads it
        }
    }

    static void DecodeAPicture(string assetsPath)
    {
        string folder = Path.Combine(assetsPath, "textures");
        if (!Directory.Exists(folder)) return;
        string? png = Directory.EnumerateFiles(folder, "*.png", SearchOption.AllDirectories).FirstOrDefault();
        if (png is not null) ImageCodec.TryDecode(File.ReadAllBytes(png), out _, out _, out _);
    }

    static void RasteriseAGlyph()
    {
        using var stream = typeof(StartWarmUp).Assembly.GetManifestResourceStream("fonts/Quicksand-Bold.ttf");
        if (stream is null) return;
        using var data = SKData.Create(stream);
        using var typeface = SKTypeface.FromData(data);
        if (typeface is null) return;
        using var font = new SKFont(typeface, 24);
        Span<ushort> ids = stackalloc ushort[1] { typeface.GetGlyph('G') };
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds, null);
        using var bitmap = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Alpha8, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var builder = new SKTextBlobBuilder();
        var run = builder.AllocateRun(font, 1, 8, 40);
        run.Glyphs[0] = ids[0];
        using var blob = builder.Build();
        if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
    }

    static void ReadAScene(string assetsPath, string scene)
    {
        string path = Path.Combine(assetsPath, "scenes", scene + ".scene.yaml");
        if (!File.Exists(path)) return;
        YamlDataReader.ReadObjectFile(new AssetSource("scenes/" + scene + ".scene.yaml", path, null), ObjectFileKind.Scene);
    }
}
