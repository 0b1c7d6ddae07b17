namespace com.quorvane.tools.luttool;

/// <summary>
/// The binding gallery's video: a coral cup of cocoa on a saucer with three wisps of steam rising
/// and swaying, as a looping GIF on a transparent ground. Drawn with hard edges (a GIF has no
/// partial transparency) from the same shape distances as the other pictures.
/// </summary>
public static class SteamingCup
{
    public const int SIZE = 120;
    public const int FRAMES = 12;
    public const int CENTISECONDS = 8;
    public const string PATH = "gallery/steam";

    const byte CLEAR = 0, CORAL = 1, CORAL_DARK = 2, COCOA = 3, OAT = 4, WHITE = 5, STEAM = 6;

    /// <summary>R, G, B of the palette; index 0 is the transparent ground (cream, for decoders that ignore transparency).</summary>
    public static readonly byte[] Palette =
    [
        0xFF, 0xF6, 0xEC,
        0xFF, 0x7F, 0x6E,
        0xE0, 0x60, 0x4F,
        0x4B, 0x3B, 0x36,
        0xEA, 0xDF, 0xD4,
        0xFF, 0xFF, 0xFF,
        0xC8, 0xB8, 0xAE,
        0x00, 0x00, 0x00,
    ];

    public static byte[] Encode()
    {
        var frames = new GifWriter.Frame[FRAMES];
        for (int f = 0; f < FRAMES; f++)
            frames[f] = new GifWriter.Frame(Render(f), CENTISECONDS, disposal: GifWriter.Disposal.Background, transparentIndex: CLEAR);
        return GifWriter.Encode(SIZE, SIZE, Palette, frames);
    }

    /// <summary>Palette indices of frame <paramref name="frame"/>, rows top to bottom.</summary>
    public static byte[] Render(int frame)
    {
        var pixels = new byte[SIZE * SIZE];
        double phase = (double)frame / FRAMES;
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
                pixels[y * SIZE + x] = Shade(x + 0.5, y + 0.5, phase);
        return pixels;
    }

    static byte Shade(double x, double y, double phase)
    {
        const double Cx = 56, Rim = 62, Base = 96, Rx = 30, Ry = 8;
        // saucer under everything
        if (Shapes.Ellipse(x, y, Cx + 4, 104, 48, 9) < 0) return Shapes.Ellipse(x, y, Cx + 4, 102, 40, 6) < 0 ? WHITE : OAT;
        // handle: a ring on the right side of the cup
        if (Math.Abs(Shapes.Circle(x, y, Cx + Rx + 4, 78, 11)) - 3.5 < 0 && x > Cx + Rx - 4) return CORAL_DARK;
        // the cup's side, its rim and the cocoa in it
        if (Shapes.Ellipse(x, y, Cx, Rim, Rx, Ry) < 0)
            return Shapes.Ellipse(x, y, Cx, Rim + 1, Rx - 4, Ry - 2.5) < 0 ? COCOA : WHITE;
        if (Shapes.CylinderSide(x, y, Cx, Rim, Base, Rx, Ry) < 0)
            return x > Cx + Rx * 0.45 ? CORAL_DARK : CORAL;
        // three wisps above the rim, dashes rising through a sway
        for (int w = 0; w < 3; w++)
        {
            double wx = Cx - 13 + w * 13;
            double u = y / 44.0 + phase + w * 0.37;
            double sway = Wave(u - Math.Floor(u)) * 4.5;
            if (Math.Abs(x - (wx + sway)) > 2.4 || y < 8 || y > 50) continue;
            // dashes move up by one period a loop: rising steam
            double d = y / 21.0 + phase * 2 + w * 0.4;
            if (d - Math.Floor(d) < 0.72) return STEAM;
        }
        return CLEAR;
    }

    /// <summary>A smooth wave of period 1 from parabolas (no library sine, so the bytes are the same everywhere).</summary>
    static double Wave(double u) => u < 0.5 ? 16 * u * (0.5 - u) : -16 * (u - 0.5) * (1 - u);
}
