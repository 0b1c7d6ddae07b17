using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>
/// Answer of the three sign-in routes. <see cref="NewPlayer"/> is present for device sign-in (true when the account
/// was just created) and registration (always true), and absent for user-name sign-in.
/// </summary>
public sealed record AuthResponse(
    [property: JsonPropertyName(BodyFields.AuthToken)] string AuthToken,
    [property: JsonPropertyName(BodyFields.UserId)] string UserId,
    [property: JsonPropertyName(BodyFields.DisplayName)] string DisplayName,
    [property: JsonPropertyName(BodyFields.NewPlayer), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] bool? NewPlayer);
