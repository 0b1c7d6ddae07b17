namespace com.quorvane.analytics;

/// <summary>
/// Starts the analytics services before its first frame; its object survives scene changes. Unless
/// another was set, their events go to the game's server through the backend client.
/// </summary>
public sealed class AnalyticsInit : Behaviour
{
    public BaseAnalyticsImplementation[] implementations = Array.Empty<BaseAnalyticsImplementation>();

    protected override void Start()
    {
        EngineObject.KeepAcrossLoads(sceneObject);
        AnalyticsOutbox.transport ??= new BackendAnalyticsTransport();
        AnalyticsSystem.Init(implementations);
    }
}
