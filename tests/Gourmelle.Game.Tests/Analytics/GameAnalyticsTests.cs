/*
 * Follows the game's analytics calls from GameAnalytics through AnalyticsSystem to a recording
 * service. Init normally comes first in a test, because an event logged before it is dropped.
 * GameAnalytics also counts events by key in the stored settings, and that count decides whether a
 * first-time event goes out again, while repeatable events such as SUBMIT_PHOTO are sent whatever
 * it says. The last tests show what this means when Init comes late or the game is started twice
 * on the same data.
 */
using System.Globalization;
using com.quorvane.analytics;
using com.quorvane.engine.platform;
using com.quorvane.foodgame;
using com.quorvane.foodgame.filters;
using static com.quorvane.foodgame.GameAnalytics;

namespace Gourmelle.Game.Tests.Analytics;

public class GameAnalyticsTests : GameTest
{
    readonly RecordingImplementation _service = new();

    /// <summary>
    /// Only the id is set and the scene does not come from the library, so the choice of event
    /// names can rest on nothing but the id.
    /// </summary>
    static SceneDefinition Scene(string? id)
    {
        var scene = DataAsset.CreateInstance<SceneDefinition>();
        scene.id = id;
        return scene;
    }

    /// <summary>
    /// The default of 61.2 seconds is deliberately not a multiple of ten: it is reported as 70,
    /// which the parameter test relies on.
    /// </summary>
    static SceneAnalyticsTrackingData Plating(double seconds = 61.2) => new()
    {
        carouselUsed = true,
        rotationUsed = false,
        optionalComplete = 0.5f,
        cashSpent = 120,
        gemsSpent = 3,
        time = TimeSpan.FromSeconds(seconds),
        filter = new FilterDefinition { name = "Warm" },
    };

    [Fact]
    public void A_first_time_event_shown_again_is_not_sent_again_and_its_counter_stays_one()
    {
        AnalyticsSystem.Init([_service]);
        Assert.False(HasEventBeenCompleted(EventKeys.FTUE01_ENTER_NAME));
        FTUEShowEnterName();
        FTUEShowEnterName();
        Assert.Equal(new[] { "FTUE01_ENTER_NAME" }, _service.names);
        Assert.True(HasEventBeenCompleted(EventKeys.FTUE01_ENTER_NAME));
        Assert.Equal(1, GetNumTimesEventBeenCompleted(EventKeys.FTUE01_ENTER_NAME));
        // The count is stored under the event's own name, so changing that name would start the
        // count afresh and send the event again on existing installations.
        Assert.Equal(1, StoredSettings.GetInt("FTUE01_ENTER_NAME"));
    }

    [Fact]
    public void A_submitted_photo_is_sent_every_time_and_counted_each_time()
    {
        AnalyticsSystem.Init([_service]);
        for (int i = 0; i < 3; i++) SubmitPhoto(Plating());
        Assert.Equal(Enumerable.Repeat("SUBMIT_PHOTO", 3), _service.names);
        Assert.Equal(3, GetNumTimesEventBeenCompleted(EventKeys.SUBMIT_PHOTO));
        VoteFinish();
        VoteFinish();
        Assert.Equal(2, GetNumTimesEventBeenCompleted(EventKeys.VOTE_FINISH));
    }

    [Fact]
    public void The_finished_plating_carries_its_seven_parameters_in_order_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes a decimal comma, so 0.5 would arrive as 0,50 if the formatting followed
        // the current culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            AnalyticsSystem.Init([_service]);
            FTUESceneFinished(Scene("tarts"), Plating());
        }
        finally
        {
            // Restored even when the code above throws, since otherwise later code on this thread
            // would format numbers the German way.
            CultureInfo.CurrentCulture = culture;
        }
        var (name, parameters, _) = Assert.Single(_service.events);
        Assert.Equal("FTUE06_TARTS_FINISH", name);
        // The pairs are compared as arrays, so their order counts as well as their content. The
        // share 0.5 is padded to two decimals.
        Assert.Equal(new[]
        {
            new KeyValuePair<string, string>("CarouselUsed", "True"),
            new("RotationUsed", "False"),
            new("OptionalComplete", "0.50"),
            new("CashSpent", "120"),
            new("GemsSpent", "3"),
            new("Time", "70"),
            new("Filter", "Warm"),
        }, parameters!.ToArray());
    }

    /// <summary>
    /// The time is rounded up, not to the nearest ten: 61.2 / 10 = 6.12 goes up to 7 and gives 70,
    /// and 0.4 already gives 10. Exact multiples, zero included, stay as they are.
    /// </summary>
    [Theory]
    [InlineData(61.2, "70")]
    [InlineData(60.0, "60")]
    [InlineData(0.0, "0")]
    [InlineData(0.4, "10")]
    [InlineData(599.99, "600")]
    public void The_plating_time_is_reported_rounded_up_to_ten_seconds(double seconds, string reported)
    {
        AnalyticsSystem.Init([_service]);
        SubmitPhoto(Plating(seconds));
        Assert.Equal(reported, _service.events[0].parameters!["Time"]);
    }

    /// <summary>
    /// The names in a row stand in the order the test calls them: start, bubbles, filters, finish,
    /// profile view, results. A row with one name is an id without scene events, where only the
    /// submitted photo is expected.
    /// </summary>
    public static TheoryData<string, string[]> SceneEvents => new()
    {
        { "tarts", ["FTUE03_TARTS_START", "FTUE04_TARTS_BUBBLES", "FTUE05_TARTS_FILTERS", "FTUE06_TARTS_FINISH", "FTUE11_TARTS_PROFILE_VIEW", "FTUE12_TARTS_RESULTS"] },
        { "drinks", ["FTUE07_DRINKS_START", "FTUE08_DRINKS_BUBBLES", "FTUE09_DRINKS_FILTERS", "FTUE10_DRINKS_FINISH", "FTUE17_DRINKS_PROFILE_VIEW", "FTUE18_DRINKS_RESULTS"] },
        { "icecream", ["FTUE13_VENICE_START", "FTUE14_VENICE_BUBBLES", "FTUE15_VENICE_FILTERS", "FTUE16_VENICE_FINISH", "FTUE25_VENICE_PROFILE_VIEW", "FTUE26_VENICE_RESULTS"] },
        { "roast", ["FTUE21_ROASTDINNER_START", "FTUE22_ROASTDINNER_BUBBLES", "FTUE23_ROASTDINNER_FILTERS", "FTUE24_ROASTDINNER_FINISH", "FTUE27_ROASTDINNER_PROFILE_VIEW", "FTUE28_ROASTDINNER_RESULTS"] },
        { "Tarts", ["SUBMIT_PHOTO"] },   // ids compare exactly
        { "brunch", ["SUBMIT_PHOTO"] },
    };

    [Theory]
    [MemberData(nameof(SceneEvents))]
    public void Scene_events_are_chosen_by_the_scene_id_and_other_ids_still_send_the_photo(string id, string[] expected)
    {
        AnalyticsSystem.Init([_service]);
        var scene = Scene(id);
        // The second round repeats the scene events to show that none is sent twice. SubmitPhoto
        // runs in the first round only, because it would be sent again each time.
        for (int round = 0; round < 2; round++)
        {
            FTUESceneStarted(scene);
            FTUESceneBubbles(scene);
            FTUESceneFilters(scene);
            FTUESceneFinished(scene, Plating());
            if (round == 0) SubmitPhoto(Plating());
            FTUEProfileViewSceneResultsReady(scene);
            FTUESceneResultsViewed(scene);
        }
        // SubmitPhoto is called between finish and profile view, so its name is fitted in after
        // the first four: 4 + 1 + 2 = 7 names for a known scene.
        var ftue = expected.Length == 1 ? expected : expected[..4].Append("SUBMIT_PHOTO").Concat(expected[4..]).ToArray();
        Assert.Equal(ftue, _service.names);
    }

    [Fact]
    public void The_one_shot_flow_events_each_go_once()
    {
        AnalyticsSystem.Init([_service]);
        for (int i = 0; i < 2; i++)
        {
            FTUENameCompleted();
            FTUEVoteStart();
            FTUEVoteFinish();
            FTUEEndOfGameMessage();
            FTUEClickFakeScene();
        }
        Assert.Equal(new[] { "FTUE02_NAME_COMPLETE", "FTUE19_VOTE_START", "FTUE20_VOTE_FINISH", "FTUE29_END_OF_GAME_MESSAGE", "FTUE30_CLICK_FAKE_SCENE" }, _service.names);
    }

    [Fact]
    public void Sharing_names_the_scene_by_its_id_and_an_unknown_scene_sends_nothing()
    {
        AnalyticsSystem.Init([_service]);
        using var log = Log.Capture();
        SharePhoto("icecream");
        SharePhoto("nowhere");
        var (name, parameters, _) = Assert.Single(_service.events);
        Assert.Equal("SHARE_PHOTO", name);
        // The expected value is the id of the scene found by that name, not the text passed to
        // SharePhoto.
        Assert.Equal(new Dictionary<string, string> { ["SceneName"] = Libraries.SceneLibrary.GetByName("icecream")!.id! }, parameters);
        Assert.Equal(new[] { "Trying to call SharePhoto analytics event but can't find scene by name nowhere" }, log.Messages(LogLevel.Error));
        // Two calls but a count of one: the unknown scene is turned away before the event is
        // counted.
        Assert.Equal(1, GetNumTimesEventBeenCompleted(EventKeys.SHARE_PHOTO));
    }

    [Fact]
    public void A_first_time_event_logged_before_initialisation_is_dropped_yet_counted_so_it_is_lost_for_good()
    {
        using var log = Log.Capture();
        FTUEShowEnterName();
        Assert.Contains("Analytics manager has not been initialized yet!!", log.Messages(LogLevel.Error));
        Assert.Equal(1, GetNumTimesEventBeenCompleted(EventKeys.FTUE01_ENTER_NAME));

        // The count already stands at one, so this call is taken for a repeat although the
        // dispatcher is now running. Init therefore has to come before the first first-time event
        // of a run.
        AnalyticsSystem.Init([_service]);
        FTUEShowEnterName();
        Assert.Empty(_service.events);
    }

    [Fact]
    public void Counters_last_across_runs_so_a_first_time_event_is_sent_once_per_installation()
    {
        // Both runs below use this one folder, which is what carries the counters over. The random
        // part keeps it apart from other test runs.
        var data = Path.Combine(Path.GetTempPath(), "gourmelle-counters-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The engine is one instance per process, so the host from the base class has to go
            // before another is started.
            host.Dispose();
            using (GameTest.StartHost(data))
            {
                AnalyticsSystem.Init([_service]);
                FTUEShowEnterName();
                SubmitPhoto(Plating());
            }
            // A new recorder separates what the second run sends. It does receive events, so a new
            // host also lets Init take a new list.
            var second = new RecordingImplementation();
            using (GameTest.StartHost(data))
            {
                AnalyticsSystem.Init([second]);
                FTUEShowEnterName();
                SubmitPhoto(Plating());
                // One from the first run and one from this run.
                Assert.Equal(2, GetNumTimesEventBeenCompleted(EventKeys.SUBMIT_PHOTO));
            }
            Assert.Equal(new[] { "SUBMIT_PHOTO" }, second.names);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
