using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Answer of GET <see cref="ApiRoutes.Account"/>. The display name is empty until the player has chosen one.</summary>
public sealed record AccountDetailsResponse(
    [property: JsonPropertyName(BodyFields.DisplayName)] string DisplayName,
    [property: JsonPropertyName(BodyFields.UserId)] string UserId,
    [property: JsonPropertyName(BodyFields.Currencies)] Currencies Currencies,
    [property: JsonPropertyName(BodyFields.ScriptData)] AccountScriptData ScriptData);
