namespace com.quorvane.analytics;

/// <summary>One analytics service as the dispatcher sees it.</summary>
public interface IAnalyticsImplementation
{
    void Init();

    void LogEvent(string eventName);

    void LogEvent(string eventName, Dictionary<string, string> parameters);
}
