namespace com.quorvane.tools.luttool;

/// <summary>
/// The 256 × 16 strip layout of a colour look-up table: 16 slices of 16 × 16 side by side, one per
/// blue level; within a slice x is red and y is green. Row 0 (the top row of the file) is green 0.
/// Each level n stands for n / 15.
/// </summary>
public static class LutStrip
{
    public const int LEVELS = 16;
    public const int WIDTH = LEVELS * LEVELS;
    public const int HEIGHT = LEVELS;

    /// <summary>The input colour the pixel at (x, y) stands for.</summary>
    public static Rgb InputAt(int x, int y) => new((x % LEVELS) / 15.0, y / 15.0, (x / LEVELS) / 15.0);

    /// <summary>RGB bytes, rows top to bottom, of the strip holding <paramref name="transform"/>.</summary>
    public static byte[] Render(Func<Rgb, Rgb> transform)
    {
        var pixels = new byte[WIDTH * HEIGHT * 3];
        for (int y = 0; y < HEIGHT; y++)
            for (int x = 0; x < WIDTH; x++)
            {
                var c = transform(InputAt(x, y));
                int i = (y * WIDTH + x) * 3;
                pixels[i] = Rgb.ToByte(c.r);
                pixels[i + 1] = Rgb.ToByte(c.g);
                pixels[i + 2] = Rgb.ToByte(c.b);
            }
        return pixels;
    }
}
