using System.Globalization;
using System.Text;

namespace com.quorvane.utils;

public static partial class Utils
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>n in base 36, least significant digit first; 0 gives the empty text.</summary>
    public static string EncodeBase36(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        Span<char> digits = stackalloc char[8];
        int count = 0;
        while (n > 0)
        {
            digits[count++] = base36chars[n % 36];
            n /= 36;
        }
        return new string(digits[..count]);
    }

    /// <summary>The number a base-36 text (least significant digit first, any case) stands for.</summary>
    public static int DecodeBase36(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        int n = 0, weight = 1;
        for (int i = 0; i < s.Length; i++)
        {
            int digit = base36chars.IndexOf(char.ToUpperInvariant(s[i]));
            if (digit < 0) throw new FormatException($"'{s}' is not a base-36 text.");
            n += digit * weight;
            weight *= 36;
        }
        return n;
    }

    public static string ConvertVersionAndRegion(int region, int version) => EncodeBase36(version + region * 100);

    public static void ExtractVersionAndRegion(string s, out int region, out int version)
    {
        int n = DecodeBase36(s);
        region = n / 100;
        version = n % 100;
    }

    /// <summary>n as 8 upper-case hexadecimal digits.</summary>
    public static string GetHexString(int n) => n.ToString("X8", Invariant);

    /// <summary>s read as hexadecimal (spaces around it allowed), or <paramref name="defaultValue"/>.</summary>
    public static int FromHexString(string? s, int defaultValue) =>
        int.TryParse(s, NumberStyles.HexNumber, Invariant, out int n) ? n : defaultValue;

    /// <summary>1 below 10, else the number of decimal digits.</summary>
    public static int GetDigits(long n)
    {
        if (n < 10) return 1;
        int digits = 0;
        while (n > 0)
        {
            digits++;
            n /= 10;
        }
        return digits;
    }

    /// <summary>
    /// n shortened by the first rule j whose place count it reaches (digits ≥ places[j]): n over
    /// 10^(powers[j] − 1), written with the composite format formatters[j] ("{0:0.0}K"); else n
    /// with one decimal. Commas become spaces and every ".0" goes: 1500 → "1.5K", 1000 → "1K".
    /// </summary>
    public static string GetFormattedNumbers(long n, int[] places, int[] powers, string[] formatters)
    {
        int digits = GetDigits(n);
        string? text = null;
        for (int j = 0; j < places.Length && text is null; j++)
        {
            if (digits >= places[j])
                text = string.Format(Invariant, formatters[j], (float)(n / Math.Pow(10, powers[j] - 1)));
        }
        text ??= string.Format(Invariant, "{0:n1}", n);
        return text.Replace(',', ' ').Replace(".0", "");
    }

    /// <summary>
    /// The digits of a price in the store's local format, with its decimal separator: a full stop,
    /// or a comma with at most two digits after it. Thousands separators, currency signs and spaces
    /// go: "$1,234.56" → "1234.56", "1.234,56 €" → "1234,56".
    /// </summary>
    public static string StrippingLocalisedPrice(string price)
    {
        var sb = _priceStringBuilder;
        sb.Clear();
        int digits = 0;
        bool separator = false;
        for (int i = price.Length - 1; i >= 0; i--)
        {
            char c = price[i];
            if (c is >= '0' and <= '9')
            {
                sb.Insert(0, c);
                digits++;
            }
            else if (!separator && digits > 0 && (c == '.' || c == ',' && digits <= 2))
            {
                sb.Insert(0, c);
                separator = true;
            }
        }
        return sb.ToString();
    }

    /// <summary>Appends n's decimal digits, with a minus for negatives, without making a string.</summary>
    public static StringBuilder AppendInt(StringBuilder builder, int n)
    {
        if (n < 0)
        {
            builder.Append('-');
            return AppendDigits(builder, (ulong)-(long)n);
        }
        return AppendDigits(builder, (ulong)n);
    }

    public static StringBuilder AppendInt(StringBuilder builder, uint n) => AppendDigits(builder, n);

    static StringBuilder AppendDigits(StringBuilder builder, ulong n)
    {
        Span<char> digits = stackalloc char[20];
        int i = digits.Length;
        do
        {
            digits[--i] = (char)('0' + (int)(n % 10));
            n /= 10;
        } while (n > 0);
        return builder.Append(digits[i..]);
    }

    /// <summary>
    /// Appends a non-negative value with exactly <paramref name="places"/> decimals, rounded half
    /// up (carrying into the whole part: 1.996 with 2 places is "2.00"). A negative value gets a
    /// minus and is rounded the same way by its size, so with 0 places it rounds half away from zero.
    /// </summary>
    public static StringBuilder AppendFloat(StringBuilder builder, float value, int places)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(places);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(places, 9);
        double magnitude = Math.Abs((double)value);
        ulong scale = 1;
        for (int i = 0; i < places; i++) scale *= 10;
        ulong rounded = (ulong)Math.Floor(magnitude * scale + 0.5);
        if (value < 0 && rounded != 0) builder.Append('-');
        AppendDigits(builder, rounded / scale);
        if (places == 0) return builder;
        builder.Append('.');
        ulong fraction = rounded % scale;
        Span<char> digits = stackalloc char[places];
        for (int i = places - 1; i >= 0; i--)
        {
            digits[i] = (char)('0' + (int)(fraction % 10));
            fraction /= 10;
        }
        return builder.Append(digits);
    }

    /// <summary>
    /// Writes the digits of a non-negative n into <paramref name="cache"/>, most significant first;
    /// when the cache is too short only its least significant digits fit. Returns how many were written.
    /// </summary>
    public static int CharToInt(int n, char[] cache)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        int count = Math.Min(GetDigits(n), cache.Length);
        for (int i = count - 1; i >= 0; i--)
        {
            cache[i] = charToInt[n % 10];
            n /= 10;
        }
        return count;
    }

    /// <summary>Reverses the characters from <paramref name="start"/> to <paramref name="end"/>, both included.</summary>
    public static void Swap(StringBuilder builder, int start, int end)
    {
        while (start < end)
        {
            (builder[start], builder[end]) = (builder[end], builder[start]);
            start++;
            end--;
        }
    }

    /// <summary>The text in rich-text colour tags: "&lt;color=#RRGGBB&gt;text&lt;/color&gt;".</summary>
    public static string CreateColoredString(string text, Color color) =>
        string.Format(Invariant, "<color=#{0}>{1}</color>", color.ToHex(includeAlpha: false).TrimStart('#'), text);
}
