namespace com.quorvane.analytics;

/// <summary>
/// The install-attribution service: its tracked events go to the game's analytics intake under the
/// service name <see cref="SERVICE_NAME"/>, through the shared <see cref="AnalyticsOutbox"/>. The
/// developer key and the app id identify the app to the service; they are kept here and never logged.
/// </summary>
public static class AttributionService
{
    public const string SERVICE_NAME = com.quorvane.contracts.AnalyticsServices.Attribution;

    static string s_devKey = "";
    static string s_appId = "";
    static string s_callbackObjectName = "";
    static bool s_debug;
    static bool s_started;

    public static void SetDevKey(string devKey) => s_devKey = devKey ?? "";

    /// <summary>Debug mode logs every tracked event's name.</summary>
    public static void SetIsDebug(bool on) => s_debug = on;

    public static void SetAppId(string appId) => s_appId = appId ?? "";

    /// <summary>Starts the service; <paramref name="callbackObjectName"/> names the scene object that hears its callbacks.</summary>
    public static void Init(string devKey, string callbackObjectName)
    {
        SetDevKey(devKey);
        s_callbackObjectName = callbackObjectName ?? "";
        s_started = true;
        AnalyticsOutbox.shared.Start();
    }

    public static void TrackEvent(string eventName, Dictionary<string, string> values)
    {
        if (!s_started)
        {
            Log.Warning($"Attribution service is not started; event '{eventName}' was not tracked.");
            return;
        }
        if (s_debug) Log.Info($"Attribution service: tracking '{eventName}'");
        AnalyticsOutbox.shared.Enqueue(SERVICE_NAME, eventName, values);
    }

    internal static bool isStarted => s_started;
    internal static bool isDebug => s_debug;
    internal static string devKey => s_devKey;
    internal static string appId => s_appId;
    internal static string callbackObjectName => s_callbackObjectName;

    internal static void Forget()
    {
        s_devKey = s_appId = s_callbackObjectName = "";
        s_debug = s_started = false;
    }
}
