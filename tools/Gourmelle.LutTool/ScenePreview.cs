namespace com.quorvane.tools.luttool;

/// <summary>
/// The card picture of a table still to come: a soft gradient in the scene's colours, a table, a plate
/// and a silver cloche over what is yet to be served. The tables that can be played have cards
/// rendered from their sets by the icon tool instead.
/// </summary>
public sealed record ScenePreview(string assetName, Rgb skyTop, Rgb skyBottom, Rgb table, Rgb plate, int seed)
{
    public const int WIDTH = 512;
    public const int HEIGHT = 384;
    const double Horizon = 236;
    const double PlateX = 256, PlateY = 272;

    /// <summary>One picture per table still to come (a placeholder scene), named by the scene's asset name.</summary>
    public static IReadOnlyList<ScenePreview> All { get; } = new ScenePreview[]
    {
        new("brunch", Rgb.Hex(0xECE8F6), Rgb.Hex(0xB3A9D3), Rgb.Hex(0x8C84A8), Rgb.Hex(0xF5F3FA), 53),
    };

    public byte[] Render()
    {
        var sparkles = Sparkles();
        var pixels = new byte[WIDTH * HEIGHT * 3];
        for (int py = 0; py < HEIGHT; py++)
            for (int px = 0; px < WIDTH; px++)
            {
                var c = Shade(px + 0.5, py + 0.5, sparkles);
                int i = (py * WIDTH + px) * 3;
                pixels[i] = Rgb.ToByte(c.r);
                pixels[i + 1] = Rgb.ToByte(c.g);
                pixels[i + 2] = Rgb.ToByte(c.b);
            }
        return pixels;
    }

    (double x, double y, double r)[] Sparkles()
    {
        // a small linear congruential generator: the same sparkles on every machine
        uint state = (uint)seed * 2654435761u + 12345u;
        double Next()
        {
            state = state * 1664525u + 1013904223u;
            return (state >> 8) / 16777216.0;
        }
        var result = new (double, double, double)[14];
        for (int i = 0; i < result.Length; i++)
            result[i] = (16 + Next() * (WIDTH - 32), 12 + Next() * (Horizon - 70), 1.2 + Next() * 2.2);
        return result;
    }

    Rgb Shade(double x, double y, (double x, double y, double r)[] sparkles)
    {
        // wall: vertical gradient with a warm glow behind the plate
        var c = Rgb.Mix(skyTop, skyBottom, Rgb.Smooth(y / Horizon));
        double glow = 1 - Math.Sqrt((x - PlateX) * (x - PlateX) + (y - 150) * (y - 150) * 1.6) / 300;
        if (glow > 0) c = Rgb.Mix(c, Rgb.Mix(skyTop, Rgb.Grey(1), 0.6), glow * glow * 0.55);
        foreach (var (sx, sy, sr) in sparkles)
        {
            double d = Math.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
            double halo = 1 - d / (sr * 3.5);
            if (halo > 0) c = Rgb.Mix(c, Rgb.Grey(1), halo * halo * 0.6);
        }

        // table: its own colour, a soft edge line and a little depth towards the front
        double onTable = Rgb.Clamp01((y - Horizon) / 1.5 + 0.5);
        if (onTable > 0)
        {
            var wood = Rgb.Mix(table * 1.08, table * 0.82, Rgb.Smooth((y - Horizon) / (HEIGHT - Horizon)));
            double edge = 1 - Math.Abs(y - Horizon - 3) / 3;
            if (edge > 0) wood = Rgb.Mix(wood, table * 1.25, edge * 0.5);
            c = Rgb.Mix(c, wood, onTable);
        }

        // plate: soft shadow, rim, well
        double shadow = Shapes.Ellipse(x, y, PlateX + 12, PlateY + 16, 192, 60);
        if (shadow < 28) c = Rgb.Mix(c, c * 0.55, 0.5 * (1 - Rgb.Smooth((shadow + 10) / 38)));
        double rim = Shapes.Ellipse(x, y, PlateX, PlateY, 182, 56);
        var plateLit = Rgb.Mix(plate, plate * 0.86, Rgb.Smooth((y - (PlateY - 56)) / 112));
        c = Rgb.Mix(c, plateLit, Shapes.Cover(rim));
        double well = Shapes.Ellipse(x, y, PlateX, PlateY + 2, 124, 36);
        c = Rgb.Mix(c, Rgb.Mix(plate * 0.93, plate, Rgb.Smooth((y - PlateY + 30) / 60)), Shapes.Cover(well) * 0.9);
        double rimLine = Math.Abs(Shapes.Ellipse(x, y, PlateX, PlateY, 176, 53)) - 0.8;
        c = Rgb.Mix(c, skyBottom, Shapes.Cover(rimLine) * 0.35);

        c = Cloche(x, y, c);

        // vignette
        double vx = (x - WIDTH / 2.0) / (WIDTH / 2.0), vy = (y - HEIGHT / 2.0) / (HEIGHT / 2.0);
        return (c * (1 - 0.16 * (vx * vx + vy * vy) / 2)).Clamped();
    }

    /// <summary>Lighter towards the top left of a shape's bounds, as if lit from a window.</summary>
    static Rgb Lit(Rgb colour, double x, double y, double cx, double cy, double rx, double ry) =>
        colour * (1 + 0.22 * Math.Clamp(-(x - cx) / rx * 0.4 - (y - cy) / ry * 0.6, -1, 1));

    static Rgb Cloche(double x, double y, Rgb c)
    {
        const double Cx = PlateX, Base = 262;
        double dome = Shapes.Intersect(Shapes.Ellipse(x, y, Cx, Base, 150, 132), Shapes.Box(x, y, 0, 0, WIDTH, Base));
        dome = Shapes.Union(dome, Shapes.Ellipse(x, y, Cx, Base, 150, 18));
        var silver = Rgb.Mix(Rgb.Hex(0xF4F3FA), Rgb.Hex(0xA7A3BA), Rgb.Smooth((x - Cx + 150) / 300 * 0.7 + (y - 130) / 260));
        c = Rgb.Mix(c, silver, Shapes.Cover(dome));
        double shine = Shapes.Intersect(Math.Abs(Shapes.Ellipse(x, y, Cx, Base, 118, 104)) - 5, Shapes.Box(x, y, Cx - 120, 150, Cx - 40, Base - 40));
        c = Rgb.Mix(c, Rgb.Grey(1), Shapes.Cover(shine) * 0.7);
        double band = Shapes.Intersect(Math.Abs(Shapes.Ellipse(x, y, Cx, Base, 150, 18)) - 2, dome - 0.5);
        c = Rgb.Mix(c, Rgb.Hex(0x8D88A3), Shapes.Cover(band) * 0.8);
        double knob = Shapes.Union(Shapes.Circle(x, y, Cx, 120, 14), Shapes.Box(x, y, Cx - 5, 126, Cx + 5, 134));
        return Rgb.Mix(c, Lit(Rgb.Hex(0xD8D5E6), x, y, Cx, 120, 14, 14), Shapes.Cover(knob));
    }
}
