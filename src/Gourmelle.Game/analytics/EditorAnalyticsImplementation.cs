/*
 * Turns each event into one log entry on the spot, so nothing is queued and Init need not run
 * first.
 */
using System.Text;

namespace com.quorvane.analytics;

/// <summary>Writes every event to the log under the game's own key, for development.</summary>
public sealed class EditorAnalyticsImplementation : IAnalyticsImplementation
{
    /// <summary>
    /// Reused by each call that takes parameters, so such calls must not overlap.
    /// </summary>
    readonly StringBuilder stringBuilder = new();

    public void Init() => Log.Info("EditorAnalyticsImplementation: Init");

    public void LogEvent(string eventName) => Log.Info(string.Format("EditorAnalyticsImplementation: LogEvent  '{0}'", eventName));

    public void LogEvent(string eventName, Dictionary<string, string> parameters)
    {
        stringBuilder.Clear();
        // Null leaves the text after "with parameters" empty; an empty dictionary still adds the
        // line break.
        if (parameters != null)
        {
            stringBuilder.Append('\n');
            foreach (var (key, value) in parameters) stringBuilder.Append(key).Append(": ").Append(value).Append('\n');
        }
        Log.Info(string.Format("EditorAnalyticsImplementation: LogEvent  '{0}' with parameters {1}", eventName, stringBuilder));
    }
}
