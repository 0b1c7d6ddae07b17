using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Body of <see cref="ApiRoutes.AccountDetails"/>. The name is trimmed and must then be 2–24 printable characters.</summary>
public sealed record ChangeDetailsRequest([property: JsonPropertyName(BodyFields.DisplayName)] string? DisplayName);
