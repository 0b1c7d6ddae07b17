using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Body of <see cref="ApiRoutes.AuthDevice"/>. The device id is 16–128 printable characters.</summary>
public sealed record DeviceSignInRequest([property: JsonPropertyName(BodyFields.DeviceId)] string? DeviceId);
