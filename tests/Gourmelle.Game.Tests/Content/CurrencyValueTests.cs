using System.Globalization;
using com.quorvane.foodgame;

namespace Gourmelle.Game.Tests.Content;

public sealed class CurrencyValueTests
{
    [Theory]
    [InlineData(25, CurrencyType.Coins, "$25")]
    [InlineData(3, CurrencyType.Gems, "◆3")]
    [InlineData(0, CurrencyType.Gems, "◆0")]
    [InlineData(-5, CurrencyType.Coins, "$-5")]
    [InlineData(-5, CurrencyType.Gems, "◆-5")]
    [InlineData(1234567, CurrencyType.Coins, "$1234567")]  // no separators
    [InlineData(7, (CurrencyType)9, "$7")]                  // any other type reads as coins
    public void Text_form_is_the_sign_then_plain_digits(int amount, CurrencyType type, string expected)
    {
        // a culture with group separators and its own minus sign (U+2212) must change nothing
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
        try
        {
            Assert.Equal(expected, new CurrencyValue(amount, type).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
