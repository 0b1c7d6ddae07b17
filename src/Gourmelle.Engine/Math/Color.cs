/*
 * Carries float colour values and converts them to and from HSV, hex text, Vector4 and the
 * byte-based Color32. The arithmetic, interpolation and HSV paths work directly on the floats and
 * clamp only where a method says so, so values outside 0..1 can travel through several operations.
 * The hex paths go through Color32 instead, whose implicit conversions do the clamping, rounding
 * and division by 255. Text parsing and default formatting use the invariant culture, so results
 * don't depend on the machine's regional settings.
 */
using System.Globalization;

namespace com.quorvane.engine.math;

/// <summary>RGBA colour with float channels, nominally 0..1 (HDR values above 1 are allowed). Equality is exact.</summary>
[Serializable]
public struct Color : IEquatable<Color>, IFormattable
{
    /// <summary>
    /// Nothing checks the range of a channel. A default value has all four at zero, so it equals
    /// clear rather than opaque black.
    /// </summary>
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b) : this(r, g, b, 1f)
    {
    }

    /// <summary>
    /// Index order is r, g, b, a. The setter changes the struct in place, and an index outside 0..3
    /// throws in both directions.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException($"Color index {index} is not in 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException($"Color index {index} is not in 0..3.");
            }
        }
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    /// <summary>A warm yellow (1, 0.922, 0.016), the shade common engines use, not pure (1, 1, 0).</summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// The colour channels are black, not just the alpha zero, so fading from clear darkens as
    /// well: halfway to white is (0.5, 0.5, 0.5, 0.5).
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>This sRGB colour converted to linear space (alpha unchanged).</summary>
    public readonly Color linear => new(
        Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);

    /// <summary>This linear colour converted to sRGB space (alpha unchanged).</summary>
    public readonly Color gamma => new(
        Mathf.LinearToGammaSpace(r), Mathf.LinearToGammaSpace(g), Mathf.LinearToGammaSpace(b), a);

    /// <summary>
    /// Alpha is left out; a result above 1 means at least one colour channel is in HDR range.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Alpha is blended like the other channels, without premultiplying. A t outside 0..1
    /// extrapolates: from 0 to 1 with t = 2 gives 2.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) => new(
        a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Hue, saturation and value, each in 0..1 (hue 0 is red).</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = MathF.Max(rgb.r, MathF.Max(rgb.g, rgb.b));
        float min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        float delta = max - min;
        // v is the unclamped maximum, so an HDR colour yields a value above 1.
        v = max;
        // Greys have no hue and black has no saturation; leaving here also avoids dividing by zero
        // below.
        if (delta <= 0f || max <= 0f)
        {
            h = 0f;
            s = 0f;
            return;
        }
        s = delta / max;
        float sector;
        // The largest channel picks the base (red 0, green 2, blue 4) and the other two shift it
        // by up to 1 either way. On a tie red wins, then green: (1, 1, 0) gives sector 1, hue 1/6.
        if (rgb.r >= max) sector = (rgb.g - rgb.b) / delta;
        else if (rgb.g >= max) sector = 2f + (rgb.b - rgb.r) / delta;
        else sector = 4f + (rgb.r - rgb.g) / delta;
        h = sector / 6f;
        // Reds leaning towards blue come out negative: (1, 0, 0.5) gives sector -0.5, hue about
        // -0.083, wrapped to 0.917.
        if (h < 0f) h += 1f;
        // Adding 1 to a tiny negative hue can round to exactly 1, which is the same red as 0.
        if (h >= 1f) h -= 1f;
    }

    /// <summary>Opaque colour from hue, saturation and value in 0..1 (hue wraps). Without hdr the channels are clamped to 0..1.</summary>
    public static Color HSVToRGB(float h, float s, float v, bool hdr = true)
    {
        Color c;
        // Without saturation the hue has no effect, so the result is a grey of brightness v.
        if (s <= 0f)
        {
            c = new Color(v, v, v, 1f);
        }
        else
        {
            // Subtracting the floor wraps the hue, negative ones too: -0.25 becomes 0.75, so hh is
            // 4.5, sector 4 and f 0.5. With s and v at 1 the result is (0.5, 0, 1).
            float hh = (h - MathF.Floor(h)) * 6f;
            int sector = (int)hh;
            if (sector >= 6) sector = 0;
            float f = hh - sector;
            // p is the lowest channel, q falls from v to p across a sector and t rises from p to
            // v, so neighbouring sectors meet without a jump.
            float p = v * (1f - s);
            float q = v * (1f - s * f);
            float t = v * (1f - s * (1f - f));
            c = sector switch
            {
                0 => new Color(v, t, p, 1f),
                1 => new Color(q, v, p, 1f),
                2 => new Color(p, v, t, 1f),
                3 => new Color(p, q, v, 1f),
                4 => new Color(t, p, v, 1f),
                _ => new Color(v, p, q, 1f),
            };
        }
        if (!hdr)
        {
            c.r = Mathf.Clamp01(c.r);
            c.g = Mathf.Clamp01(c.g);
            c.b = Mathf.Clamp01(c.b);
        }
        return c;
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional, case does not matter).</summary>
    public static bool TryParseHex(string? hex, out Color color)
    {
        // Set first so that each failing return leaves transparent black in the out parameter.
        color = clear;
        if (hex is null) return false;
        ReadOnlySpan<char> span = hex.AsSpan().Trim();
        if (span.Length > 0 && span[0] == '#') span = span[1..];
        if (span.Length != 6 && span.Length != 8) return false;
        // Six or eight hex digits always fit a uint, and this style rejects signs and inner
        // spaces.
        if (!uint.TryParse(span, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
            return false;
        // Appends an opaque alpha so both forms share one layout: FF8000 becomes FF8000FF.
        if (span.Length == 6) value = (value << 8) | 0xFFu;
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>Parses like <see cref="TryParseHex"/> and throws <see cref="FormatException"/> on bad input.</summary>
    public static Color FromHex(string hex)
    {
        // Null fails the parse as well, so it ends in the same FormatException.
        if (TryParseHex(hex, out Color color)) return color;
        throw new FormatException($"\"{hex}\" is not a colour; expected #RRGGBB or #RRGGBBAA.");
    }

    /// <summary>"#RRGGBBAA", or "#RRGGBB" without alpha; channels are clamped and rounded to bytes.</summary>
    public readonly string ToHex(bool includeAlpha = true)
    {
        // The implicit conversion clamps and rounds: 0.5 becomes 127.5, then 128, printed as 80.
        Color32 c = this;
        return includeAlpha ? $"#{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}" : $"#{c.r:X2}{c.g:X2}{c.b:X2}";
    }

    /// <summary>
    /// The operators act on alpha too and never clamp: adding two opaque colours gives alpha 2, and
    /// multiplying one by 0.5 halves its alpha.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike the float == operator, so a colour always
    /// equals itself.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Plain string interpolation passes null for both arguments, so these defaults make it
        // print the same text as ToString().
        format ??= "F3";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"RGBA({r.ToString(format, formatProvider)}, {g.ToString(format, formatProvider)}, " +
               $"{b.ToString(format, formatProvider)}, {a.ToString(format, formatProvider)})";
    }
}
