using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using SkiaSharp;

namespace com.quorvane.engine.video;

/// <summary>
/// The frames of an animated image (GIF; a still image is one frame), decoded on the CPU one at a
/// time into a buffer that holds the frame shown. Frames are decoded in order, each on top of the
/// one before, as the format composes them; going back to an earlier frame decodes it afresh.
/// </summary>
internal sealed class AnimatedImage : IDisposable
{
    /// <summary>Frames that claim less than this are shown for <see cref="SHORT_FRAME_SECONDS"/>, as browsers do.</summary>
    public const float SHORTEST_FRAME_SECONDS = 0.02f;
    public const float SHORT_FRAME_SECONDS = 0.1f;

    readonly SKData _data;
    readonly SKCodec _codec;
    readonly SKImageInfo _info;
    readonly Color32[] _pixels; // top row first, as decoded
    int _decoded = -1;

    public readonly int width, height;
    /// <summary>Seconds each frame shows; a still image's one frame shows for ever.</summary>
    public readonly float[] durations;
    public readonly double length;

    AnimatedImage(SKData data, SKCodec codec)
    {
        _data = data;
        _codec = codec;
        width = codec.Info.Width;
        height = codec.Info.Height;
        _info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        _pixels = new Color32[width * height];
        var frames = codec.FrameInfo;
        if (frames.Length <= 1)
        {
            durations = [float.PositiveInfinity];
            length = 0;
            return;
        }
        durations = new float[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            float seconds = frames[i].Duration / 1000f;
            durations[i] = seconds < SHORTEST_FRAME_SECONDS ? SHORT_FRAME_SECONDS : seconds;
            length += durations[i];
        }
    }

    public int frameCount => durations.Length;

    /// <summary>Reads the image's header and frame table; null with a reason when the bytes are no image.</summary>
    public static AnimatedImage? Open(byte[] bytes, out string? problem)
    {
        problem = null;
        var data = SKData.CreateCopy(bytes);
        var codec = SKCodec.Create(data);
        if (codec is null)
        {
            data.Dispose();
            problem = "not an image";
            return null;
        }
        if (codec.Info.Width <= 0 || codec.Info.Height <= 0)
        {
            codec.Dispose();
            data.Dispose();
            problem = "an image without pixels";
            return null;
        }
        return new AnimatedImage(data, codec);
    }

    /// <summary>Decodes frame <paramref name="index"/> into the buffer; false when the frame cannot be read.</summary>
    public unsafe bool Decode(int index)
    {
        if (index == _decoded) return true;
        if (frameCount == 1)
        {
            Array.Clear(_pixels);
            fixed (Color32* p = _pixels)
            {
                var still = _codec.GetPixels(_info, (IntPtr)p);
                if (!Decoded(still)) return false;
            }
            _decoded = index;
            return true;
        }
        // on top of the frame decoded last, when it is the one before; else from scratch
        int prior = _decoded == index - 1 ? _decoded : -1;
        var result = DecodeOnto(index, prior);
        // a frame whose predecessor restores what was under it needs an earlier frame: from scratch
        if (!Decoded(result) && prior >= 0) result = DecodeOnto(index, -1);
        if (!Decoded(result)) return false;
        _decoded = index;
        return true;
    }

    static bool Decoded(SKCodecResult result) => result is SKCodecResult.Success or SKCodecResult.IncompleteInput;

    unsafe SKCodecResult DecodeOnto(int index, int prior)
    {
        if (prior < 0) Array.Clear(_pixels);
        fixed (Color32* p = _pixels)
            return _codec.GetPixels(_info, (IntPtr)p, _info.RowBytes, new SKCodecOptions(index, prior));
    }

    /// <summary>Copies the decoded frame into a texture of the same size, bottom row first, and uploads it.</summary>
    public void CopyTo(Texture2D texture)
    {
        var target = texture.rawPixels;
        for (int y = 0; y < height; y++)
            _pixels.AsSpan(y * width, width).CopyTo(target.AsSpan((height - 1 - y) * width, width));
        texture.Apply(false);
    }

    public void Dispose()
    {
        _codec.Dispose();
        _data.Dispose();
    }
}
