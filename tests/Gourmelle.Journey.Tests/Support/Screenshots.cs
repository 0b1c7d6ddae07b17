using SkiaSharp;
using Xunit;

namespace Gourmelle.Journey.Tests.Support;

/// <summary>What a saved window shows, read coarsely enough to survive layout changes.</summary>
public static class Screenshots
{
    /// <summary>
    /// Not a blank window: much of it the game's cream background or its white cards (a panel or a
    /// popup over the dimmed menu, such as the name registration with a notice on it, leaves only a
    /// card's white), with dark text on it.
    /// </summary>
    public static void AssertShowsAGameScreen(string png)
    {
        Assert.True(new FileInfo(png).Length > 1000, "the screenshot is missing or empty");
        using var bitmap = SKBitmap.Decode(png);
        Assert.NotNull(bitmap);
        int light = 0, dark = 0, all = 0;
        for (int y = 0; y < bitmap.Height; y += 4)
            for (int x = 0; x < bitmap.Width; x += 4)
            {
                var c = bitmap.GetPixel(x, y);
                all++;
                bool cream = Math.Abs(c.Red - 0xFF) <= 3 && Math.Abs(c.Green - 0xF6) <= 3 && Math.Abs(c.Blue - 0xEC) <= 3;
                bool white = c.Red >= 0xFC && c.Green >= 0xFC && c.Blue >= 0xFC;
                if (cream || white) light++;
                if (c.Red + c.Green + c.Blue < 3 * 0x60) dark++;
            }
        Assert.True(light > all / 6, $"{light} of {all} sampled pixels are the background's cream or a card's white");
        Assert.True(dark > 20, $"only {dark} of {all} sampled pixels are dark enough to be text");
    }
}
