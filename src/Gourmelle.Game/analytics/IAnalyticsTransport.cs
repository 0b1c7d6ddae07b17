namespace com.quorvane.analytics;

/// <summary>
/// Carries one batch of analytics events to the intake. A retried batch keeps its identifier, so the
/// intake can tell a repeat from a new batch and store each event once.
/// </summary>
public interface IAnalyticsTransport
{
    /// <summary>Sends a batch; a failure is an answer (<see cref="AnalyticsDelivery.RetryLater"/>), not an exception.</summary>
    Task<AnalyticsDelivery> SendAsync(string batchId, IReadOnlyList<QueuedAnalyticsEvent> events);
}
