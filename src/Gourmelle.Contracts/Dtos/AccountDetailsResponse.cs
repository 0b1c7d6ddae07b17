using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Answer of GET <see cref="ApiRoutes.Account"/>. The display name is empty until the player has chosen one.</summary>
public sealed record AccountDetailsResponse(
    [property: JsonPropertyName("displayName")] string DisplayName,
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("currencies")] Currencies Currencies,
    [property: JsonPropertyName("scriptData")] AccountScriptData ScriptData);
