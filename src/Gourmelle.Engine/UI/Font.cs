using com.quorvane.engine.assets;
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using com.quorvane.engine.serialization;
using SkiaSharp;

namespace com.quorvane.engine.ui;

/// <summary>
/// A font family for UI text: a regular and a bold face, a fallback font for characters the faces
/// lack, and the set of characters it is known to show. Glyphs are rasterised on the CPU when first
/// drawn, at the pixel size they show at and in the style asked for, into one atlas shared by all
/// its faces, so text lays out and measures the same with or without a window. Rasterising only what
/// is drawn keeps a screen's first frame short (a screen uses a few dozen characters of several
/// hundred, at a handful of sizes); a new character costs one glyph and an upload of the atlas.
/// Authored as <c>fonts/&lt;Name&gt;.asset.yaml</c>:
/// <code>
/// type: Font
/// fields:
///   regular: fonts/Quicksand-Medium
///   bold: fonts/Quicksand-Bold
///   fallback: fonts/DejaVu
///   characters: "◆★"
/// </code>
/// </summary>
public sealed class Font : DataAsset
{
    /// <summary>Printable ASCII, Latin-1, Latin Extended-A, and the punctuation and symbols the game shows.</summary>
    public const string DefaultCharacters =
        "–—‘’‚“”„†•…‰‹›€™−×÷←↑→↓↔◆◇★☆♥♡✓✔✕✖●○■□▲▶▼◀♪·°±²³¼½¾";

    const int Padding = 1;

    [SerializeField] FontFace? _regular;
    [SerializeField] FontFace? _bold;
    [SerializeField] Font? _fallback;
    [SerializeField] string _characters = "";

    internal struct Glyph
    {
        /// <summary>Horizontal advance in pixels.</summary>
        public float advance;
        /// <summary>The bitmap's box relative to the pen on the baseline, in pixels, y up.</summary>
        public int x0, y0, x1, y1;
        /// <summary>Where the bitmap lies in the atlas, in pixels from the bottom left.</summary>
        public int atlasX, atlasY;
        public bool empty;
    }

    internal readonly struct LineMetrics
    {
        public readonly float ascent, descent, lineHeight;

        public LineMetrics(float ascent, float descent, float lineHeight)
        {
            this.ascent = ascent;
            this.descent = descent;
            this.lineHeight = lineHeight;
        }
    }

    readonly Dictionary<long, Glyph> _glyphs = new();
    readonly Dictionary<int, LineMetrics> _metrics = new();
    readonly Dictionary<long, SKFont> _skFonts = new();
    readonly SortedSet<int> _codepoints = new();
    FontAtlas _atlas = new();
    SKBitmap? _scratch;
    bool _prepared;

    static Font? s_default;
    static readonly List<Font> s_inUse = new();
    Texture2D? _texture;
    int _uploadedContent = -1;

    /// <summary>
    /// The game's UI font: <c>fonts/Quicksand</c> from the assets, or, where there are no assets
    /// (tests, tools), the same faces built into the engine.
    /// </summary>
    public static Font defaultFont
    {
        get
        {
            if (s_default != null) return s_default!;
            s_default = Resources.LoadAtAssetPath("fonts/Quicksand", typeof(Font)) as Font ?? BuiltIn();
            return s_default;
        }
    }

    static Font BuiltIn()
    {
        var fallback = Create(Embedded("DejaVuSans"), Embedded("DejaVuSans-Bold"));
        var font = Create(Embedded("Quicksand-Medium"), Embedded("Quicksand-Bold"), fallback);
        font.name = "Quicksand";
        return font;
    }

    static FontFace Embedded(string name)
    {
        using var stream = typeof(Font).Assembly.GetManifestResourceStream("fonts/" + name + ".ttf")
            ?? throw new InvalidOperationException($"The engine's built-in font '{name}' is missing.");
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return FontFace.FromBytes(name, ms.ToArray());
    }

    internal static void ResetDefault()
    {
        s_default = null;
        s_inUse.Clear();
    }

    /// <summary>Makes a font in code from faces already loaded.</summary>
    public static Font Create(FontFace regular, FontFace? bold = null, Font? fallback = null, string? characters = null)
    {
        var f = CreateInstance<Font>();
        f.name = regular.name;
        f._regular = regular;
        f._bold = bold;
        f._fallback = fallback;
        f._characters = characters ?? "";
        return f;
    }

    public FontFace? regular => _regular;
    public FontFace? bold => _bold;
    public Font? fallback => _fallback;

    /// <summary>Raised when the atlas grew: texture coordinates of laid-out text are stale.</summary>
    public event Action<Font>? atlasRebuilt;

    internal FontAtlas atlas => _atlas;

    /// <summary>The glyph atlas as a texture (white, with coverage as alpha), kept up to date with new glyphs.</summary>
    public Texture2D texture
    {
        get
        {
            SyncTexture();
            return _texture!;
        }
    }

    void SyncTexture()
    {
        if (_texture == null)
        {
            _texture = new Texture2D(_atlas.width, _atlas.height) { name = name + " glyphs", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
            _uploadedContent = -1;
        }
        if (_uploadedContent == _atlas.contentVersion) return;
        if (_texture.width != _atlas.width || _texture.height != _atlas.height) _texture.Reinitialize(_atlas.width, _atlas.height);
        var px = _texture.rawPixels;
        var alpha = _atlas.alpha;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32(255, 255, 255, alpha[i]);
        _texture.Apply(false);
        _uploadedContent = _atlas.contentVersion;
    }

    /// <summary>Uploads the glyphs added since the last draw, for every font in use; called before the UI draws.</summary>
    internal static void SyncTextures()
    {
        for (int i = 0; i < s_inUse.Count; i++) s_inUse[i].SyncTexture();
    }

    /// <summary>The characters the font is known to show: its faces' common set, the game's symbols and any added.</summary>
    public IReadOnlyCollection<int> characters
    {
        get
        {
            Prepare();
            return _codepoints;
        }
    }

    /// <summary>Adds characters to the set; they are rasterised, as every character is, when first drawn.</summary>
    public void AddCharacters(string text)
    {
        Prepare();
        AddRange(text);
    }

    /// <summary>Whether this font or its fallback has a glyph of its own for the character.</summary>
    public bool HasCharacter(int codepoint) =>
        (_regular is not null && _regular.HasCharacter(codepoint)) || (_fallback is not null && _fallback.HasCharacter(codepoint));

    void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        s_inUse.Add(this);
        if (_regular is null) throw new InvalidOperationException($"Font '{name}' has no regular face.");
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        for (int c = 0xA0; c < 0x180; c++) _codepoints.Add(c);
        AddRange(DefaultCharacters);
        AddRange(_characters);
    }

    void AddRange(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            int cp = CodepointAt(s, i);
            if (cp > 0xFFFF) i++;
            if (cp >= 32) _codepoints.Add(cp);
        }
    }

    internal static int CodepointAt(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];

    // ---- metrics and glyphs -------------------------------------------------------------------

    /// <summary>Ascent, descent and line height in pixels of the regular face at a pixel size.</summary>
    internal LineMetrics GetLineMetrics(int pixelSize)
    {
        Prepare();
        if (_metrics.TryGetValue(pixelSize, out var m)) return m;
        var f = SkFont(_regular!, false, pixelSize);
        var fm = f.Metrics;
        float ascent = -fm.Ascent, descent = fm.Descent;
        m = new LineMetrics(ascent, descent, ascent + descent + MathF.Max(0, fm.Leading));
        _metrics[pixelSize] = m;
        return m;
    }

    /// <summary>The glyph for a character at a pixel size, from the bold or regular face or the fallback font.</summary>
    internal Glyph GetGlyph(int codepoint, bool boldStyle, int pixelSize)
    {
        Prepare();
        return EnsureGlyph(codepoint, boldStyle, pixelSize);
    }

    Glyph EnsureGlyph(int codepoint, bool boldStyle, int pixelSize)
    {
        long key = ((long)(boldStyle ? 1 : 0) << 56) | ((long)pixelSize << 32) | (uint)codepoint;
        if (_glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(codepoint, boldStyle, pixelSize);
        _glyphs[key] = g;
        return g;
    }

    Glyph Rasterise(int codepoint, bool boldStyle, int pixelSize)
    {
        var face = boldStyle && _bold is not null ? _bold : _regular!;
        bool synthBold = boldStyle && _bold is null;
        ushort id = face.typeface.GetGlyph(codepoint);
        if (id == 0 && _fallback?._regular is not null)
        {
            // drawn from the fallback at the same size and on the same baseline
            var fb = _fallback;
            var fbFace = boldStyle && fb._bold is not null ? fb._bold : fb._regular!;
            ushort fbId = fbFace.typeface.GetGlyph(codepoint);
            if (fbId != 0) return RasteriseWith(fbFace, fbId, boldStyle && fb._bold is null, pixelSize);
        }
        return RasteriseWith(face, id, synthBold, pixelSize);
    }

    Glyph RasteriseWith(FontFace face, ushort id, bool synthBold, int pixelSize)
    {
        var font = SkFont(face, synthBold, pixelSize);
        Span<ushort> ids = stackalloc ushort[1] { id };
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds, null);
        var b = bounds[0];
        var g = new Glyph { advance = widths[0] };
        if (b.Width <= 0 || b.Height <= 0)
        {
            g.empty = true;
            return g;
        }
        int left = (int)MathF.Floor(b.Left) - Padding, top = (int)MathF.Floor(b.Top) - Padding;
        int right = (int)MathF.Ceiling(b.Right) + Padding, bottom = (int)MathF.Ceiling(b.Bottom) + Padding;
        int w = right - left, h = bottom - top;
        int sizeBefore = _atlas.sizeVersion;
        if (!_atlas.TryAllocate(w + 1, h + 1, out int ax, out int ay))
        {
            Log.Error($"Font '{name}': the glyph atlas is full; a glyph at {pixelSize} px is left out.");
            g.empty = true;
            return g;
        }
        var scratch = Scratch(w, h);
        using (var canvas = new SKCanvas(scratch))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            using var builder = new SKTextBlobBuilder();
            var run = builder.AllocateRun(font, 1, -left, -top);
            run.Glyphs[0] = id;
            using var blob = builder.Build();
            if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
        }
        _atlas.Blit(ax, ay, w, h, scratch.GetPixelSpan(), scratch.RowBytes);
        // the atlas grew: everything laid out before has stale texture coordinates
        if (_atlas.sizeVersion != sizeBefore) atlasRebuilt?.Invoke(this);
        g.x0 = left;
        g.x1 = right;
        g.y0 = -bottom;
        g.y1 = -top;
        g.atlasX = ax;
        g.atlasY = ay;
        return g;
    }

    SKBitmap Scratch(int w, int h)
    {
        if (_scratch is null || _scratch.Width < w || _scratch.Height < h)
        {
            _scratch?.Dispose();
            _scratch = new SKBitmap(new SKImageInfo(Math.Max(w, 64), Math.Max(h, 64), SKColorType.Alpha8, SKAlphaType.Premul));
        }
        // the glyph is drawn at the top-left of the scratch; only its block is copied
        return _scratch;
    }

    SKFont SkFont(FontFace face, bool synthBold, int pixelSize)
    {
        long key = ((long)face.instanceId << 24) | ((long)(synthBold ? 1 : 0) << 20) | (uint)pixelSize;
        if (_skFonts.TryGetValue(key, out var f)) return f;
        f = new SKFont(face.typeface, pixelSize)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = false,
            Hinting = SKFontHinting.Slight,
            Embolden = synthBold,
        };
        _skFonts[key] = f;
        return f;
    }

    internal override void DestroyNow()
    {
        foreach (var f in _skFonts.Values) f.Dispose();
        _skFonts.Clear();
        _scratch?.Dispose();
        base.DestroyNow();
    }
}
