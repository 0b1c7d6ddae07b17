using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Body of <see cref="ApiRoutes.AuthLogin"/>.</summary>
public sealed record SignInRequest(
    [property: JsonPropertyName("userName")] string? UserName,
    [property: JsonPropertyName("password")] string? Password);
