using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>
/// Body of <see cref="ApiRoutes.Analytics"/>: at most 500 events. <see cref="BatchId"/> (optional, 1–64 printable
/// ASCII characters) names the batch: a batch the player has sent before under the same identifier is answered as
/// accepted again and not stored twice, so a client may resend a batch whose answer it never heard.
/// </summary>
public sealed record AnalyticsBatch(
    [property: JsonPropertyName("events")] IReadOnlyList<AnalyticsEvent>? Events,
    [property: JsonPropertyName("batchId")] string? BatchId = null);
