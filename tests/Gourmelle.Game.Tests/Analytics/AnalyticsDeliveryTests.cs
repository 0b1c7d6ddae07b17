using com.quorvane.analytics;
using com.quorvane.contracts;
using com.quorvane.engine.hosting;
using com.quorvane.foodgame;
using com.quorvane.foodgame.backend;
using com.quorvane.foodgame.filters;
using Gourmelle.Game.Tests.Backend.Support;

namespace Gourmelle.Game.Tests.Analytics;

/// <summary>
/// Headless runs of the game's analytics against the real server, through the backend client, signed
/// in as the device. Game time moves only when a test says so (frames in between take no time); the
/// network answers in its own time, so frames are stepped until it has, within a bounded count.
/// </summary>
public sealed class AnalyticsDeliveryTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "gourmelle-delivery-" + Guid.NewGuid().ToString("N"));
    readonly GameServer _server = GameServer.Start();
    HeadlessHost? _host;
    BackendClient? _client;

    /// <summary>One run of the game on this installation's data folder, with its analytics started.</summary>
    void StartRun(IAnalyticsTransport? transport = null)
    {
        _host = GameTest.StartHost(_data);
        _client = new BackendClient(BackendTest.Quick(_server.BaseAddress));
        BackendClient.Install(_client);
        AnalyticsOutbox.transport = transport;
        _host.LoadSceneFromText("AnalyticsRun", """
            objects:
              - name: Startup
                components:
                  - type: AnalyticsInit
                    fields:
                      implementations: [resources/Analytics/Attribution, resources/Analytics/EventService]
            """);
        _host.Step(0f);
    }

    void EndRun()
    {
        _client?.Dispose();
        _host?.Dispose();
        _client = null;
        _host = null;
    }

    /// <summary>Steps frames that take no game time until <paramref name="condition"/> holds.</summary>
    void StepUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 2_000_000; i++)
        {
            if (condition()) return;
            _host!.Step(0f);
            Thread.Yield();
        }
        Assert.Fail($"Gave up waiting for {what}.");
    }

    string SignIn()
    {
        var signIn = _client!.DeviceAuthenticationAsync();
        StepUntil(() => signIn.IsCompleted, "the device sign-in");
        var response = Finished(signIn);
        Assert.False(response.HasErrors, response.JSONString);
        return response.UserId!;
    }

    static AnalyticsOutbox Outbox => AnalyticsOutbox.shared;

    /// <summary>The result of a task that has completed.</summary>
    static T Finished<T>(Task<T> task) => task.GetAwaiter().GetResult();

    static GameAnalytics.SceneAnalyticsTrackingData Plating() => new()
    {
        carouselUsed = true,
        optionalComplete = 0.25f,
        cashSpent = 40,
        time = TimeSpan.FromSeconds(61.2),
        filter = new FilterDefinition { name = "Warm" },
    };

    void Deliver()
    {
        _host!.Step(AnalyticsOutbox.GATHER_SECONDS);
        StepUntil(() => Outbox.pendingBatchCount == 0 && Outbox.queuedCount == 0, "the outbox to empty");
    }

    List<(string service, string name)> Stored(string userId) =>
        _server.StoredAnalytics().Where(a => a.AccountId == userId).Select(a => (a.Service, a.Name)).ToList();

    [Fact]
    public void Events_of_a_headless_run_arrive_at_the_server_under_the_player_tagged_by_service()
    {
        StartRun();
        string userId = SignIn();
        GameAnalytics.FTUEShowEnterName();
        GameAnalytics.FTUENameCompleted();
        GameAnalytics.FTUESceneStarted(Libraries.SceneLibrary.GetByName("tarts")!);
        GameAnalytics.SubmitPhoto(Plating());
        Deliver();

        Assert.Equal(new[]
        {
            (AnalyticsServices.Events, "FTUE01_ENTER_NAME"),
            (AnalyticsServices.Attribution, "complete_registration"),
            (AnalyticsServices.Events, "FTUE02_NAME_COMPLETE"),
            (AnalyticsServices.Events, "FTUE03_TARTS_START"),
            (AnalyticsServices.Attribution, "submit_photo"),
            (AnalyticsServices.Events, "SUBMIT_PHOTO"),
        }, Stored(userId));
        var photo = _server.StoredAnalytics().Single(a => a.Service == AnalyticsServices.Events && a.Name == "SUBMIT_PHOTO");
        Assert.Contains("\"Time\":\"70\"", photo.Parameters);
        Assert.Contains("\"Filter\":\"Warm\"", photo.Parameters);
        double start = (new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;
        Assert.Equal(start, photo.Time, 3); // the run's own clock: no game time had passed
    }

    [Fact]
    public void Events_logged_before_sign_in_wait_and_arrive_once_the_device_is_signed_in()
    {
        StartRun();
        GameAnalytics.FTUEShowEnterName();
        _host!.Step(AnalyticsOutbox.GATHER_SECONDS);
        Assert.Equal(1, Outbox.pendingBatchCount);

        string userId = SignIn();
        _host.Step(AnalyticsOutbox.FIRST_RETRY_SECONDS);
        StepUntil(() => Outbox.pendingBatchCount == 0, "the waiting batch to go");
        Assert.Equal(new[] { (AnalyticsServices.Events, "FTUE01_ENTER_NAME") }, Stored(userId));
    }

    /// <summary>Sends through the real transport, but this run never hears the answer: the process ends first.</summary>
    sealed class CutOffTransport : IAnalyticsTransport
    {
        readonly BackendAnalyticsTransport _inner = new();
        public Task<AnalyticsDelivery>? answer;

        public Task<AnalyticsDelivery> SendAsync(string batchId, IReadOnlyList<QueuedAnalyticsEvent> events)
        {
            answer = _inner.SendAsync(batchId, events);
            return new TaskCompletionSource<AnalyticsDelivery>().Task;
        }
    }

    [Fact]
    public void A_run_interrupted_while_sending_delivers_its_events_in_the_next_run_each_once()
    {
        var cut = new CutOffTransport();
        StartRun(cut);
        string userId = SignIn();
        GameAnalytics.FTUEShowEnterName();
        GameAnalytics.SubmitPhoto(Plating());
        _host!.Step(AnalyticsOutbox.GATHER_SECONDS);
        StepUntil(() => cut.answer is { IsCompleted: true }, "the server's answer");
        Assert.Equal(AnalyticsDelivery.Delivered, Finished(cut.answer!));
        GameAnalytics.VoteFinish(); // queued behind the batch in flight
        string pending = Outbox.pendingBatchId!;
        EndRun();
        // the server has the batch; the run that sent it never learnt so
        Assert.Equal(3, Stored(userId).Count);

        StartRun();
        Assert.Equal(pending, Outbox.pendingBatchId);
        GameAnalytics.FTUEShowEnterName(); // a first-time event of the last run: not again
        StepUntil(() => Outbox.pendingBatchCount == 0, "the pending batch to go again");
        Deliver();

        Assert.Equal(new[]
        {
            (AnalyticsServices.Events, "FTUE01_ENTER_NAME"),
            (AnalyticsServices.Attribution, "submit_photo"),
            (AnalyticsServices.Events, "SUBMIT_PHOTO"),
            (AnalyticsServices.Events, "VOTE_FINISH"),
        }, Stored(userId));
    }

    public void Dispose()
    {
        EndRun();
        _server.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
