using System.Text.Json.Serialization;

namespace com.quorvane.contracts;

/// <summary>Answer (202) of <see cref="ApiRoutes.Analytics"/>: how many events of the batch were taken.</summary>
public sealed record AnalyticsAcceptedResponse([property: JsonPropertyName("accepted")] int Accepted);
