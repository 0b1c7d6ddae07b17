namespace com.quorvane.tools.luttool;

/// <summary>
/// The 256 × 16 strip layout of a colour look-up table: 16 slices of 16 × 16 side by side, one per
/// blue level; within a slice x is red and y is green, with green rising upwards. Files store the
/// top row first, so the file's first row is green 15 and its last row green 0; a loaded texture
/// (row 0 at the bottom) then has green n in row n, as the camera's look-up stage reads it.
/// Each level n stands for n / 15.
/// </summary>
public static class LutStrip
{
    public const int LEVELS = 16;
    public const int WIDTH = LEVELS * LEVELS;
    public const int HEIGHT = LEVELS;

    /// <summary>The input colour the pixel in column x and file row <paramref name="row"/> (0 at the top) stands for.</summary>
    public static Rgb InputAt(int x, int row) => new((x % LEVELS) / 15.0, (LEVELS - 1 - row) / 15.0, (x / LEVELS) / 15.0);

    /// <summary>RGB bytes, file rows top to bottom, of the strip holding <paramref name="transform"/>.</summary>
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
