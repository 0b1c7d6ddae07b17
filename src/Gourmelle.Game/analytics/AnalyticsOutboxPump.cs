namespace com.quorvane.analytics;

/// <summary>Drives the <see cref="AnalyticsOutbox"/> every frame; lives on an object kept across scene loads.</summary>
internal sealed class AnalyticsOutboxPump : Behaviour
{
    protected override void Update() => AnalyticsOutbox.shared.Tick(Time.unscaledDeltaTime);
}
