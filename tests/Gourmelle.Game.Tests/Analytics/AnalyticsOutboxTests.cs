/*
 * Drives the analytics outbox through simulated runs of the game, with real files in a temporary
 * folder and a recording transport in place of the network. A test queues events, steps the host
 * to move game time, then reads the transport: sent holds the attempts, repeats included, and
 * delivered holds the events that were accepted. Runs follow one another on the same folder, so
 * what one leaves in queue.jsonl or batch.json is what the next one loads. The outbox and its
 * transport are reached through static members, so a new run has to install its transport again.
 */
using com.quorvane.analytics;
using com.quorvane.engine.hosting;

namespace Gourmelle.Game.Tests.Analytics;

/// <summary>Queueing, batches, retries and keeping events across runs, against a recording intake.</summary>
public sealed class AnalyticsOutboxTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps one test's leftover queue from being loaded by
    /// another.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "gourmelle-outbox-" + Guid.NewGuid().ToString("N"));
    HeadlessHost _host;
    RecordingTransport _intake = new();

    /// <summary>
    /// Field initializers run before this body, so the folder name and the transport are ready when
    /// NewRun uses them.
    /// </summary>
    public AnalyticsOutboxTests() => _host = NewRun();

    HeadlessHost NewRun()
    {
        var host = GameTest.StartHost(_data);
        AnalyticsOutbox.transport = _intake;
        return host;
    }

    /// <summary>Ends this run as a crash would not: the engine shuts down, then the next run starts on the same data folder.</summary>
    void NextRun(RecordingTransport? intake = null)
    {
        // The old host must end before the next one opens the same folder, and the transport must
        // be swapped before NewRun hands it over.
        _host.Dispose();
        if (intake is not null) _intake = intake;
        _host = NewRun();
    }

    static AnalyticsOutbox Outbox => AnalyticsOutbox.shared;

    /// <summary>
    /// Names count up from the prefix, such as E0, E1, E2, so tests can check order and tell one
    /// group of events from another.
    /// </summary>
    static void Queue(int count, string service = "events", string prefix = "E")
    {
        for (int i = 0; i < count; i++) Outbox.Enqueue(service, $"{prefix}{i}", null);
    }

    void Step(float seconds) => _host.Step(seconds);

    public void Dispose()
    {
        _host.Dispose();
        // A folder that can't be deleted because of an I/O error is left behind and does not fail
        // the test.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Events_gathered_for_ten_seconds_go_as_one_batch_tagged_with_their_service_and_time()
    {
        _host.utcStart = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        Step(2f);
        Outbox.Enqueue("events", "FIRST", new Dictionary<string, string> { ["Time"] = "70" });
        Step(3f);
        Outbox.Enqueue("attribution", "second", null);
        // The clock now stands 9.9 s after FIRST but 6.9 s after second. The next 0.2 s sends
        // both, which shows that gathering is timed from the oldest event.
        Step(6.9f);
        Assert.Empty(_intake.sent);

        Step(0.2f);
        var batch = Assert.Single(_intake.sent);
        Assert.Equal(new[] { ("events", "FIRST"), ("attribution", "second") }, batch.events.Select(e => (e.service, e.name)));
        double start = (new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;
        // The times are those of queueing, 2 s and 5 s into the run, and not the time of sending.
        Assert.Equal(start + 2, batch.events[0].time, 3);
        Assert.Equal(start + 5, batch.events[1].time, 3);
        Assert.Equal("70", batch.events[0].parameters!["Time"]);
        Assert.Null(batch.events[1].parameters);
        Assert.Equal((0, 0), (Outbox.queuedCount, Outbox.pendingBatchCount));
        Assert.False(File.Exists(Path.Combine(_data, "analytics", "batch.json")));
    }

    [Fact]
    public void A_full_queue_goes_at_once_in_batches_of_at_most_500()
    {
        // One batch leaves per frame: 500, then 500, which leaves 200. That is below a full batch,
        // so it waits for the gathering time.
        Queue(1200);
        Step(Frame());
        Assert.Equal(new[] { 500 }, _intake.sent.Select(b => b.events.Count));
        Step(Frame());
        Assert.Equal(new[] { 500, 500 }, _intake.sent.Select(b => b.events.Count));
        Step(Frame());
        Assert.Equal(2, _intake.sent.Count); // the rest waits its gathering time
        Step(AnalyticsOutbox.GATHER_SECONDS);
        Assert.Equal(new[] { 500, 500, 200 }, _intake.sent.Select(b => b.events.Count));
        Assert.Equal(Enumerable.Range(0, 1200).Select(i => $"E{i}"), _intake.delivered.Select(e => e.name));
        Assert.Equal(3, _intake.sent.Select(b => b.id).Distinct().Count());
    }

    [Fact]
    public void Large_events_split_batches_so_each_body_stays_under_the_intake_limit()
    {
        var large = new Dictionary<string, string> { ["message"] = new string('x', 2000) };
        // 300 events stay under the limit of 500, so size alone causes the splits: three batches
        // of about 97 and a last one of about 9.
        for (int i = 0; i < 300; i++) Outbox.Enqueue("events", $"E{i}", large);
        for (int i = 0; i < 6; i++) Step(AnalyticsOutbox.GATHER_SECONDS);
        Assert.Equal(4, _intake.sent.Count); // about 2 KB each: some 97 to a batch
        Assert.All(_intake.sent, b => Assert.True(b.events.Sum(e => e.parameters!["message"].Length + 80) <= AnalyticsOutbox.MAX_BATCH_BYTES));
        Assert.Equal(Enumerable.Range(0, 300).Select(i => $"E{i}"), _intake.delivered.Select(e => e.name));
    }

    [Fact]
    public void A_batch_that_cannot_be_sent_is_sent_again_with_its_identifier_after_growing_pauses()
    {
        // Two answers are scripted, so the first two attempts fail and the third is accepted.
        _intake.answers.Enqueue(AnalyticsDelivery.RetryLater);
        _intake.answers.Enqueue(AnalyticsDelivery.RetryLater);
        using var log = Log.Capture();
        Queue(3);
        Step(AnalyticsOutbox.GATHER_SECONDS);
        Assert.Single(_intake.sent);
        // Queued while the first batch is waiting for its retry; these must not join it, or the
        // same identifier would stand for different contents.
        Queue(2, prefix: "LATE");

        // The pauses are checked from both sides: 4.9 s is too early and 5.1 s is enough, then 9.8
        // s is too early and 10.1 s is enough.
        Step(4.9f);
        Assert.Single(_intake.sent);
        Step(0.2f);                         // 5 s after the first failure
        Assert.Equal(2, _intake.sent.Count);
        Step(9.8f);
        Assert.Equal(2, _intake.sent.Count);
        Step(0.3f);                         // 10 s after the second
        Assert.Equal(3, _intake.sent.Count);
        Assert.Single(_intake.sent.Select(b => b.id).Distinct());
        Assert.All(_intake.sent, b => Assert.Equal(new[] { "E0", "E1", "E2" }, b.events.Select(e => e.name)));

        Step(AnalyticsOutbox.GATHER_SECONDS);
        Assert.Equal(new[] { "E0", "E1", "E2", "LATE0", "LATE1" }, _intake.delivered.Select(e => e.name));
        // Two failures in a row give a single warning, so a long outage does not fill the log.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.StartsWith("Analytics events could not be delivered", StringComparison.Ordinal));
        Assert.Contains("Analytics events are being delivered again.", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_transport_that_throws_counts_as_not_now_and_a_refused_batch_is_dropped_with_an_error()
    {
        _intake.throwOnce = new HttpRequestException("connection refused");
        using var log = Log.Capture();
        Queue(1);
        Step(AnalyticsOutbox.GATHER_SECONDS);
        Step(AnalyticsOutbox.FIRST_RETRY_SECONDS);
        // The attempt that threw is recorded as sent too, hence two attempts for one delivered
        // event.
        Assert.Equal(2, _intake.sent.Count);
        Assert.Equal("E0", Assert.Single(_intake.delivered).name);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("connection refused", StringComparison.Ordinal));

        _intake.answers.Enqueue(AnalyticsDelivery.Refused);
        Queue(2, prefix: "BAD");
        Step(AnalyticsOutbox.GATHER_SECONDS);
        Assert.Contains("The analytics intake refused a batch of 2 events; they are dropped.", log.Messages(LogLevel.Error));
        // Refusal ends the batch without a retry, which frees the outbox to send what is queued
        // next.
        Assert.Equal(0, Outbox.pendingBatchCount);
        Queue(1, prefix: "AFTER");
        Step(AnalyticsOutbox.GATHER_SECONDS);
        Assert.Equal(new[] { "E0", "AFTER0" }, _intake.delivered.Select(e => e.name));
    }

    [Fact]
    public void Events_queued_without_a_transport_wait_on_disk_and_go_out_in_the_next_run()
    {
        AnalyticsOutbox.transport = null;
        Queue(3);
        // Far longer than the gathering time, so the events stay only because there is no
        // transport.
        Step(60f);
        Assert.Equal(3, Outbox.queuedCount);

        NextRun(new RecordingTransport());
        Assert.Equal(3, Outbox.queuedCount);
        Outbox.Start();
        // A single frame is enough here: events left by an earlier run go out without a new
        // gathering time.
        Step(Frame());
        Assert.Equal(new[] { "E0", "E1", "E2" }, _intake.delivered.Select(e => e.name));
        Assert.Equal(new long[] { 1, 2, 3 }, _intake.delivered.Select(e => e.seq));

        // numbering goes on from the last run's
        Queue(1, prefix: "NEW");
        // The three earlier events took 1 to 3, so this one must get 4 even though the queue was
        // emptied in between.
        Step(AnalyticsOutbox.GATHER_SECONDS);
        Assert.Equal(4, _intake.delivered.Last().seq);
    }

    [Fact]
    public void A_run_cut_off_while_sending_sends_the_same_batch_again_first_in_the_next_run()
    {
        _intake.hold = true;   // the request never answers: the process ends mid-send
        Queue(3);
        Step(AnalyticsOutbox.GATHER_SECONDS);
        var cut = Assert.Single(_intake.sent);
        // These stay in the queue file behind the held batch, so the next run finds both a batch
        // and a queue.
        Queue(2, prefix: "AFTER");

        NextRun(new RecordingTransport());
        // The count is of events in the pending batch, not of batches.
        Assert.Equal(3, Outbox.pendingBatchCount);
        Assert.Equal(cut.id, Outbox.pendingBatchId);
        Outbox.Start();
        Step(Frame());
        Assert.Equal(cut.id, _intake.sent[0].id);
        Assert.Equal(new[] { "E0", "E1", "E2" }, _intake.sent[0].events.Select(e => e.name));
        Step(AnalyticsOutbox.GATHER_SECONDS);
        Assert.Equal(new[] { "E0", "E1", "E2", "AFTER0", "AFTER1" }, _intake.delivered.Select(e => e.name));
    }

    [Fact]
    public void A_crash_between_keeping_the_batch_and_shortening_the_queue_duplicates_nothing()
    {
        AnalyticsOutbox.transport = null;
        // With no transport all four events stay in the queue file, so the text read below is the
        // queue before any batch was taken from it.
        Queue(4);
        var folder = Path.Combine(_data, "analytics");
        var fullQueue = File.ReadAllText(Path.Combine(folder, "queue.jsonl"));
        _intake.hold = true;
        AnalyticsOutbox.transport = _intake;
        Step(AnalyticsOutbox.GATHER_SECONDS);
        Assert.Single(_intake.sent);
        // The host must be gone before the files are changed by hand. The folder then holds a
        // batch with events 1 to 4 and a queue that lists them again, followed by a fifth line cut
        // off in the middle.
        _host.Dispose();
        // the queue as it was before it was shortened
        File.WriteAllText(Path.Combine(folder, "queue.jsonl"), fullQueue + "{\"seq\":5,\"service\":\"events\",\"name\":\"E4\",\"ti");

        using var log = Log.Capture();
        _intake = new RecordingTransport();
        _host = NewRun();
        Outbox.Start();
        Step(Frame());
        Step(AnalyticsOutbox.GATHER_SECONDS);
        // Each name appears once, so the queue entries already covered by the batch were skipped
        // on loading.
        Assert.Equal(new[] { "E0", "E1", "E2", "E3" }, _intake.delivered.Select(e => e.name));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith($"Analytics queue {Path.Combine(folder, "queue.jsonl")} could not be read: 1 of its lines could not be understood (the first is line 5)", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(folder, "queue.jsonl.corrupt-*"));
    }

    /// <summary>
    /// Each row pairs a file's content with the reason expected in the warning: broken syntax, a
    /// repeated key, a lone surrogate and a text where a number belongs. The last reason carries no
    /// line number.
    /// </summary>
    public static TheoryData<string, string> DamagedBatches => new()
    {
        { "{ not json", "it is not valid JSON (line 1)" },
        { "{\"id\":\"a\",\"id\":\"b\",\"lastSeq\":1,\"events\":[]}", "a key appears twice in one object (line 1)" },
        { "{\"id\":\"\\udc00\",\"lastSeq\":1,\"events\":[]}", "a text holds something that is no character (line 1)" },
        { "{\"id\":\"a\",\"lastSeq\":\"one\",\"events\":[]}", "a value is not of the kind expected" },
    };

    [Theory]
    [MemberData(nameof(DamagedBatches))]
    public void A_damaged_batch_file_is_set_aside_and_the_queue_still_goes_out(string content, string reason)
    {
        AnalyticsOutbox.transport = null;
        Queue(2);
        // Ending the run first means the damaged file is met by the next run's loading.
        _host.Dispose();
        var folder = Path.Combine(_data, "analytics");
        File.WriteAllText(Path.Combine(folder, "batch.json"), content);

        using var log = Log.Capture();
        _intake = new RecordingTransport();
        _host = NewRun();
        Outbox.Start();
        Step(Frame());
        Assert.Equal(new[] { "E0", "E1" }, _intake.delivered.Select(e => e.name));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith($"Analytics batch file {Path.Combine(folder, "batch.json")} could not be read: {reason}; it was moved to ", StringComparison.Ordinal));
        // The set-aside copy must hold the same text, so nothing is lost for a later look.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "batch.json.corrupt-*"))));
    }

    [Fact]
    public void Damaged_queue_lines_are_kept_aside_and_the_readable_events_stay_queued()
    {
        AnalyticsOutbox.transport = null;
        Queue(3);
        _host.Dispose();
        var folder = Path.Combine(_data, "analytics");
        var lines = File.ReadAllLines(Path.Combine(folder, "queue.jsonl")).ToList();
        lines.Insert(1, "{\"seq\":9,\"seq\":10,\"service\":\"events\",\"name\":\"TWICE\",\"time\":1}");
        lines.Insert(3, "{\"seq\":11,\"service\":\"events\",\"name\":\"NUMBER\",\"parameters\":{\"a\":1},\"time\":1}");
        File.WriteAllLines(Path.Combine(folder, "queue.jsonl"), lines);

        using var log = Log.Capture();
        _intake = new RecordingTransport();
        _host = NewRun();
        // The count is right before Start is called, so loading does not depend on it.
        Assert.Equal(3, Outbox.queuedCount);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith($"Analytics queue {Path.Combine(folder, "queue.jsonl")} could not be read: 2 of its lines could not be understood (the first is line 2)", StringComparison.Ordinal)
            && m.EndsWith("and its 3 readable events stay queued.", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(folder, "queue.jsonl.corrupt-*"));

        // the fresh queue file holds them, so they survive this run too
        NextRun(new RecordingTransport());
        Outbox.Start();
        Step(Frame());
        Assert.Equal(new[] { "E0", "E1", "E2" }, _intake.delivered.Select(e => e.name));
        // Still one set-aside file: the second run read the rewritten queue without finding
        // damage.
        Assert.Single(Directory.GetFiles(folder, "queue.jsonl.corrupt-*"));
    }

    /// <summary>
    /// The rows cover an empty name, an empty service and a name of 105 characters, just over the
    /// limit of one hundred.
    /// </summary>
    [Theory]
    [InlineData("events", "")]
    [InlineData("", "NAME")]
    [InlineData("events", "a name longer than the intake takes, which is one hundred characters, so this is refused before it queues")]
    public void An_event_the_intake_would_refuse_is_not_queued(string service, string name)
    {
        using var log = Log.Capture();
        Outbox.Enqueue(service, name, null);
        Assert.Equal(0, Outbox.queuedCount);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Parameters_are_copied_so_the_caller_may_reuse_its_dictionary()
    {
        var shared = new Dictionary<string, string> { ["a"] = "1" };
        Outbox.Enqueue("events", "ONE", shared);
        // Changed before anything is sent; if the outbox kept a reference, both events would
        // arrive with "2".
        shared.Clear();
        shared["a"] = "2";
        Outbox.Enqueue("events", "TWO", shared);
        Step(AnalyticsOutbox.GATHER_SECONDS);
        Assert.Equal(new[] { "1", "2" }, _intake.delivered.Select(e => e.parameters!["a"]));
    }

    /// <summary>
    /// Much shorter than the gathering time, so whatever goes out after one such step did not wait
    /// for it.
    /// </summary>
    static float Frame() => 1f / 60f;
}
