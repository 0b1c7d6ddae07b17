using System.Globalization;
using com.quorvane.engine.math;
using SkiaSharp;

namespace com.quorvane.engine.ui;

/// <summary>
/// The look of the game's controls: a soft palette, and the shapes they are drawn from. The
/// shapes are white (tinted by each image's colour), drawn here by code into one atlas,
/// <c>assets/textures/ui/skin.png</c>, with a 9-slice sprite for each in
/// <c>assets/textures/ui/*.sprite.yaml</c>, so they can be made again at any size or radius.
/// </summary>
public static class UISkin
{
    // ---- palette ------------------------------------------------------------------------------

    /// <summary>Screen background: warm cream.</summary>
    public static readonly Color cream = Color.FromHex("#FFF6EC");
    /// <summary>Cards and panels.</summary>
    public static readonly Color paper = Color.FromHex("#FFFFFF");
    /// <summary>Main actions: a soft coral.</summary>
    public static readonly Color coral = Color.FromHex("#FF7F6E");
    /// <summary>Second actions and "on" states: mint.</summary>
    public static readonly Color mint = Color.FromHex("#5FC8A4");
    /// <summary>Highlights and rewards: butter yellow.</summary>
    public static readonly Color butter = Color.FromHex("#FFD36E");
    /// <summary>Tracks, outlines and disabled fills.</summary>
    public static readonly Color oat = Color.FromHex("#EADFD4");
    /// <summary>Body text: cocoa.</summary>
    public static readonly Color cocoa = Color.FromHex("#4B3B36");
    /// <summary>Secondary text.</summary>
    public static readonly Color mocha = Color.FromHex("#9A8278");

    // ---- shapes -------------------------------------------------------------------------------

    /// <summary>One generated shape: its size, and the 9-slice border (left, bottom, right, top) of its sprite.</summary>
    internal sealed record Shape(string name, int width, int height, Vector4 border, Action<SKCanvas, int, int> draw);

    internal static readonly Shape[] shapes =
    {
        new("rounded", 96, 96, new Vector4(36, 36, 36, 36), (c, w, h) => Fill(c, RoundRect(0, 0, w, h, 32))),
        new("rounded_small", 48, 48, new Vector4(16, 16, 16, 16), (c, w, h) => Fill(c, RoundRect(0, 0, w, h, 14))),
        new("rounded_outline", 96, 96, new Vector4(36, 36, 36, 36), (c, w, h) => Stroke(c, RoundRect(2.5f, 2.5f, w - 5, h - 5, 29.5f), 5)),
        new("button", 96, 108, new Vector4(36, 46, 36, 36), DrawButton),
        new("shadow", 160, 160, new Vector4(64, 64, 64, 64), DrawShadow),
        new("pill", 64, 64, new Vector4(31, 31, 31, 31), (c, w, h) => Fill(c, RoundRect(0, 0, w, h, 32))),
        new("circle", 64, 64, Vector4.zero, (c, w, h) => Fill(c, Circle(w, h, 31.5f))),
        new("ring", 64, 64, Vector4.zero, (c, w, h) => StrokeCircle(c, w, h, 28.5f, 5)),
        new("check", 64, 64, Vector4.zero, DrawCheck),
        new("chevron_down", 48, 48, Vector4.zero, DrawChevron),
        new("check_box", 64, 64, Vector4.zero, DrawCheckBox),
    };

    static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    static SKPath Circle(int w, int h, float r)
    {
        var p = new SKPath();
        p.AddCircle(w * 0.5f, h * 0.5f, r);
        return p;
    }

    static SKPaint Paint(byte alpha = 255) => new() { IsAntialias = true, Color = new SKColor(255, 255, 255, alpha) };

    static void Fill(SKCanvas c, SKPath path)
    {
        using var paint = Paint();
        using (path) c.DrawPath(path, paint);
    }

    static void Stroke(SKCanvas c, SKPath path, float width)
    {
        using var paint = Paint();
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = width;
        using (path) c.DrawPath(path, paint);
    }

    static void StrokeCircle(SKCanvas c, int w, int h, float r, float width)
    {
        using var paint = Paint();
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = width;
        c.DrawCircle(w * 0.5f, h * 0.5f, r, paint);
    }

    /// <summary>A rounded face over a slightly darker lip, so a tinted button looks pressable.</summary>
    static void DrawButton(SKCanvas c, int w, int h)
    {
        const float lip = 8;
        using (var lipPaint = new SKPaint { IsAntialias = true, Color = new SKColor(206, 206, 206, 255) })
        using (var under = RoundRect(0, lip, w, h - lip, 32))
            c.DrawPath(under, lipPaint);
        using (var face = RoundRect(0, 0, w, h - lip, 32))
        using (var facePaint = Paint())
            c.DrawPath(face, facePaint);
    }

    static void DrawShadow(SKCanvas c, int w, int h)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = new SKColor(255, 255, 255, 255),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12f),
        };
        using var path = RoundRect(28, 28, w - 56, h - 56, 32);
        c.DrawPath(path, paint);
    }

    static void DrawCheck(SKCanvas c, int w, int h)
    {
        using var paint = Paint();
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 9;
        paint.StrokeCap = SKStrokeCap.Round;
        paint.StrokeJoin = SKStrokeJoin.Round;
        using var path = new SKPath();
        path.MoveTo(w * 0.2f, h * 0.52f);
        path.LineTo(w * 0.42f, h * 0.74f);
        path.LineTo(w * 0.8f, h * 0.3f);
        c.DrawPath(path, paint);
    }

    /// <summary>A filled rounded square with the check mark cut out, so what lies below shows through it.</summary>
    static void DrawCheckBox(SKCanvas c, int w, int h)
    {
        using (var box = RoundRect(0, 0, w, h, 16)) Fill(c, box);
        using var cut = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = 9,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
            BlendMode = SKBlendMode.Clear,
        };
        using var path = new SKPath();
        path.MoveTo(w * 0.24f, h * 0.52f);
        path.LineTo(w * 0.43f, h * 0.71f);
        path.LineTo(w * 0.77f, h * 0.33f);
        c.DrawPath(path, cut);
    }

    static void DrawChevron(SKCanvas c, int w, int h)
    {
        using var paint = Paint();
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = 6;
        paint.StrokeCap = SKStrokeCap.Round;
        paint.StrokeJoin = SKStrokeJoin.Round;
        using var path = new SKPath();
        path.MoveTo(w * 0.25f, h * 0.38f);
        path.LineTo(w * 0.5f, h * 0.64f);
        path.LineTo(w * 0.75f, h * 0.38f);
        c.DrawPath(path, paint);
    }

    /// <summary>Draws one shape as straight-alpha RGBA bytes, rows from the top.</summary>
    internal static byte[] Render(Shape shape)
    {
        var info = new SKImageInfo(shape.width, shape.height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            shape.draw(canvas, shape.width, shape.height);
        }
        using var straight = new SKBitmap(new SKImageInfo(shape.width, shape.height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.CopyTo(straight);
        var px = straight.GetPixelSpan().ToArray();
        // the shapes are white: make the fully transparent pixels white too, so that filtering and
        // mipmaps blend edges towards white and not towards black (no dark fringes)
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] != 0) continue;
            px[i] = 255;
            px[i + 1] = 255;
            px[i + 2] = 255;
        }
        return px;
    }

    // ---- the atlas ----------------------------------------------------------------------------

    /// <summary>Every shape shares one texture, so panels, buttons and icons draw in the same batch.</summary>
    internal const int AtlasWidth = 512, AtlasHeight = 256, AtlasGap = 4;

    /// <summary>Where each shape lies in the atlas: pixels from the bottom left, as sprites count them.</summary>
    internal static RectInt[] AtlasPlaces()
    {
        var places = new RectInt[shapes.Length];
        // shelves from the top of the image down, tallest shapes first
        var order = Enumerable.Range(0, shapes.Length).OrderByDescending(i => shapes[i].height).ThenBy(i => i).ToArray();
        int x = AtlasGap, top = AtlasGap, shelf = 0;
        foreach (int i in order)
        {
            var sh = shapes[i];
            if (x + sh.width + AtlasGap > AtlasWidth)
            {
                x = AtlasGap;
                top += shelf + AtlasGap;
                shelf = 0;
            }
            if (top + sh.height + AtlasGap > AtlasHeight) throw new InvalidOperationException("The UI skin no longer fits its atlas; make it larger.");
            places[i] = new RectInt(x, AtlasHeight - top - sh.height, sh.width, sh.height);
            x += sh.width + AtlasGap;
            shelf = Math.Max(shelf, sh.height);
        }
        return places;
    }

    /// <summary>The whole atlas as straight-alpha RGBA bytes, rows from the top.</summary>
    internal static byte[] RenderAtlas()
    {
        var atlas = new byte[AtlasWidth * AtlasHeight * 4];
        for (int i = 0; i < atlas.Length; i += 4) atlas[i] = atlas[i + 1] = atlas[i + 2] = 255; // transparent white
        var places = AtlasPlaces();
        for (int s = 0; s < shapes.Length; s++)
        {
            var px = Render(shapes[s]);
            var p = places[s];
            int topRow = AtlasHeight - p.y - p.height;
            for (int row = 0; row < p.height; row++)
                Array.Copy(px, row * p.width * 4, atlas, ((topRow + row) * AtlasWidth + p.x) * 4, p.width * 4);
        }
        return atlas;
    }

    /// <summary>
    /// A plain RGBA PNG. Written here rather than through SkiaSharp, whose encoder drops the colour
    /// of fully transparent pixels, which the skin keeps white on purpose; the bytes are the same on
    /// every run, too.
    /// </summary>
    static byte[] EncodePng(byte[] rgba, int w, int h)
    {
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (int y = 0; y < h; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * w * 4, w * 4);
                }
            }
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> b = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b, data.Length);
        s.Write(b);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b, crc);
        s.Write(b);
    }

    static uint Crc32(byte[] data, uint crc)
    {
        foreach (byte x in data)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>The sprite file of a shape in the atlas.</summary>
    internal static string SpriteFile(Shape shape, RectInt place)
    {
        var b = shape.border;
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        return $"# Made by UISkin.WriteShapes: a shape of the UI skin atlas, drawn in code.\ntexture: textures/ui/skin\n" +
               $"rect: [{place.x}, {place.y}, {place.width}, {place.height}]\n" +
               (b.sqrMagnitude > 0 ? $"border: [{F(b.x)}, {F(b.y)}, {F(b.z)}, {F(b.w)}]\n" : "") +
               "pixelsPerUnit: 100\n";
    }

    /// <summary>Writes the atlas and a sprite for every shape under <paramref name="assetsFolder"/> (textures/ui/).</summary>
    public static void WriteShapes(string assetsFolder)
    {
        string ui = Path.Combine(assetsFolder, "textures", "ui");
        Directory.CreateDirectory(ui);
        File.WriteAllBytes(Path.Combine(ui, "skin.png"), EncodePng(RenderAtlas(), AtlasWidth, AtlasHeight));
        var places = AtlasPlaces();
        for (int i = 0; i < shapes.Length; i++)
            File.WriteAllText(Path.Combine(ui, shapes[i].name + ".sprite.yaml"), SpriteFile(shapes[i], places[i]));
    }
}
