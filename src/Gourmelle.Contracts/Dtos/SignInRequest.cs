using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Body of <see cref="ApiRoutes.AuthLogin"/>.</summary>
public sealed record SignInRequest(
    [property: JsonPropertyName(BodyFields.UserName)] string? UserName,
    [property: JsonPropertyName(BodyFields.Password)] string? Password);
