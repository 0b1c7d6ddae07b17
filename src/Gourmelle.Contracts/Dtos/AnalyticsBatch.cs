using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Body of <see cref="ApiRoutes.Analytics"/>: at most 500 events.</summary>
public sealed record AnalyticsBatch([property: JsonPropertyName("events")] IReadOnlyList<AnalyticsEvent>? Events);
