namespace com.quorvane.foodgame;

/// <summary>The two currencies of the game. The numbers are stored and sent to the server.</summary>
public enum CurrencyType
{
    Coins = 0,
    Gems = 1,
}
