namespace com.quorvane.tools.luttool;

/// <summary>
/// A placeholder picture for a scene card: a soft gradient in the scene's colours, a table, a plate
/// and a simple silhouette of the scene's food, until the plating work renders the real sets.
/// </summary>
public sealed record ScenePreview(string assetName, Rgb skyTop, Rgb skyBottom, Rgb table, Rgb plate, ScenePreview.Food food, int seed)
{
    public const int WIDTH = 512;
    public const int HEIGHT = 384;
    const double Horizon = 236;
    const double PlateX = 256, PlateY = 272;

    public enum Food { Tart, Drink, Sundae, Roast, Cloche }

    /// <summary>One picture per scene definition, named by the scene's asset name.</summary>
    public static IReadOnlyList<ScenePreview> All { get; } = new ScenePreview[]
    {
        new("tarts", Rgb.Hex(0xFFE3D3), Rgb.Hex(0xF4A59A), Rgb.Hex(0xC98B6B), Rgb.Hex(0xFFF8F0), Food.Tart, 11),
        new("drinks", Rgb.Hex(0xFFD58A), Rgb.Hex(0xEF7C6A), Rgb.Hex(0x3E6E7A), Rgb.Hex(0xF3F6F4), Food.Drink, 23),
        new("icecream", Rgb.Hex(0xE4FAF1), Rgb.Hex(0x9ADCC6), Rgb.Hex(0xF2B8C6), Rgb.Hex(0xFFFFFF), Food.Sundae, 37),
        new("roast", Rgb.Hex(0xF6D7A7), Rgb.Hex(0xC77B45), Rgb.Hex(0x6B4026), Rgb.Hex(0xF4EEE2), Food.Roast, 41),
        new("brunch", Rgb.Hex(0xECE8F6), Rgb.Hex(0xB3A9D3), Rgb.Hex(0x8C84A8), Rgb.Hex(0xF5F3FA), Food.Cloche, 53),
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

        c = food switch
        {
            Food.Tart => Tart(x, y, c),
            Food.Drink => Drink(x, y, c),
            Food.Sundae => Sundae(x, y, c),
            Food.Roast => Roast(x, y, c),
            _ => Cloche(x, y, c),
        };

        // vignette
        double vx = (x - WIDTH / 2.0) / (WIDTH / 2.0), vy = (y - HEIGHT / 2.0) / (HEIGHT / 2.0);
        return (c * (1 - 0.16 * (vx * vx + vy * vy) / 2)).Clamped();
    }

    /// <summary>Lighter towards the top left of a shape's bounds, as if lit from a window.</summary>
    static Rgb Lit(Rgb colour, double x, double y, double cx, double cy, double rx, double ry) =>
        colour * (1 + 0.22 * Math.Clamp(-(x - cx) / rx * 0.4 - (y - cy) / ry * 0.6, -1, 1));

    static Rgb Tart(double x, double y, Rgb c)
    {
        const double Cx = PlateX, Top = 240, Bottom = 256;
        var crust = Rgb.Hex(0xE2A65B);
        c = Rgb.Mix(c, Lit(crust, x, y, Cx, 248, 96, 30) * 0.92, Shapes.Cover(Shapes.CylinderSide(x, y, Cx, Top, Bottom, 96, 30)));
        c = Rgb.Mix(c, Lit(crust, x, y, Cx, Top, 96, 30), Shapes.Cover(Shapes.Ellipse(x, y, Cx, Top, 96, 30)));
        var filling = Rgb.Hex(0xE8485C);
        c = Rgb.Mix(c, Lit(filling, x, y, Cx, Top, 84, 25), Shapes.Cover(Shapes.Ellipse(x, y, Cx, Top, 84, 25)));
        (double bx, double by)[] berries = { (-48, -2), (-22, -12), (8, -14), (36, -6), (58, 2), (-30, 10), (2, 6), (30, 12) };
        foreach (var (bx, by) in berries)
        {
            var berry = Rgb.Hex(0xB3142E);
            double d = Shapes.Circle(x, y, Cx + bx, Top + by - 4, 9);
            c = Rgb.Mix(c, Lit(berry, x, y, Cx + bx, Top + by - 4, 9, 9), Shapes.Cover(d));
            c = Rgb.Mix(c, Rgb.Grey(1), Shapes.Cover(Shapes.Circle(x, y, Cx + bx - 3, Top + by - 8, 2.2)) * 0.8);
        }
        var cream = Rgb.Hex(0xFFF6EA);
        c = Rgb.Mix(c, Lit(cream, x, y, Cx, Top - 20, 20, 16), Shapes.Cover(Shapes.Ellipse(x, y, Cx, Top - 16, 20, 13)));
        c = Rgb.Mix(c, Lit(cream, x, y, Cx, Top - 28, 12, 10), Shapes.Cover(Shapes.Ellipse(x, y, Cx, Top - 26, 12, 9)));
        double mint = Shapes.Ellipse(x, y, Cx + 10, Top - 34, 9, 4.5);
        return Rgb.Mix(c, Rgb.Hex(0x3FA35B), Shapes.Cover(mint));
    }

    static Rgb Drink(double x, double y, Rgb c)
    {
        const double Cx = PlateX, Top = 118, Bottom = 262, Rx = 50, Ry = 13;
        double straw = Shapes.Capsule(x, y, Cx + 18, 150, Cx + 62, 62, 4.5);
        bool stripe = ((int)Math.Floor((x + y) / 9) & 1) == 0;
        c = Rgb.Mix(c, stripe ? Rgb.Hex(0xFFFFFF) : Rgb.Hex(0xE94F6F), Shapes.Cover(straw));
        double glass = Shapes.CylinderSide(x, y, Cx, Top, Bottom, Rx, Ry);
        c = Rgb.Mix(c, Rgb.Mix(c, Rgb.Grey(1), 0.35), Shapes.Cover(glass));
        double liquid = Shapes.Intersect(Shapes.CylinderSide(x, y, Cx, Top + 22, Bottom - 2, Rx - 4, Ry - 2), Shapes.Box(x, y, 0, Top + 22, WIDTH, HEIGHT));
        var drink = Rgb.Mix(Rgb.Hex(0xFFB347), Rgb.Hex(0xF2594B), Rgb.Smooth((y - Top - 22) / (Bottom - Top - 22)));
        c = Rgb.Mix(c, Lit(drink, x, y, Cx, 190, Rx, 70), Shapes.Cover(liquid));
        c = Rgb.Mix(c, Rgb.Hex(0xFFD089), Shapes.Cover(Shapes.Ellipse(x, y, Cx, Top + 22, Rx - 4, Ry - 2)));
        for (int k = 0; k < 3; k++)
        {
            double ice = Shapes.Box(x, y, Cx - 30 + k * 20, Top + 14 + k * 5, Cx - 12 + k * 20, Top + 30 + k * 5) - 3;
            c = Rgb.Mix(c, Rgb.Mix(c, Rgb.Grey(1), 0.55), Shapes.Cover(ice));
        }
        double shine = Shapes.Capsule(x, y, Cx - 34, Top + 16, Cx - 34, Bottom - 14, 3.5);
        c = Rgb.Mix(c, Rgb.Grey(1), Shapes.Cover(shine) * 0.55);
        double rimEdge = Math.Abs(Shapes.Ellipse(x, y, Cx, Top, Rx, Ry)) - 1.2;
        c = Rgb.Mix(c, Rgb.Grey(1), Shapes.Cover(rimEdge) * 0.8);
        double lime = Shapes.Circle(x, y, Cx - Rx + 6, Top + 4, 19);
        c = Rgb.Mix(c, Rgb.Hex(0x5DAA2E), Shapes.Cover(lime));
        c = Rgb.Mix(c, Rgb.Hex(0xC9EB7A), Shapes.Cover(Shapes.Circle(x, y, Cx - Rx + 6, Top + 4, 15)));
        double segments = Math.Abs(Shapes.Capsule(x, y, Cx - Rx - 7, Top + 4, Cx - Rx + 19, Top + 4, 0)) - 0.7;
        segments = Math.Min(segments, Math.Abs(Shapes.Capsule(x, y, Cx - Rx + 6, Top - 9, Cx - Rx + 6, Top + 17, 0)) - 0.7);
        return Rgb.Mix(c, Rgb.Hex(0xF4FBE4), Shapes.Cover(segments) * Shapes.Cover(Shapes.Circle(x, y, Cx - Rx + 6, Top + 4, 15)));
    }

    static Rgb Sundae(double x, double y, Rgb c)
    {
        const double Cx = PlateX;
        var glass = Rgb.Hex(0xF4FFFB);
        double foot = Shapes.Ellipse(x, y, Cx, 262, 42, 10);
        double stem = Shapes.Box(x, y, Cx - 6, 236, Cx + 6, 262);
        c = Rgb.Mix(c, Lit(glass, x, y, Cx, 250, 42, 20) * 0.92, Shapes.Cover(Shapes.Union(foot, stem)) * 0.85);
        double bowl = Shapes.Intersect(Shapes.Ellipse(x, y, Cx, 198, 78, 44), Shapes.Box(x, y, 0, 198, WIDTH, HEIGHT));
        c = Rgb.Mix(c, Rgb.Mix(glass, Rgb.Hex(0xF7A8C0), Rgb.Smooth((y - 198) / 44) * 0.35), Shapes.Cover(bowl) * 0.7);
        double bowlEdge = Shapes.Intersect(Math.Abs(Shapes.Ellipse(x, y, Cx, 198, 78, 44)) - 1.2, Shapes.Box(x, y, 0, 198, WIDTH, HEIGHT));
        c = Rgb.Mix(c, Rgb.Grey(1), Shapes.Cover(bowlEdge) * 0.9);
        double bowlShine = Shapes.Capsule(x, y, Cx - 60, 208, Cx - 40, 230, 2.5);
        c = Rgb.Mix(c, Rgb.Grey(1), Shapes.Cover(bowlShine) * 0.8);
        (double dx, double dy, double r, int colour)[] scoops = { (-34, 192, 33, 0xF7A8C0), (34, 192, 33, 0xA8E6CF), (0, 164, 35, 0xFFF1D6) };
        foreach (var (dx, sy, r, colour) in scoops)
        {
            double d = Shapes.Circle(x, y, Cx + dx, sy, r);
            c = Rgb.Mix(c, Lit(Rgb.Hex(colour), x, y, Cx + dx, sy, r, r), Shapes.Cover(d));
        }
        double sauce = Shapes.Intersect(Shapes.Ellipse(x, y, Cx, 140, 30, 14), Shapes.Circle(x, y, Cx, 160, 35));
        c = Rgb.Mix(c, Rgb.Hex(0x6B3A22), Shapes.Cover(sauce));
        int[] sprinkleColours = { 0xFF6F91, 0xFFD166, 0x4CC9F0, 0x80ED99 };
        int[] sprinkleRows = { 4, 12, 0, 9, 15, 3, 11, 6, 14, 1, 8, 13 };
        for (int k = 0; k < sprinkleRows.Length; k++)
        {
            double sx = Cx - 50 + k * 9, sy = 166 + sprinkleRows[k] * 1.6 + (k % 3) * 6;
            double d = Shapes.Capsule(x, y, sx, sy, sx + 4, sy - 2 + (k % 2) * 4, 1.6);
            c = Rgb.Mix(c, Rgb.Hex(sprinkleColours[k % 4]), Shapes.Cover(d));
        }
        c = Rgb.Mix(c, Rgb.Hex(0x7A4A1E), Shapes.Cover(Shapes.Capsule(x, y, Cx + 2, 116, Cx + 12, 98, 1.8)));
        double cherry = Shapes.Circle(x, y, Cx, 122, 11);
        c = Rgb.Mix(c, Lit(Rgb.Hex(0xD7263D), x, y, Cx, 122, 11, 11), Shapes.Cover(cherry));
        c = Rgb.Mix(c, Rgb.Grey(1), Shapes.Cover(Shapes.Circle(x, y, Cx - 4, 118, 2.5)) * 0.85);
        double wafer = Shapes.Capsule(x, y, Cx + 46, 160, Cx + 70, 112, 6);
        return Rgb.Mix(c, Lit(Rgb.Hex(0xF0C37A), x, y, Cx + 58, 136, 12, 26), Shapes.Cover(wafer));
    }

    static Rgb Roast(double x, double y, Rgb c)
    {
        const double Cx = PlateX, Cy = 236;
        (double dx, double dy, double r)[] potatoes = { (-118, 20, 18), (-92, 34, 16), (104, 28, 18), (126, 14, 15), (80, 40, 14) };
        foreach (var (dx, dy, r) in potatoes)
        {
            double d = Shapes.Ellipse(x, y, Cx + dx, Cy + dy, r * 1.15, r * 0.85);
            c = Rgb.Mix(c, Lit(Rgb.Hex(0xE9B44C), x, y, Cx + dx, Cy + dy, r, r), Shapes.Cover(d));
        }
        double roast = Shapes.Ellipse(x, y, Cx, Cy, 100, 48);
        var brown = Rgb.Mix(Rgb.Hex(0xC9782F), Rgb.Hex(0x8A4A1F), Rgb.Smooth((y - Cy + 40) / 90));
        c = Rgb.Mix(c, Lit(brown, x, y, Cx, Cy, 100, 48), Shapes.Cover(roast));
        for (int k = 0; k < 4; k++)
        {
            double sx = Cx - 54 + k * 34;
            double score = Math.Abs(Shapes.Capsule(x, y, sx, Cy - 30, sx + 14, Cy + 10, 0)) - 1.4;
            c = Rgb.Mix(c, Rgb.Hex(0x6E3414), Shapes.Cover(Shapes.Intersect(score, roast)) * 0.7);
        }
        c = Rgb.Mix(c, Rgb.Hex(0xFFE0A8), Shapes.Cover(Shapes.Ellipse(x, y, Cx - 34, Cy - 26, 34, 9)) * 0.45);
        double sprig = Shapes.Capsule(x, y, Cx + 20, Cy - 46, Cx + 70, Cy - 64, 1.6);
        for (int k = 0; k < 6; k++)
        {
            double t = k / 5.0, lx = Cx + 22 + 46 * t, ly = Cy - 47 - 16 * t;
            sprig = Math.Min(sprig, Shapes.Capsule(x, y, lx, ly, lx + 5, ly - 9, 2.2));
            sprig = Math.Min(sprig, Shapes.Capsule(x, y, lx, ly, lx + 8, ly + 4, 2.2));
        }
        c = Rgb.Mix(c, Rgb.Hex(0x3E7D3A), Shapes.Cover(sprig));
        double carrot1 = Shapes.Capsule(x, y, Cx - 70, Cy + 38, Cx - 30, Cy + 46, 6);
        double carrot2 = Shapes.Capsule(x, y, Cx + 22, Cy + 48, Cx + 60, Cy + 40, 6);
        return Rgb.Mix(c, Rgb.Hex(0xF07B22), Shapes.Cover(Math.Min(carrot1, carrot2)));
    }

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
