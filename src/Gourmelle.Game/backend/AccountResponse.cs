using com.quorvane.contracts;

namespace com.quorvane.foodgame.backend;

/// <summary>The answer to account details: display name, user id, the currencies object ("COINS", "GEM") and the script data.</summary>
public sealed class AccountResponse : BackendResponse
{
    internal AccountResponse(BackendAnswer answer) : base(answer) { }

    public string? DisplayName => BaseData.GetString(BodyFields.DisplayName);

    public string? UserId => BaseData.GetString(BodyFields.UserId);

    /// <summary>Balances by currency key (<see cref="CurrencyKeys"/>).</summary>
    public BackendData? Currencies => BaseData.GetData(BodyFields.Currencies);
}
