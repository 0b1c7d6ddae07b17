using com.quorvane.contracts;

namespace com.quorvane.foodgame.backend;

/// <summary>The answer to device authentication, authentication or registration. The token it carried stays inside the client.</summary>
public sealed class AuthenticationResponse : BackendResponse
{
    internal AuthenticationResponse(BackendAnswer answer) : base(answer) { }

    /// <summary>The account's display name; empty until the player has chosen one.</summary>
    public string? DisplayName => BaseData.GetString(BodyFields.DisplayName);

    public string? UserId => BaseData.GetString(BodyFields.UserId);

    /// <summary>True for an account made by this request; absent when the server does not say (authentication).</summary>
    public bool? NewPlayer => BaseData.GetBoolean(BodyFields.NewPlayer);
}
