/*
 * Runs the attribution and event services from their assets down to the batches handed to the
 * transport. The constructor writes key maps, assets and configuration, and Start then loads a
 * scene whose AnalyticsInit component initialises both services. Events logged after that wait in
 * the outbox until Delivered steps past the gathering time and reads what the recording intake
 * accepted. The usual order is therefore Start, log, Delivered, except in the last test, which
 * loads the shipped assets and calls Init itself.
 */
using com.quorvane.engine.platform;
using com.quorvane.analytics;
using com.quorvane.contracts;

namespace Gourmelle.Game.Tests.Analytics;

/// <summary>The two service implementations as authored assets, started by <see cref="AnalyticsInit"/>, down to the batches they send.</summary>
public class ServiceImplementationTests : GameTest
{
    /// <summary>
    /// The five values differ from one another, so two settings exchanged by mistake fail the
    /// equality checks, and the secrecy test can search for each one.
    /// </summary>
    const string DevKey = "dev-KEY-0001-secret";
    const string AppIdAndroid = "com.example.app-ANDROID-id";
    const string AppIdIos = "id-IOS-424242";
    const string ApiKeyIos = "api-IOS-KEY-7777";
    const string ApiKeyAndroid = "api-ANDROID-KEY-8888";

    readonly RecordingTransport _intake = new();

    public ServiceImplementationTests()
    {
        // Keys and values are paired by position, so SUBMIT_PHOTO goes out as submit_photo.
        // VOTE_FINISH is paired with an empty name, which suppresses it, just as a key missing
        // from the list is not sent.
        host.AddFile("resources/Test/AttributionMap.asset.yaml", """
            type: Quorvane/Analytics/Key Map
            fields:
              _keys: [FTUE02_NAME_COMPLETE, SUBMIT_PHOTO, VOTE_FINISH]
              _values: [complete_registration, submit_photo, ""]
            """);
        host.AddFile("resources/Test/EventMap.asset.yaml", """
            type: Quorvane/Analytics/Key Map
            fields:
              _keys: [FTUE01_ENTER_NAME, SUBMIT_PHOTO]
              _values: [FTUE01_ENTER_NAME, SUBMIT_PHOTO]
            """);
        host.AddFile("resources/Test/Attribution.asset.yaml", """
            type: Quorvane/Analytics/Implementations/Attribution
            fields:
              _map: resources/Test/AttributionMap
            """);
        host.AddFile("resources/Test/EventService.asset.yaml", """
            type: Quorvane/Analytics/Implementations/Event Service
            fields:
              _map: resources/Test/EventMap
            """);
        // The keys come from the configuration and not from the assets, and have to be set before
        // Start, where initialisation passes them to the services.
        Configuration.Set(AttributionAnalyticsImplementation.DEV_KEY_CONFIGURATION, DevKey);
        Configuration.Set(AttributionAnalyticsImplementation.APP_ID_ANDROID_CONFIGURATION, AppIdAndroid);
        Configuration.Set(AttributionAnalyticsImplementation.APP_ID_IOS_CONFIGURATION, AppIdIos);
        Configuration.Set(EventServiceAnalyticsImplementation.API_KEY_IOS_CONFIGURATION, ApiKeyIos);
        Configuration.Set(EventServiceAnalyticsImplementation.API_KEY_ANDROID_CONFIGURATION, ApiKeyAndroid);
        // The transport is static, so whatever any service puts in the outbox ends up in this
        // recorder.
        AnalyticsOutbox.transport = _intake;
    }

    /// <summary>
    /// Attribution is listed first, and that order is used both for initialising and for passing on
    /// events. The step gives the component a frame to run in.
    /// </summary>
    void Start()
    {
        host.LoadSceneFromText("AnalyticsStart", """
            objects:
              - name: Startup
                components:
                  - type: AnalyticsInit
                    fields:
                      implementations: [resources/Test/Attribution, resources/Test/EventService]
            """);
        host.Step(Frame);
    }

    /// <summary>
    /// Steps one second past the gathering time so that waiting events are sent. The recorder's
    /// list only grows, so a second call would return the earlier events as well.
    /// </summary>
    List<(string service, string name)> Delivered()
    {
        host.Step(AnalyticsOutbox.GATHER_SECONDS + 1);
        host.Step(Frame);
        return _intake.delivered.Select(e => (e.service, e.name)).ToList();
    }

    [Fact]
    public void Start_up_initialises_both_services_with_their_configured_keys()
    {
        using var log = Log.Capture();
        Start();
        Assert.True(AnalyticsSystem.HasInit);
        Assert.True(AttributionService.isStarted);
        Assert.True(AttributionService.isDebug);
        Assert.Equal(DevKey, AttributionService.devKey);
        // Of the two configured app ids the Android one is used here, while the event service
        // below is given the keys of both platforms.
        Assert.Equal(AppIdAndroid, AttributionService.appId);
        Assert.Equal(AttributionAnalyticsImplementation.CALLBACK_RECEIVER, AttributionService.callbackObjectName);
        var events = EventAnalyticsService.Instance;
        Assert.True(events.isTracking);
        Assert.True(events.debugLogging);
        Assert.True(events.sendsErrors);
        Assert.Equal((ApiKeyIos, ApiKeyAndroid), (events.apiKeyIos, events.apiKeyAndroid));
        Assert.Equal(new[]
        {
            "Attribution analytics service initialised.",
            "Event analytics service initialised.",
            "Analytics Manager Initialized with 2 implementations!",
        }, log.Messages(LogLevel.Info));
        // The start-up object has left the scene it was loaded with, so loading another scene does
        // not remove it.
        Assert.Equal("KeepAcrossLoads", SceneObject.Find("Startup")!.scene!.name);
    }

    [Fact]
    public void Each_service_hears_only_the_keys_its_map_names_under_its_own_names()
    {
        Start();
        AnalyticsSystem.LogEvent("FTUE01_ENTER_NAME");      // only the event service lists it
        AnalyticsSystem.LogEvent("FTUE02_NAME_COMPLETE");   // only attribution
        AnalyticsSystem.LogEvent("VOTE_FINISH");            // attribution lists it empty: suppressed there
        AnalyticsSystem.LogEvent("SUBMIT_PHOTO", new Dictionary<string, string> { ["Time"] = "70" });
        AnalyticsSystem.LogEvent("SHARE_PHOTO");            // nobody

        // Five events are logged and four deliveries remain: SUBMIT_PHOTO counts twice,
        // VOTE_FINISH and SHARE_PHOTO not at all. Attribution comes before Events for the same key
        // because the services are called in list order.
        Assert.Equal(new[]
        {
            (AnalyticsServices.Events, "FTUE01_ENTER_NAME"),
            (AnalyticsServices.Attribution, "complete_registration"),
            (AnalyticsServices.Attribution, "submit_photo"),
            (AnalyticsServices.Events, "SUBMIT_PHOTO"),
        }, Delivered());
        // Ignoring case catches both submit_photo and SUBMIT_PHOTO, so the parameters are checked
        // at both services.
        Assert.All(_intake.delivered.Where(e => e.name.Contains("submit", StringComparison.OrdinalIgnoreCase)),
            e => Assert.Equal("70", e.parameters!["Time"]));
        // An event logged without parameters arrives with an empty dictionary, not with null.
        Assert.Empty(_intake.delivered.Single(e => e.name == "complete_registration").parameters!);
    }

    [Fact]
    public void Errors_logged_while_tracking_go_to_the_event_service()
    {
        Start();
        Log.Error("Plate went missing");
        var error = Assert.Single(Delivered(), e => e.name == EventAnalyticsService.ERROR_EVENT);
        Assert.Equal(AnalyticsServices.Events, error.service);
        Assert.Equal("Plate went missing", _intake.delivered.Single(e => e.name == EventAnalyticsService.ERROR_EVENT).parameters!["message"]);
    }

    [Fact]
    public void An_error_logged_every_frame_is_sent_at_most_ten_times_a_minute()
    {
        Start();
        // A step is one second, so this covers two minutes. Frames 0 to 9 use up the first
        // minute's ten, 10 to 59 are dropped, and frame 60 starts a new minute in which 60 to 69
        // pass: 20 errors in all.
        for (int i = 0; i < 120; i++)
        {
            Log.Error($"frame {i}");
            host.Step(1f);
        }
        var errors = _intake.delivered.Where(e => e.name == EventAnalyticsService.ERROR_EVENT).Select(e => e.parameters!["message"]).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"frame {i}").Concat(Enumerable.Range(60, 10).Select(i => $"frame {i}")), errors);
    }

    [Fact]
    public void No_key_or_id_is_ever_logged_or_written_to_the_data_folder()
    {
        using var log = Log.Capture();
        Start();
        foreach (var key in new[] { "FTUE01_ENTER_NAME", "FTUE02_NAME_COMPLETE", "SUBMIT_PHOTO" }) AnalyticsSystem.LogEvent(key);
        // The first batch is answered with RetryLater and one more event is logged after it, so
        // undelivered events still exist when the folder is searched.
        _intake.answers.Enqueue(AnalyticsDelivery.RetryLater);
        host.Step(AnalyticsOutbox.GATHER_SECONDS + 1);
        AnalyticsSystem.LogEvent("SUBMIT_PHOTO");
        StoredSettings.Save();

        var secrets = new[] { DevKey, AppIdAndroid, AppIdIos, ApiKeyIos, ApiKeyAndroid };
        var lines = log.entries.Select(e => e.message).ToList();
        // Guards the search below, which would pass without checking anything if no line had been
        // captured. The files get the same guard.
        Assert.NotEmpty(lines);
        var files = Directory.GetFiles(Application.persistentDataPath, "*", SearchOption.AllDirectories).Select(File.ReadAllText).ToList();
        Assert.NotEmpty(files);
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(files, f => f.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_shipped_assets_carry_no_keys_and_start_both_services()
    {
        // Takes back two keys set by the constructor. The services then report an empty text, not
        // null, and start all the same.
        Configuration.Set(AttributionAnalyticsImplementation.DEV_KEY_CONFIGURATION, null);
        Configuration.Set(EventServiceAnalyticsImplementation.API_KEY_ANDROID_CONFIGURATION, null);
        var attribution = Resources.Load<AttributionAnalyticsImplementation>("Analytics/Attribution")!;
        var events = Resources.Load<EventServiceAnalyticsImplementation>("Analytics/EventService")!;
        AnalyticsSystem.Init([attribution, events]);
        Assert.Equal("", AttributionService.devKey);
        Assert.Equal("", EventAnalyticsService.Instance.apiKeyAndroid);

        // In the shipped maps both services list this key, unlike the maps written by the
        // constructor, where only attribution does.
        AnalyticsSystem.LogEvent("FTUE02_NAME_COMPLETE");
        Assert.Equal(new[]
        {
            (AnalyticsServices.Attribution, "complete_registration"),
            (AnalyticsServices.Events, "FTUE02_NAME_COMPLETE"),
        }, Delivered());
    }
}
