namespace com.quorvane.utils;

public static partial class Utils
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds from 1970-01-01 00:00 to the moment, truncated towards zero (local times count by their UTC moment).</summary>
    public static int GetEpochSeconds(DateTime dateTime)
    {
        if (dateTime.Kind == DateTimeKind.Local) dateTime = dateTime.ToUniversalTime();
        return (int)((dateTime.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond);
    }

    /// <summary>The UTC moment that many seconds after 1970-01-01 00:00.</summary>
    public static DateTime EpochToUTC(long seconds) => Epoch.AddSeconds(seconds);

    /// <summary>Whole minutes from that moment to now (UTC), truncated towards zero; negative for a moment still to come.</summary>
    public static int GetDiffFromEpoch(long seconds) => (int)(Time.utcNow - EpochToUTC(seconds)).TotalMinutes;
}
