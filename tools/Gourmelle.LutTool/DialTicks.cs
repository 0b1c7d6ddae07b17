namespace com.quorvane.tools.luttool;

/// <summary>
/// The strip of the plating screen's turning dial: evenly spaced soft ticks, every fourth taller,
/// white on transparent, tiled along the dial and scrolled as a prop turns.
/// </summary>
public static class DialTicks
{
    public const int WIDTH = 128;
    public const int HEIGHT = 32;
    public const string PATH = "textures/ui/dial_ticks";

    const int TICKS = 8;

    /// <summary>RGBA bytes, rows top to bottom.</summary>
    public static byte[] Render()
    {
        var pixels = new byte[WIDTH * HEIGHT * 4];
        const double Spacing = (double)WIDTH / TICKS;
        for (int y = 0; y < HEIGHT; y++)
            for (int x = 0; x < WIDTH; x++)
            {
                double px = x + 0.5, py = y + 0.5;
                int tick = (int)(px / Spacing);
                double centre = (tick + 0.5) * Spacing;
                double halfHeight = tick % 4 == 0 ? 13 : 8;
                // a rounded bar: distance to a vertical segment through the tick's centre
                double dy = Math.Max(0, Math.Abs(py - HEIGHT / 2.0) - (halfHeight - 2));
                double dx = Math.Abs(px - centre);
                double d = Math.Sqrt(dx * dx + dy * dy) - 2;
                int i = (y * WIDTH + x) * 4;
                pixels[i] = 255;
                pixels[i + 1] = 255;
                pixels[i + 2] = 255;
                pixels[i + 3] = Rgb.ToByte(Shapes.Cover(d));
            }
        return pixels;
    }
}
