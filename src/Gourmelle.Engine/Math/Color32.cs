/*
 * Stores a colour in four bytes and converts implicitly to and from the float-based Color. Going
 * to bytes clamps and rounds, so HDR range and fine steps are lost; going to floats only divides
 * by 255. Interpolation is computed in float and brought back into byte range by one shared
 * helper. Neither conversion changes between sRGB and linear space.
 */
using System.Globalization;

namespace com.quorvane.engine.math;

/// <summary>RGBA colour with byte channels (pixels, vertex colours).</summary>
[Serializable]
public struct Color32 : IEquatable<Color32>, IFormattable
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public byte this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException($"Color32 index {index} is not in 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException($"Color32 index {index} is not in 0..3.");
            }
        }
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Byte subtraction is done in int, so a falling channel gives a negative difference instead of
    /// wrapping. Extrapolation is cut off at the byte limits: 100 to 200 with t = 2 reaches 300 and
    /// is stored as 255.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        ToByte(a.r + (b.r - a.r) * t),
        ToByte(a.g + (b.g - a.g) * t),
        ToByte(a.b + (b.b - a.b) * t),
        ToByte(a.a + (b.a - a.a) * t));

    /// <summary>
    /// Clamping must come before the cast, which can't represent values outside 0..255. MathF.Round
    /// sends halves to the even neighbour, so 12.5 becomes 12 and 13.5 becomes 14.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Mathf.Clamp(channel, 0f, 255f));

    /// <summary>Clamps each channel to 0..1 and rounds to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(
        (byte)MathF.Round(Mathf.Clamp01(c.r) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(c.g) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(c.b) * 255f),
        (byte)MathF.Round(Mathf.Clamp01(c.a) * 255f));

    /// <summary>
    /// Converting the result back gives the same bytes, because the float error is far smaller than
    /// half a step.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null format prints plain decimal bytes; a null provider means the invariant culture,
        // not the current one.
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"RGBA({r.ToString(format, formatProvider)}, {g.ToString(format, formatProvider)}, " +
               $"{b.ToString(format, formatProvider)}, {a.ToString(format, formatProvider)})";
    }
}
