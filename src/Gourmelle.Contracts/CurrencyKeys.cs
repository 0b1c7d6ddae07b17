namespace com.quorvane.contracts;

/// <summary>Keys of the currencies object of the account details.</summary>
public static class CurrencyKeys
{
    public const string Coins = "COINS";
    public const string Gems = "GEM";
}
