namespace com.quorvane.analytics;

/// <summary>Starts the analytics services before its first frame; its object survives scene changes.</summary>
public sealed class AnalyticsInit : Behaviour
{
    public BaseAnalyticsImplementation[] implementations = Array.Empty<BaseAnalyticsImplementation>();

    protected override void Start()
    {
        EngineObject.KeepAcrossLoads(sceneObject);
        AnalyticsSystem.Init(implementations);
    }
}
