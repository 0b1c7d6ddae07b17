using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>
/// Answer of <see cref="ApiRoutes.Health"/>: {"status":"ok","service":"gourmelle","version":"0.1.0"}. The service
/// name tells a client that the address is a Gourmelle server rather than any web page that answers 200.
/// </summary>
public sealed record HealthResponse(
    [property: JsonPropertyName(BodyFields.Status)] string Status,
    [property: JsonPropertyName(BodyFields.Service)] string Service,
    [property: JsonPropertyName(BodyFields.Version)] string Version)
{
    /// <summary>The <see cref="Service"/> every Gourmelle server answers with.</summary>
    public const string ServiceName = "gourmelle";
    public const string StatusOk = "ok";
}
