namespace com.quorvane.tools.luttool;

/// <summary>
/// The surfaces of the tables' sets, all tiling seamlessly: woven linen, oak, plaster, slate, the
/// speckles of a dusting, fruit skins, marble, a waffle cone's grid, a striped straw, gingham; and
/// the one picture that does not tile, the sunset sky behind the bar. Noise is a hashed lattice with smooth interpolation, wrapped at the
/// tile's edge, so it uses only the arithmetic the other pictures use.
/// </summary>
public static class SetTextures
{
    public const string FOLDER = "textures/set";
    public const int SIZE = 256;

    public static IReadOnlyList<(string name, bool alpha, Func<byte[]> render)> All { get; } = new (string, bool, Func<byte[]>)[]
    {
        ("linen", false, Linen),
        ("oak", false, Oak),
        ("plaster", false, Plaster),
        ("slate", false, Slate),
        ("dust", true, Dust),
        ("strawberry", false, Strawberry),
        ("raspberry", false, Raspberry),
        ("marble", false, Marble),
        ("waffle", false, Waffle),
        ("straw", false, Straw),
        ("gingham", false, Gingham),
        ("sunset", false, Sunset),
        ("liquid", false, Liquid),
    };

    // ---- noise ---------------------------------------------------------------------------------

    static uint Hash(int x, int y, uint seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>0..1 at a lattice point.</summary>
    static double Lattice(int x, int y, int period, uint seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        return (Hash(x, y, seed) & 0xFFFFFF) / 16777215.0;
    }

    /// <summary>Smooth value noise, 0..1, repeating every <paramref name="period"/> cells; (x, y) in cells.</summary>
    static double Noise(double x, double y, int period, uint seed)
    {
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = Rgb.Smooth(x - x0), fy = Rgb.Smooth(y - y0);
        double a = Lattice(x0, y0, period, seed), b = Lattice(x0 + 1, y0, period, seed);
        double c = Lattice(x0, y0 + 1, period, seed), d = Lattice(x0 + 1, y0 + 1, period, seed);
        double top = a + (b - a) * fx, bottom = c + (d - c) * fx;
        return top + (bottom - top) * fy;
    }

    /// <summary>Octaves of <see cref="Noise"/> over the whole tile (u, v in 0..1), starting at <paramref name="cells"/> across.</summary>
    static double Fractal(double u, double v, int cells, int octaves, uint seed)
    {
        double sum = 0, weight = 1, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u * cells, v * cells, cells, seed + (uint)o) * weight;
            total += weight;
            weight *= 0.5;
            cells *= 2;
        }
        return sum / total;
    }

    static double Frac(double v) => v - Math.Floor(v);

    static byte[] Render(Func<double, double, Rgb> shade)
    {
        var pixels = new byte[SIZE * SIZE * 3];
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                var c = shade((x + 0.5) / SIZE, (y + 0.5) / SIZE).Clamped();
                int i = (y * SIZE + x) * 3;
                pixels[i] = Rgb.ToByte(c.r);
                pixels[i + 1] = Rgb.ToByte(c.g);
                pixels[i + 2] = Rgb.ToByte(c.b);
            }
        return pixels;
    }

    // ---- the surfaces --------------------------------------------------------------------------

    /// <summary>Cream linen: 64 threads each way over and under, each thread a little thicker or paler than the next (slubs).</summary>
    public static byte[] Linen() => Render((u, v) =>
    {
        const int Threads = 64;
        double tx = u * Threads, ty = v * Threads;
        int ix = (int)Math.Floor(tx), iy = (int)Math.Floor(ty);
        double fx = tx - ix, fy = ty - iy;
        // a thread is round: bright along its middle, darker at its sides
        double warp = 1 - 4 * (fx - 0.5) * (fx - 0.5);
        double weft = 1 - 4 * (fy - 0.5) * (fy - 0.5);
        bool warpOver = ((ix + iy) & 1) == 0;
        double thread = warpOver ? warp : weft;
        double slubWarp = Noise(ix * 0.5, v * 6, Threads / 2, 11) - 0.5;
        double slubWeft = Noise(u * 6, iy * 0.5, Threads / 2, 12) - 0.5;
        double slub = warpOver ? slubWarp : slubWeft;
        double cloud = Fractal(u, v, 4, 3, 13) - 0.5;
        var cream = Rgb.Hex(0xF4EDE1);
        var shadow = Rgb.Hex(0xD9CDBB);
        var c = Rgb.Mix(shadow, cream, 0.55 + 0.45 * thread);
        return c * (1 + slub * 0.08 + cloud * 0.05);
    });

    /// <summary>Honey oak planks along u: long growth lines that drift a little, fine streaks, a seam between planks.</summary>
    public static byte[] Oak() => Render((u, v) =>
    {
        const int Planks = 2;
        double plank = v * Planks;
        int p = (int)Math.Floor(plank);
        double across = plank - p;
        // the drift of the lines changes slowly along the plank, faster across it
        double drift = Noise(u * 2, across * 3, 2, 21 + (uint)p) - 0.5;
        double lines = Frac(across * 14 + drift * 1.2 + p * 0.37);
        double ring = Rgb.Smooth(lines * 3) * Rgb.Smooth((1 - lines) * 1.5);
        double streaks = Noise(u * 8, v * 160, 8, 23);
        double figure = Fractal(u, v, 2, 2, 24);
        var light = Rgb.Hex(0xCC9D66);
        var dark = Rgb.Hex(0x9A6A40);
        var c = Rgb.Mix(dark, light, 0.45 + 0.55 * ring);
        c = c * (0.92 + streaks * 0.1 + (figure - 0.5) * 0.08);
        double seam = across < 0.01 || across > 0.99 ? 0.6 : 1;
        return c * seam;
    });

    /// <summary>A warm, chalky plaster wall: soft clouds and a little grit.</summary>
    public static byte[] Plaster() => Render((u, v) =>
    {
        double clouds = Fractal(u, v, 3, 4, 31);
        double grit = Noise(u * 96, v * 96, 96, 32);
        var pale = Rgb.Hex(0xE9DDCB);
        var deep = Rgb.Hex(0xCDB9A0);
        return Rgb.Mix(deep, pale, Rgb.Smooth(clouds * 1.4 - 0.2)) * (0.97 + grit * 0.05);
    });

    /// <summary>Dark slate: layered streaks and flecks.</summary>
    public static byte[] Slate() => Render((u, v) =>
    {
        double streak = Fractal(u * 0.25, v, 8, 3, 41);
        double fleck = Noise(u * 128, v * 128, 128, 42);
        var c = Rgb.Mix(Rgb.Hex(0x2E3133), Rgb.Hex(0x4A4F52), streak);
        return c * (fleck > 0.93 ? 1.25 : 1.0);
    });

    /// <summary>A dusting: white specks, thicker in clouds, clear between them (alpha), the same all over.</summary>
    public static byte[] Dust()
    {
        var pixels = new byte[SIZE * SIZE * 4];
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                double u = (x + 0.5) / SIZE, v = (y + 0.5) / SIZE;
                double specks = Noise(u * 96, v * 96, 96, 51);
                double clouds = Fractal(u, v, 4, 2, 52);
                double a = Rgb.Clamp01((specks - 0.62 + clouds * 0.2) * 5);
                int i = (y * SIZE + x) * 4;
                pixels[i] = pixels[i + 1] = 255;
                pixels[i + 2] = 252;
                pixels[i + 3] = Rgb.ToByte(a);
            }
        return pixels;
    }

    /// <summary>
    /// A strawberry's skin as a lathe wraps it (u round, v from hull to tip): red, deepening towards
    /// the hull, set with golden seeds in little hollows on a staggered grid.
    /// </summary>
    public static byte[] Strawberry() => Render((u, v) =>
    {
        const int Around = 12, Along = 8;
        double gu = u * Around, gv = v * Along;
        int row = (int)Math.Floor(gv);
        double fu = Frac(gu + (row & 1) * 0.5) - 0.5, fv = Frac(gv) - 0.5;
        double d = Math.Sqrt(fu * fu * 1.4 + fv * fv);
        double hollow = 1 - Rgb.Smooth((d - 0.1) / 0.22);
        double seed = 1 - Rgb.Smooth((d - 0.06) / 0.04);
        var red = Rgb.Mix(Rgb.Hex(0xB80F1C), Rgb.Hex(0xE8262E), Rgb.Smooth(v * 1.4));
        var c = red * (1 - hollow * 0.28);
        return Rgb.Mix(c, Rgb.Hex(0xE8C45A), seed * 0.9);
    });

    /// <summary>A raspberry's drupelets as a lathe wraps it: round beads, lit at their crowns, darker between.</summary>
    public static byte[] Raspberry() => Render((u, v) =>
    {
        const int Around = 10, Along = 6;
        double gu = u * Around, gv = v * Along;
        int row = (int)Math.Floor(gv);
        double fu = Frac(gu + (row & 1) * 0.5) - 0.5, fv = Frac(gv) - 0.5;
        double d = Math.Sqrt(fu * fu + fv * fv) * 2;
        double bead = 1 - Rgb.Smooth(d);
        double crown = 1 - Rgb.Smooth(Math.Sqrt((fu + 0.12) * (fu + 0.12) + (fv + 0.12) * (fv + 0.12)) * 6);
        var c = Rgb.Mix(Rgb.Hex(0x6E0B1E), Rgb.Hex(0xD8304E), bead);
        return c + Rgb.Grey(0.25) * crown;
    });

    /// <summary>0 at every whole number, 1 halfway between: a wave of straight lines.</summary>
    static double Triangle(double v) => Math.Abs(Frac(v) - 0.5) * 2;

    /// <summary>White marble: soft grey veins that wander, a few finer ones beside them, a faint warm cloud.</summary>
    public static byte[] Marble() => Render((u, v) =>
    {
        double warp = Fractal(u, v, 3, 4, 61);
        double vein = 1 - Rgb.Smooth(Triangle(u * 2 + v + warp * 1.6) * 9);
        double fine = 1 - Rgb.Smooth(Triangle(u * 5 - v * 3 + Fractal(u, v, 5, 3, 62) * 2.2) * 16);
        double cloud = Fractal(u, v, 4, 2, 63);
        var c = Rgb.Mix(Rgb.Hex(0xF3F0EC), Rgb.Hex(0xFBFAF8), cloud);
        c = Rgb.Mix(c, Rgb.Hex(0xB4AFAD), vein * 0.32);
        return Rgb.Mix(c, Rgb.Hex(0xC8C3C0), fine * 0.16);
    });

    /// <summary>A waffle cone as a lathe wraps it (u round, v up): raised golden ridges crossing on the slant, deeper brown in the cells.</summary>
    public static byte[] Waffle() => Render((u, v) =>
    {
        double a = Triangle(u * 14 + v * 7), b = Triangle(u * 14 - v * 7);
        double ridge = 1 - Rgb.Smooth(Math.Min(a, b) * 4);
        double toast = Fractal(u, v, 4, 3, 71);
        var cell = Rgb.Mix(Rgb.Hex(0xB06E2E), Rgb.Hex(0xC8843C), toast);
        return Rgb.Mix(cell, Rgb.Hex(0xE9B469), ridge);
    });

    /// <summary>A paper straw as a cylinder wraps it: coral and white stripes winding round.</summary>
    public static byte[] Straw() => Render((u, v) =>
    {
        double t = Triangle(u * 2 + v * 6);
        double coral = Rgb.Smooth((t - 0.45) * 12);
        var paper = Rgb.Hex(0xFBF7F0) * (0.97 + Noise(u * 64, v * 64, 64, 81) * 0.04);
        return Rgb.Mix(paper, Rgb.Hex(0xE8573F), coral);
    });

    /// <summary>A red and cream gingham: stripes each way, deepest where they cross, a woven grain over it.</summary>
    public static byte[] Gingham() => Render((u, v) =>
    {
        const int Checks = 8;
        double across = Frac(u * Checks) < 0.5 ? 1 : 0, up = Frac(v * Checks) < 0.5 ? 1 : 0;
        double grain = Noise(u * 128, v * 128, 128, 91);
        var cream = Rgb.Hex(0xF5EBDD);
        var c = Rgb.Mix(cream, Rgb.Hex(0xBE5A4C), (across + up) * 0.34);
        return c * (0.95 + grain * 0.07);
    });

    /// <summary>
    /// The sky behind the bar, bottom to top: a sea in the low light, the sun on the horizon at
    /// three fifths of the way across, gold into coral and rose, dusk violet at the top.
    /// </summary>
    public static byte[] Sunset() => Render((u, y) =>
    {
        // the file's first row is its top, which a texture samples at v = 1
        double v = 1 - y;
        const double Horizon = 0.32;
        double du = (u - 0.6) * 1.6, dv = v - Horizon - 0.02;
        double fromSun = Math.Sqrt(du * du + dv * dv);
        double glow = Rgb.Clamp01(1 - fromSun * 2.2);
        glow *= glow;
        if (v < Horizon)
        {
            // the sea: dusky, with a road of gold under the sun
            double depth = (Horizon - v) / Horizon;
            var sea = Rgb.Mix(Rgb.Hex(0x8C5A78), Rgb.Hex(0x4B3A63), depth);
            double ripple = Triangle(v * 48 + Noise(u * 16, v * 8, 16, 95) * 2);
            double road = Rgb.Clamp01(1 - Math.Abs(u - 0.6) * 5 * (0.6 + depth)) * (1 - ripple * 0.5);
            return Rgb.Mix(sea, Rgb.Hex(0xFFC77A), road * 0.55 + glow * 0.3) * (0.96 + ripple * 0.06);
        }
        double h = (v - Horizon) / (1 - Horizon);
        var sky = h < 0.35 ? Rgb.Mix(Rgb.Hex(0xFFB45E), Rgb.Hex(0xF47C6A), h / 0.35)
            : h < 0.7 ? Rgb.Mix(Rgb.Hex(0xF47C6A), Rgb.Hex(0xC96A93), (h - 0.35) / 0.35)
            : Rgb.Mix(Rgb.Hex(0xC96A93), Rgb.Hex(0x6E5A9C), (h - 0.7) / 0.3);
        double cloud = Rgb.Smooth((Fractal(u * 0.5, v * 3, 4, 4, 96) - 0.55) * 6) * Rgb.Clamp01(1 - Math.Abs(h - 0.45) * 2.5);
        sky = Rgb.Mix(sky, Rgb.Hex(0xFFD9B8), cloud * 0.45);
        double disc = 1 - Rgb.Smooth((fromSun - 0.045) * 60);
        return Rgb.Mix(sky + Rgb.Hex(0xFFE2A0) * (glow * 0.5), Rgb.Hex(0xFFF4D6), disc);
    });

    /// <summary>
    /// The light in a poured drink as its lathe wraps it (v from the bottom's middle, up the side, in
    /// over the surface): deeper towards the bottom, brightest in the meniscus at the rim, the surface
    /// a little darker towards its middle. A drink's material colours it.
    /// </summary>
    public static byte[] Liquid() => Render((u, y) =>
    {
        double v = 1 - y;
        const double Side = 0.25, Rim = 0.654;
        double shade = v < Side ? 0.62 + v / Side * 0.1
            : v < Rim ? 0.72 + Rgb.Smooth((v - Side) / (Rim - Side)) * 0.2
            : 0.9 - Rgb.Smooth((v - Rim) / (1 - Rim)) * 0.08;
        double meniscus = 1 - Rgb.Smooth(Math.Abs(v - Rim + 0.008) / 0.014);
        return Rgb.Grey(shade + meniscus * 0.1);
    });
}
