namespace com.quorvane.analytics;

/// <summary>
/// Fans every analytics event out to the services given to <see cref="Init"/>, in their order. Events
/// logged before that are dropped. Initialised once per process. Main thread only.
/// </summary>
public static class AnalyticsSystem
{
    static readonly List<IAnalyticsImplementation> _implementations = new();
    static bool _hasInit;

    public static bool HasInit => _hasInit;

    public static void Init(IAnalyticsImplementation[] implementations)
    {
        if (_hasInit)
        {
            Log.Error("Analytics manager has already been initialized!");
            return;
        }
        _implementations.Clear();
        _implementations.AddRange(implementations);
        foreach (var implementation in _implementations) implementation.Init();
        _hasInit = true;
        Log.Info(string.Format("Analytics Manager Initialized with {0} implementations!", _implementations.Count));
    }

    public static void LogEvent(string eventName)
    {
        if (!_hasInit)
        {
            Log.Error("Analytics manager has not been initialized yet!!");
            return;
        }
        foreach (var implementation in _implementations) implementation.LogEvent(eventName);
    }

    public static void LogEvent(string eventName, Dictionary<string, string> parameters)
    {
        if (!_hasInit)
        {
            Log.Error("Analytics manager has not been initialized yet!!");
            return;
        }
        foreach (var implementation in _implementations) implementation.LogEvent(eventName, parameters);
    }

    /// <summary>Back to not initialised, for a new engine run in this process (tests).</summary>
    internal static void Forget()
    {
        _implementations.Clear();
        _hasInit = false;
    }
}
