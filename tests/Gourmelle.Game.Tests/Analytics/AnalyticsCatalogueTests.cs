/*
 * Guards the event names and numbers that other parts depend on, by comparing the EventKeys enum
 * with the stored numbers, the funnel steps, the service names and the two shipped key maps. The
 * tests are independent of each other. The enum is the reference throughout, so a change to its
 * members shows up here first.
 */
using com.quorvane.analytics;
using AnalyticsFunnel = com.quorvane.contracts.AnalyticsFunnel;
using AnalyticsServices = com.quorvane.contracts.AnalyticsServices;
using EventKeys = com.quorvane.foodgame.GameAnalytics.EventKeys;

namespace Gourmelle.Game.Tests.Analytics;

/// <summary>The catalogue against what others rely on: the stored values, the shipped key maps and the server's funnel report.</summary>
public class AnalyticsCatalogueTests : GameTest
{
    [Fact]
    public void Members_keep_their_stored_values()
    {
        var values = Enum.GetValues<EventKeys>();
        // Covers 0 to 32 with no gap and no repeat, so an added member has to take 33 and the
        // count here must rise to 34.
        Assert.Equal(Enumerable.Range(0, 33), values.Select(v => (int)v));
        Assert.Equal(EventKeys.FTUE11_TARTS_PROFILE_VIEW, (EventKeys)6);
        Assert.Equal(EventKeys.FTUE07_DRINKS_START, (EventKeys)8);
        Assert.Equal(EventKeys.FTUE19_VOTE_START, (EventKeys)26);
        Assert.Equal(EventKeys.SHARE_PHOTO, (EventKeys)32);
    }

    [Fact]
    public void The_report_funnel_is_the_first_time_events_in_catalogue_order()
    {
        // Ordering is by number and the prefix match is ordinal, so the expected funnel follows
        // the enum values and no culture setting.
        var firstTime = Enum.GetValues<EventKeys>().OrderBy(v => (int)v).Select(v => v.ToString()).Where(n => n.StartsWith("FTUE", StringComparison.Ordinal));
        Assert.Equal(firstTime, AnalyticsFunnel.Steps);
        Assert.Equal(AnalyticsServices.Events, EventAnalyticsService.SERVICE_NAME);
        Assert.Equal(AnalyticsServices.Attribution, AttributionService.SERVICE_NAME);
    }

    [Fact]
    public void The_event_service_hears_every_event_under_its_own_name_and_attribution_only_catalogue_keys()
    {
        var events = Resources.Load<AnalyticsMap>("Analytics/EventServiceKeyMap")!;
        foreach (var key in Enum.GetNames<EventKeys>()) Assert.Equal(key, events[key]);
        // With the loop above, equal counts prove that the map holds no key beyond the enum's
        // names.
        Assert.Equal(Enum.GetNames<EventKeys>().Length, events.Count);

        var attribution = Resources.Load<AnalyticsMap>("Analytics/AttributionKeyMap")!;
        // Refills the private key list from the map, so that the reflection below reads the
        // current keys.
        attribution.OnBeforeSerialize();
        var keys = typeof(AnalyticsMap).GetField("_keys", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(attribution) as List<string>;
        Assert.NotEmpty(keys!);
        Assert.All(keys!, k => Assert.True(Enum.IsDefined(typeof(EventKeys), k), k));
    }
}
