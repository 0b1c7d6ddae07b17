using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>
/// Answer of the three sign-in routes. <see cref="NewPlayer"/> is present for device sign-in (true when the account
/// was just created) and registration (always true), and absent for user-name sign-in.
/// </summary>
public sealed record AuthResponse(
    [property: JsonPropertyName("authToken")] string AuthToken,
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("displayName")] string DisplayName,
    [property: JsonPropertyName("newPlayer"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] bool? NewPlayer);
