using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>
/// One analytics event: the service it was meant for, its name (both 1–100 characters), its parameters (an object,
/// may be absent) and the time it happened, in seconds since 1970-01-01 UTC.
/// </summary>
public sealed record AnalyticsEvent(
    [property: JsonPropertyName("service")] string? Service,
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("parameters")] JsonObject? Parameters,
    [property: JsonPropertyName("time")] double Time);
