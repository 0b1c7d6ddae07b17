/*
 * Checks the conversions between UTC moments and epoch seconds, the age of an epoch moment in
 * minutes, and the form of the version string. The age test sets the engine clock itself, so its
 * result doesn't depend on the machine's time.
 */
using U = com.quorvane.utils.Utils;

namespace Gourmelle.Game.Tests.Utils;

public class TimeAndVersionTests : GameTest
{
    /// <summary>
    /// The last row lies 1.5 seconds before the epoch: truncation gives -1, where rounding down
    /// would give -2.
    /// </summary>
    public static TheoryData<DateTime, int> EpochSeconds => new()
    {
        { new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), 0 },
        { new DateTime(1970, 1, 1, 0, 1, 0, DateTimeKind.Utc), 60 },
        { new DateTime(2001, 9, 9, 1, 46, 40, DateTimeKind.Utc), 1_000_000_000 },
        { new DateTime(1970, 1, 1, 0, 0, 0, 900, DateTimeKind.Utc), 0 },            // truncated
        { new DateTime(1969, 12, 31, 23, 59, 58, 500, DateTimeKind.Utc), -1 },       // towards zero
    };

    [Theory]
    [MemberData(nameof(EpochSeconds))]
    public void Epoch_seconds_are_whole_seconds_since_1970(DateTime moment, int seconds) =>
        Assert.Equal(seconds, U.GetEpochSeconds(moment));

    [Fact]
    public void Epoch_seconds_turn_back_into_a_utc_moment()
    {
        var moment = U.EpochToUTC(1_000_000_000);
        Assert.Equal(new DateTime(2001, 9, 9, 1, 46, 40), moment);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Utc, moment.Kind);
    }

    [Theory]
    [InlineData(-150, 2)]   // two and a half minutes ago
    [InlineData(-59, 0)]
    [InlineData(90, -1)]    // a minute and a half to come: truncated towards zero
    [InlineData(600, -10)]
    public void The_difference_from_an_epoch_moment_is_in_whole_minutes_by_the_engine_clock(int offsetSeconds, int minutes)
    {
        host.utcStart = new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // The stepped time must count: with the clock still at 12:00:00, the row 90 would be 120
        // seconds ahead and give -2 instead of -1.
        host.Step(30, 1f); // the engine clock: 12:00:30
        long now = U.GetEpochSeconds(new DateTime(2030, 1, 1, 12, 0, 30, DateTimeKind.Utc));
        Assert.Equal(minutes, U.GetDiffFromEpoch(now + offsetSeconds));
    }

    [Fact]
    public void The_application_version_is_the_shipped_version_string() =>
        Assert.Matches(@"^\d+\.\d+\.\d+$", U.ApplicationVersion);
}
