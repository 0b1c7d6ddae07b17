namespace com.quorvane.analytics;

/// <summary>
/// Sends the events its key map lists to the event analytics service. The API keys are configuration,
/// never shipped in the asset: the configuration values named below fill them when the asset loads.
/// </summary>
[AssetMenu("Quorvane/Analytics/Implementations/Event Service")]
public sealed class EventServiceAnalyticsImplementation : BaseAnalyticsImplementation
{
    public const string API_KEY_IOS_CONFIGURATION = "GOURMELLE_EVENT_ANALYTICS_API_KEY_IOS";
    public const string API_KEY_ANDROID_CONFIGURATION = "GOURMELLE_EVENT_ANALYTICS_API_KEY_ANDROID";

    [SerializeField] string _apiKeyIos = "";
    [SerializeField] string _apiKeyAndroid = "";
    [SerializeField] bool _sendErrorsToService = true;
    [SerializeField] AnalyticsMap? _map = null;

    protected override void OnLoaded()
    {
        _apiKeyIos = AnalyticsConfiguration.Value(API_KEY_IOS_CONFIGURATION, _apiKeyIos);
        _apiKeyAndroid = AnalyticsConfiguration.Value(API_KEY_ANDROID_CONFIGURATION, _apiKeyAndroid);
    }

    public override void Init()
    {
        var service = EventAnalyticsService.Instance;
        service.SetDebugLogging(true);
        service.StartTracking(_apiKeyIos, _apiKeyAndroid, _sendErrorsToService);
        Log.Info("Event analytics service initialised.");
    }

    public override void LogEvent(string eventName)
    {
        string? name = _map == null ? null : _map[eventName];
        if (string.IsNullOrEmpty(name)) return;
        EventAnalyticsService.Instance.LogEvent(name);
    }

    public override void LogEvent(string eventName, Dictionary<string, string> parameters)
    {
        string? name = _map == null ? null : _map[eventName];
        if (string.IsNullOrEmpty(name)) return;
        EventAnalyticsService.Instance.LogEvent(name, parameters);
    }
}
