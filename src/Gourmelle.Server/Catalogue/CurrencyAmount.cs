/*
 * Keeps coins and gems side by side, so that sums and multiples work on each currency separately
 * and never convert one into the other.
 */
namespace com.quorvane.server.catalogue;

/// <summary>An amount of coins or gems.</summary>
internal readonly record struct CurrencyAmount(int Coins, int Gems)
{
    /// <summary>
    /// Every type except 1 becomes coins, so callers validate the type first.
    /// </summary>
    public static CurrencyAmount Of(int amount, int currencyType) =>
        currencyType == 1 ? new CurrencyAmount(0, amount) : new CurrencyAmount(amount, 0);

    public static CurrencyAmount operator +(CurrencyAmount a, CurrencyAmount b) => new(a.Coins + b.Coins, a.Gems + b.Gems);
    public static CurrencyAmount operator *(CurrencyAmount a, int n) => new(a.Coins * n, a.Gems * n);
}
