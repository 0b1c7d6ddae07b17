using com.quorvane.engine.core;
using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>Pixel layouts a texture is made with; every one is kept as 8-bit RGBA on the CPU.</summary>
public enum TextureFormat
{
    RGBA32,
    ARGB32,
    RGB24,
    Alpha8,
}

/// <summary>
/// A 2D image with a CPU copy of its pixels (row 0 at the bottom, as screen coordinates).
/// Change pixels with the setters, then <see cref="Apply"/> to upload them.
/// </summary>
public sealed class Texture2D : Texture
{
    Color32[] _pixels;
    int _width, _height;
    readonly bool _mipChain;

    static int s_live;

    /// <summary>Textures made and not yet destroyed, for leak checks.</summary>
    public static int liveCount => Volatile.Read(ref s_live);

    /// <summary>Set by <see cref="Apply"/>; the device uploads and clears it.</summary>
    internal bool uploadPending = true;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture is at least 1 x 1, not {width} x {height}.");
        _width = width;
        _height = height;
        this.format = format;
        _mipChain = mipChain;
        _pixels = new Color32[width * height];
        if (mipChain) filterMode = FilterMode.Trilinear;
        Interlocked.Increment(ref s_live);
    }

    public override int width => _width;
    public override int height => _height;
    public TextureFormat format { get; private set; }
    public override bool hasMipmaps => _mipChain;

    /// <summary>The CPU pixels themselves, bottom row first; for the device and the codecs.</summary>
    internal Color32[] rawPixels => _pixels;

    /// <summary>Resizes (pixels become transparent black); upload with <see cref="Apply"/>.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        uploadPending = true;
        return true;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = _pixels[i];
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} pixels for {_width} x {_height}, got {colors.Length}.");
        Array.Copy(colors, _pixels, colors.Length);
    }

    public void SetPixels(Color[] colors)
    {
        if (colors.Length != _pixels.Length) throw new ArgumentException($"Expected {_pixels.Length} pixels for {_width} x {_height}, got {colors.Length}.");
        for (int i = 0; i < colors.Length; i++) _pixels[i] = colors[i];
    }

    /// <summary>The pixel at (x, y), clamped to the edges; y = 0 is the bottom row.</summary>
    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[y * _width + x] = color;
    }

    /// <summary>Bilinear sample at normalised coordinates, clamped.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = Mathf.Clamp(u * _width - 0.5f, 0, _width - 1), fy = Mathf.Clamp(v * _height - 0.5f, 0, _height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, _width - 1), y1 = Math.Min(y0 + 1, _height - 1);
        float tx = fx - x0, ty = fy - y0;
        Color a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x1, y0), tx);
        Color b = Color.LerpUnclamped(GetPixel(x0, y1), GetPixel(x1, y1), tx);
        return Color.LerpUnclamped(a, b, ty);
    }

    public void Fill(Color32 color) => Array.Fill(_pixels, color);

    /// <summary>Uploads the CPU pixels to the GPU.</summary>
    public void Apply(bool updateMipmaps = true)
    {
        uploadPending = true;
        GraphicsDevice.current.UploadTexture(this);
    }

    /// <summary>
    /// Copies pixels of the active render target (the window when none) into this texture's CPU
    /// copy: <paramref name="source"/> in the target's pixels (origin bottom left) lands at
    /// (<paramref name="destX"/>, <paramref name="destY"/>). Call <see cref="Apply"/> to upload.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var rect = new RectInt((int)source.x, (int)source.y, (int)source.width, (int)source.height);
        int w = Math.Min(rect.width, _width - destX), h = Math.Min(rect.height, _height - destY);
        if (w <= 0 || h <= 0) return;
        rect.width = w;
        rect.height = h;
        GraphicsDevice.current.ReadPixels(rect, _pixels, _width, destX, destY);
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG, and uploads them; false when the bytes are no image.</summary>
    public bool LoadImage(byte[] data)
    {
        if (!ImageCodec.TryDecode(data, out var pixels, out int w, out int h)) return false;
        _pixels = pixels;
        _width = w;
        _height = h;
        Apply();
        return true;
    }

    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpeg(_pixels, _width, _height, quality);

    /// <summary>
    /// JPEG of the pixels as they are now, encoded on the thread pool so that the frame goes on
    /// meanwhile: the pixels are copied at the call (later changes do not reach the file), and an
    /// <c>await</c> in game code resumes on the main thread. The task fails only as the encoder
    /// would throw.
    /// </summary>
    public Task<byte[]> EncodeToJPGAsync(int quality = 75)
    {
        int count = _width * _height, width = _width, height = _height;
        var snapshot = System.Buffers.ArrayPool<Color32>.Shared.Rent(count);
        Array.Copy(_pixels, snapshot, count);
        return Task.Run(() =>
        {
            try { return ImageCodec.EncodeJpeg(snapshot.AsSpan(0, count), width, height, quality); }
            finally { System.Buffers.ArrayPool<Color32>.Shared.Return(snapshot); }
        });
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_pixels, _width, _height);

    internal override void DestroyNow()
    {
        GraphicsDevice.current.DestroyTexture(this);
        base.DestroyNow();
        Interlocked.Decrement(ref s_live);
    }

    static Texture2D? s_white, s_black;

    /// <summary>A shared 4 x 4 opaque white texture; what an unset sampler reads.</summary>
    public static Texture2D whiteTexture => s_white ? s_white! : s_white = Solid("white", new Color32(255, 255, 255, 255));

    public static Texture2D blackTexture => s_black ? s_black! : s_black = Solid("black", new Color32(0, 0, 0, 255));

    static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(4, 4) { name = name };
        t.Fill(c);
        t.Apply();
        return t;
    }

    internal static void ResetShared()
    {
        s_white = null;
        s_black = null;
    }

    /// <summary>Loads a PNG or JPEG file of the assets as a texture.</summary>
    internal static Texture2D Decode(string name, byte[] data, bool mipChain)
    {
        if (!ImageCodec.TryDecode(data, out var pixels, out int w, out int h))
            throw new InvalidDataException($"'{name}' is not a PNG or JPEG image.");
        var t = new Texture2D(w, h, TextureFormat.RGBA32, mipChain) { name = name };
        t._pixels = pixels;
        t.wrapMode = TextureWrapMode.Repeat;
        t.Apply();
        return t;
    }
}
