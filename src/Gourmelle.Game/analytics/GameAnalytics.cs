using System.Globalization;
using com.quorvane.analytics;
using com.quorvane.foodgame.filters;

namespace com.quorvane.foodgame;

/// <summary>
/// The game's catalogue of analytics events: every event the game logs goes through one of these
/// methods. Each logged event is counted in the stored settings under its key's name, so first-time
/// events (the guided first-time flow's) are sent at most once per installation.
/// </summary>
public static class GameAnalytics
{
    /// <summary>Every event. The member name is the event's name and its counter's settings key; the numbers in the names are not the values.</summary>
    public enum EventKeys
    {
        FTUE01_ENTER_NAME = 0,
        FTUE02_NAME_COMPLETE = 1,
        FTUE03_TARTS_START = 2,
        FTUE04_TARTS_BUBBLES = 3,
        FTUE05_TARTS_FILTERS = 4,
        FTUE06_TARTS_FINISH = 5,
        FTUE11_TARTS_PROFILE_VIEW = 6,
        FTUE12_TARTS_RESULTS = 7,
        FTUE07_DRINKS_START = 8,
        FTUE08_DRINKS_BUBBLES = 9,
        FTUE09_DRINKS_FILTERS = 10,
        FTUE10_DRINKS_FINISH = 11,
        FTUE17_DRINKS_PROFILE_VIEW = 12,
        FTUE18_DRINKS_RESULTS = 13,
        FTUE13_VENICE_START = 14,
        FTUE14_VENICE_BUBBLES = 15,
        FTUE15_VENICE_FILTERS = 16,
        FTUE16_VENICE_FINISH = 17,
        FTUE25_VENICE_PROFILE_VIEW = 18,
        FTUE26_VENICE_RESULTS = 19,
        FTUE21_ROASTDINNER_START = 20,
        FTUE22_ROASTDINNER_BUBBLES = 21,
        FTUE23_ROASTDINNER_FILTERS = 22,
        FTUE24_ROASTDINNER_FINISH = 23,
        FTUE27_ROASTDINNER_PROFILE_VIEW = 24,
        FTUE28_ROASTDINNER_RESULTS = 25,
        FTUE19_VOTE_START = 26,
        FTUE20_VOTE_FINISH = 27,
        FTUE29_END_OF_GAME_MESSAGE = 28,
        FTUE30_CLICK_FAKE_SCENE = 29,
        VOTE_FINISH = 30,
        SUBMIT_PHOTO = 31,
        SHARE_PHOTO = 32,
    }

    /// <summary>The summary of one finished plating, filled by the game screen root.</summary>
    public sealed class SceneAnalyticsTrackingData
    {
        public bool carouselUsed;
        public bool rotationUsed;
        /// <summary>Share of the optional bubbles filled, 0 to 1.</summary>
        public float optionalComplete;
        public int cashSpent;
        public int gemsSpent;
        /// <summary>The plating timer.</summary>
        public TimeSpan time;
        public FilterDefinition? filter;
    }

    /// <summary>The one parameter set, cleared and refilled by every event that carries parameters.</summary>
    static readonly Dictionary<string, string> _parameters = new(StringComparer.Ordinal);

    static readonly string[] s_names = Enum.GetNames<EventKeys>();

    // The four first-time scenes by their analytics id, with their events in the order
    // start, bubbles, filters, finish, profile view, results.
    static readonly Dictionary<string, EventKeys[]> s_sceneEvents = new(StringComparer.Ordinal)
    {
        ["tarts"] = [EventKeys.FTUE03_TARTS_START, EventKeys.FTUE04_TARTS_BUBBLES, EventKeys.FTUE05_TARTS_FILTERS, EventKeys.FTUE06_TARTS_FINISH, EventKeys.FTUE11_TARTS_PROFILE_VIEW, EventKeys.FTUE12_TARTS_RESULTS],
        ["drinks"] = [EventKeys.FTUE07_DRINKS_START, EventKeys.FTUE08_DRINKS_BUBBLES, EventKeys.FTUE09_DRINKS_FILTERS, EventKeys.FTUE10_DRINKS_FINISH, EventKeys.FTUE17_DRINKS_PROFILE_VIEW, EventKeys.FTUE18_DRINKS_RESULTS],
        ["icecream"] = [EventKeys.FTUE13_VENICE_START, EventKeys.FTUE14_VENICE_BUBBLES, EventKeys.FTUE15_VENICE_FILTERS, EventKeys.FTUE16_VENICE_FINISH, EventKeys.FTUE25_VENICE_PROFILE_VIEW, EventKeys.FTUE26_VENICE_RESULTS],
        ["roast"] = [EventKeys.FTUE21_ROASTDINNER_START, EventKeys.FTUE22_ROASTDINNER_BUBBLES, EventKeys.FTUE23_ROASTDINNER_FILTERS, EventKeys.FTUE24_ROASTDINNER_FINISH, EventKeys.FTUE27_ROASTDINNER_PROFILE_VIEW, EventKeys.FTUE28_ROASTDINNER_RESULTS],
    };

    const int START = 0, BUBBLES = 1, FILTERS = 2, FINISH = 3, PROFILE_VIEW = 4, RESULTS = 5;

    public static void FTUEShowEnterName() => LogEvent(EventKeys.FTUE01_ENTER_NAME, true);

    public static void FTUENameCompleted() => LogEvent(EventKeys.FTUE02_NAME_COMPLETE, true);

    public static void FTUESceneStarted(SceneDefinition scene) => LogSceneEvent(scene, START);

    public static void FTUESceneBubbles(SceneDefinition scene) => LogSceneEvent(scene, BUBBLES);

    public static void FTUESceneFilters(SceneDefinition scene) => LogSceneEvent(scene, FILTERS);

    public static void FTUESceneFinished(SceneDefinition scene, SceneAnalyticsTrackingData data)
    {
        if (SceneEvent(scene, FINISH) is { } key) LogSceneFinishedEvent(key, data, true);
    }

    public static void SubmitPhoto(SceneAnalyticsTrackingData data) => LogSceneFinishedEvent(EventKeys.SUBMIT_PHOTO, data, false);

    public static void FTUEProfileViewSceneResultsReady(SceneDefinition scene) => LogSceneEvent(scene, PROFILE_VIEW);

    public static void FTUESceneResultsViewed(SceneDefinition scene) => LogSceneEvent(scene, RESULTS);

    public static void FTUEVoteStart() => LogEvent(EventKeys.FTUE19_VOTE_START, true);

    public static void FTUEVoteFinish() => LogEvent(EventKeys.FTUE20_VOTE_FINISH, true);

    public static void VoteFinish() => LogEvent(EventKeys.VOTE_FINISH, false);

    public static void FTUEEndOfGameMessage() => LogEvent(EventKeys.FTUE29_END_OF_GAME_MESSAGE, true);

    public static void FTUEClickFakeScene() => LogEvent(EventKeys.FTUE30_CLICK_FAKE_SCENE, true);

    /// <summary>Share on a result; <paramref name="sceneName"/> is the scene's asset name, the event carries its id.</summary>
    public static void SharePhoto(string sceneName)
    {
        var scene = Libraries.SceneLibrary.GetByName(sceneName);
        if (scene == null)
        {
            Log.Error("Trying to call SharePhoto analytics event but can't find scene by name " + sceneName);
            return;
        }
        _parameters.Clear();
        _parameters.Add("SceneName", scene.id ?? "");
        LogEvent(EventKeys.SHARE_PHOTO, _parameters, false);
    }

    public static bool HasEventBeenCompleted(EventKeys key) => StoredSettings.HasKey(NameOf(key));

    public static int GetNumTimesEventBeenCompleted(EventKeys key) => StoredSettings.GetInt(NameOf(key), 0);

    static string NameOf(EventKeys key) => s_names[(int)key];

    static EventKeys? SceneEvent(SceneDefinition? scene, int step)
    {
        if (scene == null || scene.id is null) return null;
        return s_sceneEvents.TryGetValue(scene.id, out var events) ? events[step] : null;
    }

    static void LogSceneEvent(SceneDefinition scene, int step)
    {
        if (SceneEvent(scene, step) is { } key) LogEvent(key, true);
    }

    static void LogEvent(EventKeys key, bool firstTimeOnly)
    {
        string name = NameOf(key);
        if (firstTimeOnly && StoredSettings.HasKey(name)) return;
        AnalyticsSystem.LogEvent(name);
        MarkEventAsCompleted(key);
    }

    static void LogEvent(EventKeys key, Dictionary<string, string> parameters, bool firstTimeOnly)
    {
        string name = NameOf(key);
        if (firstTimeOnly && StoredSettings.HasKey(name)) return;
        AnalyticsSystem.LogEvent(name, parameters);
        MarkEventAsCompleted(key);
    }

    static void LogSceneFinishedEvent(EventKeys key, SceneAnalyticsTrackingData data, bool firstTimeOnly)
    {
        _parameters.Clear();
        _parameters.Add("CarouselUsed", data.carouselUsed ? "True" : "False");
        _parameters.Add("RotationUsed", data.rotationUsed ? "True" : "False");
        _parameters.Add("OptionalComplete", data.optionalComplete.ToString("0.00", CultureInfo.InvariantCulture));
        _parameters.Add("CashSpent", data.cashSpent.ToString(CultureInfo.InvariantCulture));
        _parameters.Add("GemsSpent", data.gemsSpent.ToString(CultureInfo.InvariantCulture));
        _parameters.Add("Time", RoundedUpSeconds(data.time).ToString(CultureInfo.InvariantCulture));
        _parameters.Add("Filter", data.filter?.name ?? "");
        LogEvent(key, _parameters, firstTimeOnly);
    }

    /// <summary>The plating time in seconds, rounded up to a multiple of 10 (61.2 s reports 70).</summary>
    internal static int RoundedUpSeconds(TimeSpan time) => (int)(MathF.Ceiling((float)time.TotalSeconds / 10f) * 10f);

    static void MarkEventAsCompleted(EventKeys key)
    {
        string name = NameOf(key);
        StoredSettings.SetInt(name, StoredSettings.GetInt(name, 0) + 1);
    }
}
