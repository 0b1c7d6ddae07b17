namespace com.quorvane.tools.luttool;

/// <summary>
/// A colour as three doubles from 0 to 1, with the handful of operations the looks and pictures
/// use. Only +, −, ×, ÷ and square roots: they round the same on every machine, so the generated
/// bytes never depend on a platform's maths library.
/// </summary>
public readonly record struct Rgb(double r, double g, double b)
{
    public static Rgb Hex(int rrggbb) => new(((rrggbb >> 16) & 0xFF) / 255.0, ((rrggbb >> 8) & 0xFF) / 255.0, (rrggbb & 0xFF) / 255.0);

    public static Rgb Grey(double v) => new(v, v, v);

    /// <summary>Rec. 709 luma.</summary>
    public double luma => 0.2126 * r + 0.7152 * g + 0.0722 * b;

    public static Rgb operator +(Rgb x, Rgb y) => new(x.r + y.r, x.g + y.g, x.b + y.b);
    public static Rgb operator -(Rgb x, Rgb y) => new(x.r - y.r, x.g - y.g, x.b - y.b);
    public static Rgb operator *(Rgb x, double k) => new(x.r * k, x.g * k, x.b * k);
    public static Rgb operator *(Rgb x, Rgb y) => new(x.r * y.r, x.g * y.g, x.b * y.b);

    public static Rgb Mix(Rgb x, Rgb y, double t) => x + (y - x) * t;

    /// <summary>Away from (k &gt; 1) or towards (k &lt; 1) its own grey.</summary>
    public Rgb Saturate(double k) => Mix(Grey(luma), this, k);

    /// <summary>Every channel through <paramref name="curve"/>.</summary>
    public Rgb Map(Func<double, double> curve) => new(curve(r), curve(g), curve(b));

    public Rgb Clamped() => new(Clamp01(r), Clamp01(g), Clamp01(b));

    public static double Clamp01(double v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <summary>The smooth S of 3t² − 2t³ on [0, 1].</summary>
    public static double Smooth(double t)
    {
        t = Clamp01(t);
        return t * t * (3 - 2 * t);
    }

    /// <summary>The channel as a byte, rounded half up after clamping.</summary>
    public static byte ToByte(double v) => (byte)Math.Floor(Clamp01(v) * 255.0 + 0.5);
}
