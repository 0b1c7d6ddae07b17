using System.Text.Json.Nodes;
using com.quorvane.contracts;
using com.quorvane.foodgame.backend;

namespace com.quorvane.analytics;

/// <summary>
/// Sends analytics batches to the game's server through <see cref="BackendClient.Instance"/>, as the
/// signed-in player. Until the device is signed in, or while the server cannot be reached, a batch
/// waits; a batch the intake calls malformed (400) or too large (413) is refused for good.
/// </summary>
public sealed class BackendAnalyticsTransport : IAnalyticsTransport
{
    public async Task<AnalyticsDelivery> SendAsync(string batchId, IReadOnlyList<QueuedAnalyticsEvent> events)
    {
        var client = BackendClient.Instance;
        if (!client.Authenticated) return AnalyticsDelivery.RetryLater;

        var wire = new List<AnalyticsEvent>(events.Count);
        foreach (var e in events) wire.Add(new AnalyticsEvent(e.service, e.name, Parameters(e.parameters), e.time));
        var response = await client.AnalyticsAsync(new AnalyticsBatch(wire, batchId));
        if (!response.HasErrors) return AnalyticsDelivery.Delivered;
        return response.StatusCode is 400 or 413 ? AnalyticsDelivery.Refused : AnalyticsDelivery.RetryLater;
    }

    static JsonObject? Parameters(IReadOnlyDictionary<string, string>? parameters)
    {
        if (parameters is null) return null;
        var o = new JsonObject();
        foreach (var (k, v) in parameters) o[k] = v;
        return o;
    }
}
