namespace com.quorvane.analytics;

/// <summary>
/// Sends the events its key map lists to the install-attribution service. The developer key and the
/// app ids are configuration, never shipped in the asset: the configuration values named below fill
/// them when the asset loads.
/// </summary>
[AssetMenu("Quorvane/Analytics/Implementations/Attribution")]
public sealed class AttributionAnalyticsImplementation : BaseAnalyticsImplementation
{
    public const string DEV_KEY_CONFIGURATION = "GOURMELLE_ATTRIBUTION_DEV_KEY";
    public const string APP_ID_IOS_CONFIGURATION = "GOURMELLE_ATTRIBUTION_APP_ID_IOS";
    public const string APP_ID_ANDROID_CONFIGURATION = "GOURMELLE_ATTRIBUTION_APP_ID_ANDROID";

    /// <summary>The start-up object (it carries <see cref="AnalyticsInit"/>), which hears the service's callbacks.</summary>
    public const string CALLBACK_RECEIVER = "Startup";

    [SerializeField] string _devKey = "";
    [SerializeField] string _appIdIos = "";
    [SerializeField] string _appIdAndroid = "";
    [SerializeField] AnalyticsMap? _map = null;

    static readonly Dictionary<string, string> _emptyParameters = new();

    protected override void OnLoaded()
    {
        _devKey = AnalyticsConfiguration.Value(DEV_KEY_CONFIGURATION, _devKey);
        _appIdIos = AnalyticsConfiguration.Value(APP_ID_IOS_CONFIGURATION, _appIdIos);
        _appIdAndroid = AnalyticsConfiguration.Value(APP_ID_ANDROID_CONFIGURATION, _appIdAndroid);
    }

    public override void Init()
    {
        AttributionService.SetDevKey(_devKey);
        AttributionService.SetIsDebug(true);
        AttributionService.SetAppId(_appIdAndroid);
        AttributionService.Init(_devKey, CALLBACK_RECEIVER);
        Log.Info("Attribution analytics service initialised.");
    }

    public override void LogEvent(string eventName)
    {
        string? name = _map == null ? null : _map[eventName];
        if (string.IsNullOrEmpty(name)) return;
        AttributionService.TrackEvent(name, _emptyParameters);
    }

    public override void LogEvent(string eventName, Dictionary<string, string> parameters)
    {
        string? name = _map == null ? null : _map[eventName];
        if (string.IsNullOrEmpty(name)) return;
        AttributionService.TrackEvent(name, parameters);
    }
}
