/*
 * Checks the number and text helpers against fixed examples: base 36 and hex codes, digit counts,
 * shortened amounts, prices, and digits written into builders and character caches. Most theories
 * pass one input and its exact expected text to a single static call, so a failing row names its
 * own case. The base 36, hex and version-and-region codes are also read back, which ties each
 * writer to its reader. Builders and caches are made anew inside each test, so the tests can run
 * in any order.
 */
using System.Text;
using U = com.quorvane.utils.Utils;

namespace Gourmelle.Game.Tests.Utils;

public class NumberAndTextTests
{
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1")]
    [InlineData(35, "Z")]
    [InlineData(36, "01")]
    [InlineData(1295, "ZZ")]
    [InlineData(1296, "001")]
    [InlineData(307, "J8")] // 307 = 19 + 8 × 36
    public void Base36_writes_the_least_significant_digit_first_and_reads_back(int n, string text)
    {
        // Each further digit weighs 36 times the one before it: "01" is 0 + 1 × 36 = 36, and "ZZ"
        // is 35 + 35 × 36 = 1295.
        Assert.Equal(text, U.EncodeBase36(n));
        Assert.Equal(n, U.DecodeBase36(text));
    }

    [Fact]
    public void Base36_reads_any_case_and_refuses_what_it_cannot_read()
    {
        Assert.Equal(1295, U.DecodeBase36("zz"));
        // A dash is no base 36 digit, so the whole text is refused instead of being read as far as
        // it goes.
        Assert.Throws<FormatException>(() => U.DecodeBase36("1-2"));
        Assert.Throws<ArgumentOutOfRangeException>(() => U.EncodeBase36(-1));
    }

    [Fact]
    public void Version_and_region_round_trip_through_base36()
    {
        string code = U.ConvertVersionAndRegion(3, 7);
        // The pair 3 and 7 must give the same code as the plain number 307.
        Assert.Equal(U.EncodeBase36(307), code);
        // The region comes out first and holds the 3, the first argument above; the version holds
        // the 7. Swapping the two out arguments would still compile.
        U.ExtractVersionAndRegion(code, out int region, out int version);
        Assert.Equal((3, 7), (region, version));
    }

    [Theory]
    [InlineData(255, "000000FF")]
    [InlineData(0, "00000000")]
    [InlineData(-1, "FFFFFFFF")]
    [InlineData(0x1A2B3C4D, "1A2B3C4D")]
    public void Hex_texts_have_eight_upper_case_digits(int n, string text)
    {
        // Negative numbers are written as their two's complement bits, so -1 is eight F digits and
        // must read back as -1.
        Assert.Equal(text, U.GetHexString(n));
        // The default 5 is none of the row values, so a failed parse can't pass for a correct one.
        Assert.Equal(n, U.FromHexString(text, 5));
    }

    /// <summary>
    /// Surrounding spaces are dropped, and ff is 15 × 16 + 15 = 255. The 0x prefix isn't
    /// understood, so "0x10" gives the default, not 16.
    /// </summary>
    [Theory]
    [InlineData(" ff ", 255)]
    [InlineData("zz", 5)]
    [InlineData("", 5)]
    [InlineData(null, 5)]
    [InlineData("0x10", 5)]
    public void Reading_hex_allows_spaces_and_falls_back_to_the_default(string? text, int expected) =>
        Assert.Equal(expected, U.FromHexString(text, 5));

    /// <summary>
    /// The sign isn't counted and zero has one digit. The last row is larger than an int can hold,
    /// which is why the parameter is a long.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(-42, 1)]
    [InlineData(10, 2)]
    [InlineData(1500, 4)]
    [InlineData(9_876_543_210, 10)]
    public void Digits_are_counted(long n, int digits) => Assert.Equal(digits, U.GetDigits(n));

    /// <summary>
    /// Index i of the three arrays together makes one rule. A 4 in both number arrays catches
    /// amounts of four digits or more and shows them in thousands: 12 345 is too short for the 7,
    /// reaches the 4, and becomes 12.345, then "12.3K".
    /// </summary>
    public static TheoryData<long, int[], int[], string[], string> FormattedNumbers => new()
    {
        { 1500, new[] { 4 }, new[] { 4 }, new[] { "{0:0.0}K" }, "1.5K" },
        { 1000, new[] { 4 }, new[] { 4 }, new[] { "{0:0.0}K" }, "1K" },          // ".0" is removed
        { 100_000, new[] { 4 }, new[] { 4 }, new[] { "{0:0.0}K" }, "100K" },
        { 999, new[] { 4 }, new[] { 4 }, new[] { "{0:0.0}K" }, "999" },          // no rule: one decimal, then ".0" goes
        { 1_234_567, new[] { 7, 4 }, new[] { 7, 4 }, new[] { "{0:0.0}M", "{0:0.0}K" }, "1.2M" },
        { 12_345, new[] { 7, 4 }, new[] { 7, 4 }, new[] { "{0:0.0}M", "{0:0.0}K" }, "12.3K" },
        { 12_345, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<string>(), "12 345" }, // commas become spaces
    };

    /// <summary>
    /// Rules are listed from the largest down: 1 234 567 is long enough for both and takes the
    /// first, in millions.
    /// </summary>
    [Theory]
    [MemberData(nameof(FormattedNumbers))]
    public void Formatted_numbers_use_the_first_rule_they_reach(long n, int[] places, int[] powers, string[] formatters, string expected) =>
        Assert.Equal(expected, U.GetFormattedNumbers(n, places, powers, formatters));

    /// <summary>
    /// The decimal separator stays as the price wrote it, so a caller must be ready for both "12,5"
    /// and "0.99".
    /// </summary>
    [Theory]
    [InlineData("$1,234.56", "1234.56")]
    [InlineData("1.234,56 €", "1234,56")]
    [InlineData("€1,234", "1234")]     // a comma with three digits after it separates thousands
    [InlineData("12,5 zł", "12,5")]
    [InlineData("¥ 1 200", "1200")]
    [InlineData("0.99", "0.99")]
    [InlineData("US$ 4.", "4")]        // no digit after it: not a decimal point
    [InlineData("Free", "")]
    [InlineData("", "")]
    public void Price_stripping_keeps_the_digits_and_the_decimal_separator(string price, string expected) =>
        Assert.Equal(expected, U.StrippingLocalisedPrice(price));

    /// <summary>
    /// int.MinValue has no positive counterpart in an int, so flipping the sign before taking
    /// digits would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-5, "-5")]
    [InlineData(int.MinValue, "-2147483648")]
    [InlineData(1234567, "1234567")]
    public void Ints_are_appended_as_decimal_digits(int n, string expected) =>
        Assert.Equal("n=" + expected, U.AppendInt(new StringBuilder("n="), n).ToString());

    [Fact]
    public void Unsigned_ints_are_appended_in_full() =>
        Assert.Equal("4294967295", U.AppendInt(new StringBuilder(), uint.MaxValue).ToString());

    /// <summary>
    /// 1.996 to two places is 199.6 hundredths, rounded to 200, hence "2.00". 0.125 and 2.5 are
    /// exact in binary, so those rows test true halves.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2, "1.50")]
    [InlineData(1.996f, 2, "2.00")]  // carries into the whole part
    [InlineData(0.125f, 2, "0.13")]  // half up
    [InlineData(3.14159f, 3, "3.142")]
    [InlineData(2.5f, 0, "3")]
    [InlineData(0.4f, 0, "0")]
    [InlineData(-2.5f, 0, "-3")]     // half away from zero
    [InlineData(0f, 1, "0.0")]
    public void Floats_are_appended_with_exactly_the_decimal_places_asked_for(float value, int places, string expected) =>
        Assert.Equal(expected, U.AppendFloat(new StringBuilder(), value, places).ToString());

    [Theory]
    [InlineData(12345, 8, "12345")]
    [InlineData(12345, 3, "345")]    // too short: the least significant digits
    [InlineData(0, 4, "0")]
    public void Digits_are_written_into_a_character_cache(int n, int cacheLength, string expected)
    {
        var cache = new char[cacheLength];
        // The digits start at index 0 and the return value is their count; the rest of the cache
        // is not read.
        int written = U.CharToInt(n, cache);
        Assert.Equal(expected, new string(cache, 0, written));
    }

    [Fact]
    public void Swap_reverses_a_range_of_a_builder()
    {
        var sb = new StringBuilder("plated");
        // Both ends are included: indexes 1 to 4 hold "late", which becomes "etal".
        U.Swap(sb, 1, 4);
        Assert.Equal("petald", sb.ToString());
    }

    /// <summary>
    /// A channel of 0.5 is 127.5 of 255 and is written as 80, that is 128. The alpha of 0.2 leaves
    /// no trace in the tag.
    /// </summary>
    [Fact]
    public void Coloured_strings_carry_the_colour_as_six_hex_digits() =>
        Assert.Equal("<color=#FF8000>Tart</color>", U.CreateColoredString("Tart", new Color(1f, 0.5f, 0f, 0.2f)));
}
