using System.Text;
using System.Text.Json.Nodes;

namespace com.quorvane.analytics;

/// <summary>
/// The analytics services' way out. Events are queued in the data folder as they are logged
/// ("analytics/queue.jsonl", one line each), gathered for <see cref="GATHER_SECONDS"/> into batches
/// of at most <see cref="MAX_BATCH"/> events (and <see cref="MAX_BATCH_BYTES"/>), and sent through <see cref="transport"/>, one batch at a time.
/// The batch being sent is kept in "analytics/batch.json" with its identifier until the intake has
/// taken it; a batch that could not be sent is sent again, with the same identifier, after a growing
/// pause, in this run or the next one. So an event is lost only if the process dies while its line is
/// being written, and the intake, which drops a batch identifier it has stored before, keeps each event
/// once. Main thread only; time is the engine's unscaled time, so tests step it.
/// </summary>
public sealed class AnalyticsOutbox
{
    public const int MAX_BATCH = 500;
    /// <summary>Room in a batch's body for its events: the intake takes bodies up to 256 KB.</summary>
    public const int MAX_BATCH_BYTES = 200 * 1024;
    public const float GATHER_SECONDS = 10f;
    public const float FIRST_RETRY_SECONDS = 5f;
    public const float LAST_RETRY_SECONDS = 300f;
    /// <summary>What the intake takes for a service or an event name.</summary>
    public const int MAX_NAME_LENGTH = 100;

    const string FOLDER = "analytics";
    const string QUEUE_FILE = "queue.jsonl";
    const string BATCH_FILE = "batch.json";

    static AnalyticsOutbox? s_shared;

    /// <summary>The outbox of this run, over the data folder; created (and last run's leftovers read) on first use.</summary>
    public static AnalyticsOutbox shared => s_shared ??= new AnalyticsOutbox(Path.Combine(Application.persistentDataPath, FOLDER));

    /// <summary>Where batches go. Until one is set, events wait in the queue (on disk, so across runs too).</summary>
    public static IAnalyticsTransport? transport { get; set; }

    readonly string _queuePath;
    readonly string _batchPath;
    readonly List<QueuedAnalyticsEvent> _queue = new();
    PendingBatch? _batch;
    long _nextSeq = 1;
    double _clock;
    double _nextAttempt;
    int _failures;
    bool _sending;
    SceneObject? _pump;

    sealed record PendingBatch(string id, long lastSeq, List<QueuedAnalyticsEvent> events);

    AnalyticsOutbox(string folder)
    {
        _queuePath = Path.Combine(folder, QUEUE_FILE);
        _batchPath = Path.Combine(folder, BATCH_FILE);
        Load();
    }

    /// <summary>Events waiting for a batch.</summary>
    public int queuedCount => _queue.Count;

    /// <summary>Events of the batch being sent or waiting to be sent again.</summary>
    public int pendingBatchCount => _batch?.events.Count ?? 0;

    /// <summary>Identifier of the batch being sent or waiting to be sent again; null when there is none.</summary>
    public string? pendingBatchId => _batch?.id;

    /// <summary>Makes sure leftovers of an earlier run go out even when this run logs nothing.</summary>
    public void Start() => EnsurePump();

    /// <summary>Queues one event for a service; the parameters are copied.</summary>
    public void Enqueue(string service, string name, IReadOnlyDictionary<string, string>? parameters)
    {
        if (!ValidName(service) || !ValidName(name))
        {
            Log.Error($"Analytics event '{name}' for service '{service}' was not queued: names are 1 to {MAX_NAME_LENGTH} characters.");
            return;
        }
        Dictionary<string, string>? copy = null;
        if (parameters is not null)
        {
            copy = new Dictionary<string, string>(parameters.Count, StringComparer.Ordinal);
            foreach (var (k, v) in parameters) copy[k] = v ?? "";
        }
        double time = (Time.utcNow - DateTime.UnixEpoch).TotalSeconds;
        var e = new QueuedAnalyticsEvent(_nextSeq++, service, name, copy, time);

        bool idle = _batch is null && _queue.Count == 0;
        _queue.Add(e);
        Append(e);
        if (_failures == 0)
        {
            if (idle) _nextAttempt = Math.Max(_nextAttempt, _clock + GATHER_SECONDS);
            if (_queue.Count >= MAX_BATCH) _nextAttempt = Math.Min(_nextAttempt, _clock);
        }
        EnsurePump();
    }

    /// <summary>Advances the outbox's clock and sends a batch when one is due.</summary>
    internal void Tick(float unscaledDeltaTime)
    {
        _clock += unscaledDeltaTime;
        var via = transport;
        if (_sending || via is null || _clock < _nextAttempt) return;
        if (_batch is null)
        {
            if (_queue.Count == 0) return;
            if (!FormBatch()) return;
        }
        _ = SendAsync(via, _batch!);
    }

    bool FormBatch()
    {
        int n = 0, bytes = 0;
        while (n < _queue.Count && n < MAX_BATCH)
        {
            bytes += Encoding.UTF8.GetByteCount(EventJson(_queue[n]).ToJsonString()) + 1;
            if (n > 0 && bytes > MAX_BATCH_BYTES) break;
            n++;
        }
        var events = _queue.GetRange(0, n);
        var batch = new PendingBatch(Guid.NewGuid().ToString("N"), events[^1].seq, events);
        try
        {
            WriteAtomically(_batchPath, BatchJson(batch));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics batch could not be kept in {_batchPath} ({e.Message}); its events stay queued.");
            Backoff();
            return false;
        }
        _batch = batch;
        _queue.RemoveRange(0, n);
        // the batch file wins over the queue file on reading, so a crash before this duplicates nothing
        RewriteQueue();
        return true;
    }

    async Task SendAsync(IAnalyticsTransport via, PendingBatch batch)
    {
        _sending = true;
        AnalyticsDelivery result;
        try
        {
            result = await via.SendAsync(batch.id, batch.events);
        }
        catch (Exception e)
        {
            Log.Warning($"Analytics batch of {batch.events.Count} events failed to send: {e.GetType().Name}: {e.Message}");
            result = AnalyticsDelivery.RetryLater;
        }
        // a new engine run replaced this outbox meanwhile: its files belong to that run now
        if (s_shared != this) return;
        _sending = false;

        if (result == AnalyticsDelivery.RetryLater)
        {
            if (_failures == 0) Log.Warning($"Analytics events could not be delivered; {batch.events.Count + _queue.Count} stay queued and are sent later.");
            Backoff();
            return;
        }
        if (result == AnalyticsDelivery.Refused)
            Log.Error($"The analytics intake refused a batch of {batch.events.Count} events; they are dropped.");
        else if (_failures > 0)
            Log.Info("Analytics events are being delivered again.");

        _batch = null;
        _failures = 0;
        try
        {
            File.Delete(_batchPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Delivered analytics batch file {_batchPath} could not be removed ({e.Message}).");
        }
        _nextAttempt = _queue.Count >= MAX_BATCH ? _clock : _clock + GATHER_SECONDS;
    }

    void Backoff()
    {
        _failures++;
        double pause = Math.Min(FIRST_RETRY_SECONDS * Math.Pow(2, _failures - 1), LAST_RETRY_SECONDS);
        _nextAttempt = _clock + pause;
    }

    void EnsurePump()
    {
        if (_pump != null) return;
        _pump = new SceneObject("Analytics Outbox");
        _pump.AddComponent<AnalyticsOutboxPump>();
        EngineObject.KeepAcrossLoads(_pump);
    }

    static bool ValidName(string? s) => !string.IsNullOrEmpty(s) && s.Length <= MAX_NAME_LENGTH;

    // ---- files ----

    void Append(QueuedAnalyticsEvent e)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_queuePath)!);
            using var stream = new FileStream(_queuePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = Encoding.UTF8.GetBytes(EventJson(e).ToJsonString() + "\n");
            stream.Write(bytes);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            // still in memory: it goes out in this run's batches
            Log.Warning($"Analytics event '{e.name}' could not be written to {_queuePath} ({x.Message}).");
        }
    }

    void Load()
    {
        long lastBatched = 0;
        long highest = 0;
        if (DataFile.TryRead(_batchPath, "Analytics batch file", "its events are not sent", ReadBatch, out var batch))
        {
            _batch = batch;
            lastBatched = batch.lastSeq;
            highest = batch.lastSeq;
        }

        if (DataFile.TryRead(_queuePath, "Analytics queue", "its events are not sent", ReadQueue, out var read))
        {
            foreach (var e in read.events)
            {
                highest = Math.Max(highest, e.seq);
                if (e.seq > lastBatched) _queue.Add(e);
            }
            // a line cut short when the process died mid-write, or damaged since: the file is kept for a
            // look, and the events that could be read are queued again in a fresh one
            if (read.unreadable > 0)
            {
                DataFile.SetAside(_queuePath, "Analytics queue", $"{read.unreadable} of its lines could not be understood (the first is line {read.firstUnreadableLine})",
                    $"its {_queue.Count} readable events stay queued");
                RewriteQueue();
            }
        }
        _nextSeq = highest + 1;
        // leftovers of an earlier run go out as soon as there is a transport
        _nextAttempt = 0;
    }

    static PendingBatch ReadBatch(byte[] bytes)
    {
        var node = DataFile.ParseJsonObject(bytes);
        string id = (string?)node["id"] ?? throw new DataFileException("it has no id");
        long lastSeq = (long?)node["lastSeq"] ?? throw new DataFileException("it has no lastSeq");
        var events = new List<QueuedAnalyticsEvent>();
        foreach (var item in node["events"] as JsonArray ?? throw new DataFileException("it has no events"))
            events.Add(ReadEvent(item as JsonObject ?? throw new DataFileException("an event is not an object")));
        return new PendingBatch(id, lastSeq, events);
    }

    sealed record QueueFile(List<QueuedAnalyticsEvent> events, int unreadable, int firstUnreadableLine);

    static QueueFile ReadQueue(byte[] bytes)
    {
        var events = new List<QueuedAnalyticsEvent>();
        int unreadable = 0, first = 0, lineNumber = 0;
        var rest = bytes.AsSpan();
        while (rest.Length > 0)
        {
            lineNumber++;
            int end = rest.IndexOf((byte)'\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            if (line.IsEmpty) continue;
            try
            {
                events.Add(ReadEvent(DataFile.ParseJson(line) as JsonObject ?? throw new DataFileException("not an object")));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (unreadable++ == 0) first = lineNumber;
            }
        }
        return new QueueFile(events, unreadable, first);
    }

    void RewriteQueue()
    {
        try
        {
            WriteAtomically(_queuePath, QueueText(_queue));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics queue {_queuePath} could not be rewritten ({e.Message}).");
        }
    }

    static QueuedAnalyticsEvent ReadEvent(JsonObject o)
    {
        long seq = (long?)o["seq"] ?? throw new DataFileException("an event has no seq");
        string service = (string?)o["service"] ?? throw new DataFileException("an event has no service");
        string name = (string?)o["name"] ?? throw new DataFileException("an event has no name");
        double time = (double?)o["time"] ?? throw new DataFileException("an event has no time");
        Dictionary<string, string>? parameters = null;
        if (o["parameters"] is JsonObject p)
        {
            parameters = new Dictionary<string, string>(p.Count, StringComparer.Ordinal);
            foreach (var (k, v) in p) parameters[k] = (string?)v ?? "";
        }
        return new QueuedAnalyticsEvent(seq, service, name, parameters, time);
    }

    static JsonObject EventJson(QueuedAnalyticsEvent e)
    {
        var o = new JsonObject { ["seq"] = e.seq, ["service"] = e.service, ["name"] = e.name };
        if (e.parameters is not null)
        {
            var p = new JsonObject();
            foreach (var (k, v) in e.parameters) p[k] = v;
            o["parameters"] = p;
        }
        o["time"] = e.time;
        return o;
    }

    static string BatchJson(PendingBatch b)
    {
        var events = new JsonArray();
        foreach (var e in b.events) events.Add(EventJson(e));
        return new JsonObject { ["id"] = b.id, ["lastSeq"] = b.lastSeq, ["events"] = events }.ToJsonString();
    }

    static string QueueText(List<QueuedAnalyticsEvent> events)
    {
        var sb = new StringBuilder();
        foreach (var e in events) sb.Append(EventJson(e).ToJsonString()).Append('\n');
        return sb.ToString();
    }

    static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Forgets this run's outbox (its files stay), for a new engine run in this process (tests).</summary>
    internal static void Forget()
    {
        s_shared = null;
        transport = null;
    }
}
