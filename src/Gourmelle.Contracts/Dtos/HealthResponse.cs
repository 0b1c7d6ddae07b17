using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Answer of <see cref="ApiRoutes.Health"/>: {"status":"ok"}.</summary>
public sealed record HealthResponse([property: JsonPropertyName(BodyFields.Status)] string Status);
