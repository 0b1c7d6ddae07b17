using com.quorvane.analytics;

namespace Gourmelle.Game.Tests.Analytics;

/// <summary>An analytics service that records what the dispatcher hands it (parameters copied: the game reuses its dictionary).</summary>
sealed class RecordingImplementation : IAnalyticsImplementation
{
    readonly List<string> _journal;
    readonly string _label;

    public RecordingImplementation(string label = "", List<string>? sharedJournal = null)
    {
        _label = label;
        _journal = sharedJournal ?? new List<string>();
    }

    public readonly List<(string name, Dictionary<string, string>? parameters, Dictionary<string, string>? instance)> events = new();

    public List<string> journal => _journal;

    public IEnumerable<string> names => events.Select(e => e.name);

    public void Init() => _journal.Add(_label + ".Init");

    public void LogEvent(string eventName)
    {
        _journal.Add($"{_label}.{eventName}");
        events.Add((eventName, null, null));
    }

    public void LogEvent(string eventName, Dictionary<string, string> parameters)
    {
        _journal.Add($"{_label}.{eventName}");
        events.Add((eventName, new Dictionary<string, string>(parameters), parameters));
    }
}

/// <summary>
/// An intake that records every batch it is sent. Answers come from <see cref="answers"/> (Delivered
/// when empty); with <see cref="hold"/> set, sends never finish, as when the process dies mid-request.
/// </summary>
sealed class RecordingTransport : IAnalyticsTransport
{
    public readonly List<(string id, List<QueuedAnalyticsEvent> events)> sent = new();
    public readonly Queue<AnalyticsDelivery> answers = new();
    public bool hold = false;
    public Exception? throwOnce;

    public IEnumerable<QueuedAnalyticsEvent> delivered => _delivered;
    readonly List<QueuedAnalyticsEvent> _delivered = new();

    public Task<AnalyticsDelivery> SendAsync(string batchId, IReadOnlyList<QueuedAnalyticsEvent> events)
    {
        sent.Add((batchId, events.ToList()));
        if (throwOnce is { } e)
        {
            throwOnce = null;
            return Task.FromException<AnalyticsDelivery>(e);
        }
        if (hold) return new TaskCompletionSource<AnalyticsDelivery>().Task;
        var answer = answers.Count > 0 ? answers.Dequeue() : AnalyticsDelivery.Delivered;
        if (answer == AnalyticsDelivery.Delivered) _delivered.AddRange(events);
        return Task.FromResult(answer);
    }
}
