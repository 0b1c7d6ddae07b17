namespace com.quorvane.tools.luttool;

/// <summary>
/// One photo filter: its name in the filter menu, its file under <c>textures/luts/</c> and the
/// colour transform its look-up table holds.
/// </summary>
public sealed record FilterLook(string displayName, string fileName, Func<Rgb, Rgb> transform)
{
    /// <summary>The looks in filter-menu order; "None" first, with the identity table.</summary>
    public static IReadOnlyList<FilterLook> All { get; } = new FilterLook[]
    {
        new("None", "none", c => c),
        new("Toasty", "toasty", Toasty),
        new("Frosted", "frosted", Frosted),
        new("Heirloom", "heirloom", Heirloom),
        new("Juicy", "juicy", Juicy),
        new("Espresso", "espresso", Espresso),
        new("Macaron", "macaron", Macaron),
        new("Golden Hour", "golden_hour", GoldenHour),
    };

    static double SCurve(double v, double amount) => v + (Rgb.Smooth(v) - v) * amount;

    /// <summary>Warm: fresh from the oven. Reds and yellows up, blues down, a little more bite.</summary>
    static Rgb Toasty(Rgb c)
    {
        var warmed = new Rgb(c.r * 1.04 + 0.015, c.g + 0.005, c.b * 0.92 + 0.02);
        return warmed.Saturate(1.05).Clamped().Map(v => SCurve(v, 0.2));
    }

    /// <summary>Cool: a chilled dessert counter. Blue lift, gentle desaturation, airy shadows.</summary>
    static Rgb Frosted(Rgb c)
    {
        var cooled = new Rgb(c.r * 0.9 + 0.02, c.g * 0.98 + 0.03, c.b * 1.06 + 0.06);
        return cooled.Saturate(0.88).Clamped().Map(v => 0.03 + v * 0.97);
    }

    /// <summary>Vintage: grandmother's recipe card. Part sepia, faded blacks, soft highlights.</summary>
    static Rgb Heirloom(Rgb c)
    {
        var sepia = new Rgb(
            0.393 * c.r + 0.769 * c.g + 0.189 * c.b,
            0.349 * c.r + 0.686 * c.g + 0.168 * c.b,
            0.272 * c.r + 0.534 * c.g + 0.131 * c.b);
        var aged = Rgb.Mix(c, sepia.Clamped(), 0.45);
        return aged.Map(v => 0.07 + SCurve(v, 0.2) * 0.85) + new Rgb(0, 0.01, -0.01);
    }

    /// <summary>Vivid: ripe fruit. Much more colour and a firm S-curve.</summary>
    static Rgb Juicy(Rgb c) => c.Saturate(1.4).Clamped().Map(v => SCurve(v, 0.5));

    /// <summary>Noir: black and white with a hint of coffee in the tone and deep contrast.</summary>
    static Rgb Espresso(Rgb c)
    {
        double y = c.luma;
        y = SCurve(y, 0.6) * 0.96 + 0.01;
        return new Rgb(y * 1.03 + 0.01, y, y * 0.93);
    }

    /// <summary>Pastel: a box of macarons. Soft colour, lifted and creamy, a blush of pink.</summary>
    static Rgb Macaron(Rgb c)
    {
        var soft = c.Saturate(0.8).Clamped().Map(v => 0.14 + v * 0.84);
        return Rgb.Mix(soft + new Rgb(0.03, 0, 0.015), Rgb.Grey(1), 0.05);
    }

    /// <summary>Golden hour: low sun. Gold in the highlights, plum in the shadows, richer colour.</summary>
    static Rgb GoldenHour(Rgb c)
    {
        double y = c.luma;
        var graded = c + new Rgb(0.1, 0.04, -0.08) * (y * y) + new Rgb(0.05, -0.015, 0.06) * ((1 - y) * (1 - y));
        return graded.Saturate(1.15).Clamped().Map(v => SCurve(v, 0.3));
    }
}
