using com.quorvane.engine.math;

namespace com.quorvane.engine.rendering;

/// <summary>
/// A texture's mip levels made on the CPU, every level after the other in one buffer, each side
/// halved (rounded down, at least 1) down to 1 × 1. Each pixel is the bilinear sample of the level
/// above at its centre, as GL's own mipmap generation gives: an exact halving is the 2 × 2 average.
/// Made here because a software GL (Mesa's llvmpipe) compiles a blit program for each new kind of
/// level it generates, a tenth of a second at a time on the game's first screens.
/// </summary>
internal static class MipChain
{
    /// <summary>How many levels a full chain of a <paramref name="width"/> × <paramref name="height"/> image has.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side /= 2) levels++;
        return levels;
    }

    /// <summary>How many pixels the whole chain holds, the first level included.</summary>
    public static int Length(int width, int height)
    {
        int length = 0;
        for (int level = Levels(width, height); level > 0; level--)
        {
            length += width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return length;
    }

    /// <summary>Writes the chain of <paramref name="image"/> (the first level) into <paramref name="chain"/>, at least <see cref="Length"/> long.</summary>
    public static void Build(ReadOnlySpan<Color32> image, int width, int height, Span<Color32> chain)
    {
        int size = width * height;
        image[..size].CopyTo(chain);
        int at = 0;
        for (int level = Levels(width, height); level > 1; level--)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            var from = chain.Slice(at, width * height);
            var to = chain.Slice(at + width * height, w * h);
            if (w * 2 == width && h * 2 == height) Halve(from, width, to, w, h);
            else Resample(from, width, height, to, w, h);
            at += width * height;
            width = w;
            height = h;
        }
    }

    static void Halve(ReadOnlySpan<Color32> from, int fromWidth, Span<Color32> to, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            int row0 = 2 * y * fromWidth, row1 = row0 + fromWidth;
            for (int x = 0; x < w; x++)
            {
                Color32 a = from[row0 + 2 * x], b = from[row0 + 2 * x + 1], c = from[row1 + 2 * x], d = from[row1 + 2 * x + 1];
                to[y * w + x] = new Color32(
                    (byte)((a.r + b.r + c.r + d.r + 2) >> 2),
                    (byte)((a.g + b.g + c.g + d.g + 2) >> 2),
                    (byte)((a.b + b.b + c.b + d.b + 2) >> 2),
                    (byte)((a.a + b.a + c.a + d.a + 2) >> 2));
            }
        }
    }

    // an odd side: the centre of each new pixel falls between two of the level above, or on one
    static void Resample(ReadOnlySpan<Color32> from, int fromWidth, int fromHeight, Span<Color32> to, int w, int h)
    {
        for (int y = 0; y < h; y++)
        {
            Tap(y, h, fromHeight, out int y0, out int y1, out float fy);
            for (int x = 0; x < w; x++)
            {
                Tap(x, w, fromWidth, out int x0, out int x1, out float fx);
                Color32 a = from[y0 * fromWidth + x0], b = from[y0 * fromWidth + x1], c = from[y1 * fromWidth + x0], d = from[y1 * fromWidth + x1];
                to[y * w + x] = new Color32(
                    Mix(a.r, b.r, c.r, d.r, fx, fy), Mix(a.g, b.g, c.g, d.g, fx, fy),
                    Mix(a.b, b.b, c.b, d.b, fx, fy), Mix(a.a, b.a, c.a, d.a, fx, fy));
            }
        }
    }

    static void Tap(int index, int side, int fromSide, out int first, out int second, out float weight)
    {
        float at = (index + 0.5f) * fromSide / side - 0.5f;
        first = Math.Clamp((int)MathF.Floor(at), 0, fromSide - 1);
        second = Math.Min(first + 1, fromSide - 1);
        weight = Math.Clamp(at - first, 0f, 1f);
    }

    static byte Mix(byte a, byte b, byte c, byte d, float fx, float fy)
    {
        float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return (byte)(top + (bottom - top) * fy + 0.5f);
    }
}
