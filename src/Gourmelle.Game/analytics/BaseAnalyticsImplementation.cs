namespace com.quorvane.analytics;

/// <summary>A service implementation authored as an asset, listed in <see cref="AnalyticsInit.implementations"/>.</summary>
public abstract class BaseAnalyticsImplementation : DataAsset, IAnalyticsImplementation
{
    public abstract void Init();

    public abstract void LogEvent(string eventName);

    public abstract void LogEvent(string eventName, Dictionary<string, string> parameters);
}
