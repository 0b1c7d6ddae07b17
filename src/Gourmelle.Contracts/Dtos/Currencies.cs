using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Balances of the two currencies.</summary>
public sealed record Currencies(
    [property: JsonPropertyName(CurrencyKeys.Coins)] int Coins,
    [property: JsonPropertyName(CurrencyKeys.Gems)] int Gems);
