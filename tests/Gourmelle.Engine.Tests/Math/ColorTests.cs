/*
 * Checks Color and its byte form Color32: conversion to and from HSV and hex text, rounding, and
 * arithmetic. Float channels may leave the range 0 to 1 during arithmetic and are limited only on
 * the way to bytes or hex. Exact comparisons are therefore made on Color32 where possible, and
 * float results mostly go through MathAssert with a tolerance.
 */
using com.quorvane.engine.math;
using Xunit;

namespace Gourmelle.Engine.Tests.Math;

public class ColorTests
{
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 1f, 0f, 1f / 6f, 1f, 1f)]
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0.4f, 0.8f, 0.6111111f, 0.75f, 0.8f)]
    [InlineData(0.9f, 0.3f, 0.45f, 0.9583333f, 0.6666667f, 0.9f)]
    public void RGB_and_HSV_round_trip(float r, float g, float b, float h, float s, float v)
    {
        // Hue is a fraction of a full turn. For (0.2, 0.4, 0.8) the spread is 0.6, so saturation
        // is 0.6 / 0.8 = 0.75 and hue is (4 - 1/3) / 6 = 0.6111. Greys have no hue and report 0,
        // and a hue that would be negative, as in the last row, wraps to just below 1.
        Color.RGBToHSV(new Color(r, g, b), out float hh, out float ss, out float vv);
        MathAssert.Near(h, hh, 1e-5f);
        MathAssert.Near(s, ss, 1e-5f);
        MathAssert.Near(v, vv, 1e-5f);
        // The way back starts from the expected numbers, not the computed ones, so errors in the
        // two directions cannot cancel out.
        MathAssert.Near(new Color(r, g, b), Color.HSVToRGB(h, s, v), 1e-5f);
    }

    [Fact]
    public void HSVToRGB_wraps_hue_and_clamps_only_without_hdr()
    {
        MathAssert.Near(Color.red, Color.HSVToRGB(1f, 1f, 1f));
        // Only the fractional part of the hue counts, so 1.25 is the same as 0.25.
        MathAssert.Near(Color.HSVToRGB(0.25f, 0.5f, 0.5f), Color.HSVToRGB(1.25f, 0.5f, 0.5f));
        MathAssert.Near(new Color(2f, 0f, 0f), Color.HSVToRGB(0f, 1f, 2f));
        MathAssert.Near(new Color(1f, 0f, 0f), Color.HSVToRGB(0f, 1f, 2f, hdr: false));
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    [InlineData("  #1a2B3c ", 0x1a, 0x2b, 0x3c, 255)]
    public void TryParseHex_reads_six_and_eight_digits(string hex, int r, int g, int b, int a)
    {
        // The leading #, the letter case and outer spaces make no difference, and six digits imply
        // an alpha of 255.
        Assert.True(Color.TryParseHex(hex, out Color color));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)color);
        Assert.Equal(color, Color.FromHex(hex));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#FF80")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData("#+F0000")]
    [InlineData("##FF0000")]
    [InlineData(null)]
    public void TryParseHex_rejects_malformed_input(string? hex)
    {
        Assert.False(Color.TryParseHex(hex, out _));
        // FromHex is tried only on real strings, because the check that the message quotes the
        // input needs one.
        if (hex is not null)
        {
            var error = Assert.Throws<FormatException>(() => Color.FromHex(hex));
            Assert.Contains(hex, error.Message);
        }
    }

    [Fact]
    public void ToHex_round_trips_and_clamps()
    {
        var c = new Color32(12, 200, 255, 7);
        Assert.Equal("#0CC8FF07", ((Color)c).ToHex());
        Assert.Equal("#0CC8FF", ((Color)c).ToHex(includeAlpha: false));
        Assert.Equal(c, (Color32)Color.FromHex(((Color)c).ToHex()));
        // Channels are limited before they are written, so 3 becomes FF and -1 becomes 00.
        Assert.Equal("#FF0000FF", new Color(3f, -1f, 0f).ToHex());
    }

    [Fact]
    public void Color32_conversion_rounds_and_every_byte_survives_a_round_trip()
    {
        for (int i = 0; i < 256; i++)
        {
            // The channels run differently, so mixed-up channels would show as well as lost bytes.
            var c = new Color32((byte)i, (byte)(255 - i), (byte)i, (byte)(i / 2));
            Assert.Equal(c, (Color32)(Color)c);
        }
        // 0.498 * 255 is 126.99, which must round to 127 where cutting off would give 126; -0.5
        // and 1.5 are held to 0 and 255.
        Assert.Equal(new Color32(128, 127, 0, 255), (Color32)new Color(0.502f, 0.498f, -0.5f, 1.5f));
        Assert.Equal(new Color32(5, 10, 15, 20), Color32.Lerp(new Color32(0, 0, 0, 0), new Color32(10, 20, 30, 40), 0.5f));
    }

    [Fact]
    public void Operators_grayscale_and_conversions()
    {
        var a = new Color(0.2f, 0.4f, 0.6f, 1f);
        // Sums are not limited, so blue reaches 1.2 and alpha 2.
        MathAssert.Near(new Color(0.4f, 0.8f, 1.2f, 2f), a + a);
        MathAssert.Near(new Color(0.1f, 0.2f, 0.3f, 0.5f), a / 2f);
        MathAssert.Near(new Color(0.2f, 0f, 0.6f, 0.5f), a * new Color(1f, 0f, 1f, 0.5f));
        // Clear has zero alpha as well, so half way halves all four channels.
        MathAssert.Near(new Color(0.1f, 0.2f, 0.3f, 0.5f), Color.Lerp(Color.clear, a, 0.5f));
        MathAssert.Near(0.299f * 0.2f + 0.587f * 0.4f + 0.114f * 0.6f, a.grayscale);
        MathAssert.Near(a, a.linear.gamma, 1e-5f);
        Vector4 v = a;
        Assert.Equal(0.6f, v.z);
        Assert.Equal(a, (Color)v);
        Assert.Equal("RGBA(0.200, 0.400, 0.600, 1.000)", a.ToString());
    }
}
