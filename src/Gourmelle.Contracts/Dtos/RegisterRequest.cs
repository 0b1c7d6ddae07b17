using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Body of <see cref="ApiRoutes.AuthRegister"/>.</summary>
public sealed record RegisterRequest(
    [property: JsonPropertyName("userName")] string? UserName,
    [property: JsonPropertyName("password")] string? Password,
    [property: JsonPropertyName("displayName")] string? DisplayName);
