using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Body of <see cref="ApiRoutes.AuthRegister"/>.</summary>
public sealed record RegisterRequest(
    [property: JsonPropertyName(BodyFields.UserName)] string? UserName,
    [property: JsonPropertyName(BodyFields.Password)] string? Password,
    [property: JsonPropertyName(BodyFields.DisplayName)] string? DisplayName);
