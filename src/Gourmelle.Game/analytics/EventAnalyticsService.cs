namespace com.quorvane.analytics;

/// <summary>
/// The event analytics service: one instance per process, created on first use. Its events go to the
/// game's analytics intake under the service name <see cref="SERVICE_NAME"/>, through the shared
/// <see cref="AnalyticsOutbox"/>. When started with error sending on, every error line of the engine
/// log logged on the main thread (or posted to it) is sent as an event <see cref="ERROR_EVENT"/>. The
/// API keys are kept here and never logged.
/// </summary>
public sealed class EventAnalyticsService
{
    public const string SERVICE_NAME = com.quorvane.contracts.AnalyticsServices.Events;
    public const string ERROR_EVENT = "Error";
    public const int MAX_ERRORS_PER_MINUTE = 10;
    const int MAX_ERROR_TEXT = 300;

    static EventAnalyticsService? s_instance;

    public static EventAnalyticsService Instance => s_instance ??= new EventAnalyticsService();

    bool _debugLogging;
    bool _tracking;
    bool _sendErrors;
    bool _reporting;
    string _apiKeyIos = "";
    string _apiKeyAndroid = "";
    MainThreadContext? _mainThread;
    double _errorMinuteStart = double.NegativeInfinity;
    int _errorsThisMinute;
    readonly Dictionary<string, string> _errorParameters = new(StringComparer.Ordinal);

    EventAnalyticsService() { }

    /// <summary>Debug logging logs every event's name.</summary>
    public void SetDebugLogging(bool on) => _debugLogging = on;

    public void StartTracking(string apiKeyIos, string apiKeyAndroid, bool sendErrors)
    {
        _apiKeyIos = apiKeyIos ?? "";
        _apiKeyAndroid = apiKeyAndroid ?? "";
        _tracking = true;
        if (sendErrors && !_sendErrors)
        {
            _mainThread = SynchronizationContext.Current as MainThreadContext;
            Log.messageLogged += OnLogged;
        }
        else if (!sendErrors && _sendErrors)
        {
            Log.messageLogged -= OnLogged;
        }
        _sendErrors = sendErrors;
        AnalyticsOutbox.shared.Start();
    }

    public void LogEvent(string eventName) => Send(eventName, null);

    public void LogEvent(string eventName, Dictionary<string, string> parameters) => Send(eventName, parameters);

    void Send(string eventName, Dictionary<string, string>? parameters)
    {
        if (!_tracking)
        {
            Log.Warning($"Event analytics service is not started; event '{eventName}' was not sent.");
            return;
        }
        if (_debugLogging) Log.Info($"Event analytics service: logging '{eventName}'");
        AnalyticsOutbox.shared.Enqueue(SERVICE_NAME, eventName, parameters);
    }

    void OnLogged(LogEntry entry)
    {
        if (entry.level != LogLevel.Error || _reporting) return;
        var main = _mainThread;
        if (main is null) return;
        string text = entry.message.Length > MAX_ERROR_TEXT ? entry.message[..MAX_ERROR_TEXT] : entry.message;
        if (main.isMainThread) ReportError(text);
        else main.Post(() => ReportError(text));
    }

    void ReportError(string text)
    {
        if (s_instance != this || !_sendErrors) return;
        double now = Time.unscaledTimeAsDouble;
        if (now - _errorMinuteStart >= 60)
        {
            _errorMinuteStart = now;
            _errorsThisMinute = 0;
        }
        if (++_errorsThisMinute > MAX_ERRORS_PER_MINUTE) return;
        // an error raised while queueing the report must not report itself again
        _reporting = true;
        try
        {
            _errorParameters.Clear();
            _errorParameters["message"] = text;
            AnalyticsOutbox.shared.Enqueue(SERVICE_NAME, ERROR_EVENT, _errorParameters);
        }
        finally
        {
            _reporting = false;
        }
    }

    internal bool isTracking => _tracking;
    internal bool debugLogging => _debugLogging;
    internal bool sendsErrors => _sendErrors;
    internal string apiKeyIos => _apiKeyIos;
    internal string apiKeyAndroid => _apiKeyAndroid;

    internal static void Forget()
    {
        if (s_instance is { _sendErrors: true }) Log.messageLogged -= s_instance.OnLogged;
        s_instance = null;
    }
}
