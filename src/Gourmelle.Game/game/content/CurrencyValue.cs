using System.Globalization;

namespace com.quorvane.foodgame;

/// <summary>An amount of one currency: a price, a reward or a prize.</summary>
public struct CurrencyValue
{
    public int amount;
    public CurrencyType currencyType;

    public CurrencyValue(int amount, CurrencyType currency)
    {
        this.amount = amount;
        currencyType = currency;
    }

    /// <summary>The sign, then the plain digits: "$25", "◆3", "$-5". Invariant digits, so no culture adds separators or another minus sign.</summary>
    public override readonly string ToString() =>
        (currencyType == CurrencyType.Gems ? "◆" : "$") + amount.ToString(CultureInfo.InvariantCulture);
}
