namespace com.quorvane.analytics;

/// <summary>
/// One event on its way to the analytics intake: the service it is for, the service's event name,
/// its text parameters (none for events without) and when it happened, in seconds since 1970 UTC.
/// <see cref="seq"/> orders the events of one installation.
/// </summary>
public sealed record QueuedAnalyticsEvent(long seq, string service, string name, IReadOnlyDictionary<string, string>? parameters, double time);
