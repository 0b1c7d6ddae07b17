/*
 * Checks how a results entry turns an end-of-voting time into countdown text and a state. Each
 * test builds one entry on its own in VOTING, hooks a delegate to its text setter by reflection,
 * calls RefreshTime and compares text and state as a pair. The hook has to be in place before
 * RefreshTime, since the captured string changes only when the delegate is called.
 */
using com.quorvane.foodgame.ui;

namespace Gourmelle.Game.Tests.Menu;

/// <summary>A result's time left while voting runs, counted to the scene's end of voting.</summary>
public sealed class ResultsCountdownTests : GameTest
{
    /// <summary>
    /// Seconds are dropped, not rounded, and hours run past 24: 90,330 seconds is 25 h, 5 min and
    /// 30 s, shown as 25h 05m.
    /// </summary>
    [Theory]
    [InlineData(90 * 60, "1h 30m left", UIResultsItem.VOTING)]
    [InlineData(25 * 60 * 60 + 5 * 60 + 30, "25h 05m left", UIResultsItem.VOTING)]
    [InlineData(61, "0h 01m left", UIResultsItem.VOTING)]
    [InlineData(30, "", UIResultsItem.READY)]            // under a minute: ready, the text as it was
    [InlineData(-600, "", UIResultsItem.READY)]
    public void The_time_left_counts_whole_hours_and_minutes_and_under_a_minute_the_result_is_ready(int secondsLeft, string text, int state)
    {
        var entry = new UIResultsItem(null!) { State = UIResultsItem.VOTING };
        string shown = "";
        BindText(entry, t => shown = t);
        long end = com.quorvane.utils.Utils.GetEpochSeconds(Time.utcNow) + secondsLeft;
        entry.RefreshTime(end);
        Assert.Equal((text, state), (shown, entry.State));
    }

    [Fact]
    public void Without_an_end_of_voting_the_entry_says_it_waits_for_the_judges()
    {
        var entry = new UIResultsItem(null!) { State = UIResultsItem.VOTING };
        string shown = "";
        BindText(entry, t => shown = t);
        // Zero stands for no end at all: the entry stays in VOTING, whereas an end 600 seconds ago
        // makes it READY.
        entry.RefreshTime(0);
        Assert.Equal((Libraries.StaticStrings.StringLibrary["VOTE_TIMER_NONE"], UIResultsItem.VOTING), (shown, entry.State));
    }

    // what a view bound to TextTimeLeft would show
    static void BindText(UIResultsItem entry, Action<string> view) =>
        ((com.quorvane.ui.ContextSetter<string>)typeof(UIResultsItem).GetField("_TextTimeLeft", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(entry)!).AddDelegate(view);
}
