namespace com.quorvane.contracts;

/// <summary>The <c>service</c> of an analytics event: which of the game's two analytics services it was meant for.</summary>
public static class AnalyticsServices
{
    /// <summary>The event analytics service: every game event, under the game's own event key.</summary>
    public const string Events = "events";

    /// <summary>The install-attribution service: a few milestones, under its own names.</summary>
    public const string Attribution = "attribution";
}
