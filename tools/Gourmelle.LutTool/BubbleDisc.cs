namespace com.quorvane.tools.luttool;

/// <summary>
/// The disc behind a bubble's icon, its selected state and its child indicators: white with an
/// anti-aliased edge and a faint inner ring, transparent outside, tinted by the bubble's colour.
/// </summary>
public static class BubbleDisc
{
    public const int SIZE = 128;
    public const string PATH = "textures/ui/bubble_disc";

    /// <summary>RGBA bytes, rows top to bottom.</summary>
    public static byte[] Render()
    {
        var pixels = new byte[SIZE * SIZE * 4];
        const double Centre = SIZE / 2.0, Radius = SIZE / 2.0 - 2;
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                double d = Shapes.Circle(x + 0.5, y + 0.5, Centre, Centre, Radius);
                double coverage = Shapes.Cover(d);
                // a slightly darker ring just inside the edge gives the disc a rim when tinted
                double ring = Shapes.Cover(Math.Abs(d + 7) - 2.5) * 0.12;
                int i = (y * SIZE + x) * 4;
                byte shade = Rgb.ToByte(1 - ring);
                pixels[i] = shade;
                pixels[i + 1] = shade;
                pixels[i + 2] = shade;
                pixels[i + 3] = Rgb.ToByte(coverage);
            }
        return pixels;
    }
}
