namespace com.quorvane.analytics;

/// <summary>What became of one attempt to send a batch.</summary>
public enum AnalyticsDelivery
{
    /// <summary>The intake stored the batch (or had stored it already).</summary>
    Delivered,
    /// <summary>Not now (no connection, not signed in, the server busy): the same batch is sent again later.</summary>
    RetryLater,
    /// <summary>The intake will never take this batch: it is dropped.</summary>
    Refused,
}
