using com.quorvane.engine.core;

namespace com.quorvane.engine.platform;

/// <summary>
/// Values a deployment starts the game with, as opposed to what the game ships in its assets:
/// environment variables, unless the app (from its command line) or a test sets a value here.
/// Names are environment-variable names, e.g. "GOURMELLE_DEBUG_PASSWORD".
/// </summary>
public static class Configuration
{
    static readonly Dictionary<string, string?> s_set = new(StringComparer.Ordinal);

    static Configuration() => EngineRuntime.resetting += s_set.Clear;

    /// <summary>The value set here, else the environment variable; null when neither has one.</summary>
    public static string? Get(string name) =>
        s_set.TryGetValue(name, out var value) ? value : Environment.GetEnvironmentVariable(name);

    /// <summary>Sets a value for this engine run; null hides the environment variable of that name. Cleared when the engine resets.</summary>
    public static void Set(string name, string? value) => s_set[name] = value;
}
