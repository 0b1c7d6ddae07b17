namespace com.quorvane.analytics;

/// <summary>The services' keys and ids come from the deployment's configuration, never from the shipped assets.</summary>
internal static class AnalyticsConfiguration
{
    /// <summary>The configuration value of that name, or <paramref name="fallback"/> when it has none.</summary>
    public static string Value(string name, string fallback)
    {
        string? value = Configuration.Get(name);
        return string.IsNullOrEmpty(value) ? fallback : value;
    }
}
