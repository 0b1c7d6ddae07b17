/*
 * Checks the static analytics dispatcher: what it does with events before Init, how one Init fixes
 * the list of services, and how a logged event is passed on to them. Recording services take the
 * place of live ones, and a journal they can share shows the order of calls between them. The
 * editor implementation is called directly, without the dispatcher, and is judged by its log
 * lines.
 */
using com.quorvane.analytics;

namespace Gourmelle.Game.Tests.Analytics;

public class AnalyticsSystemTests : GameTest
{
    [Fact]
    public void Events_before_initialisation_are_dropped_with_an_error()
    {
        using var log = Log.Capture();
        AnalyticsSystem.LogEvent("A");
        AnalyticsSystem.LogEvent("B", new Dictionary<string, string>());
        Assert.False(AnalyticsSystem.HasInit);
        Assert.Equal(Enumerable.Repeat("Analytics manager has not been initialized yet!!", 2), log.Messages(LogLevel.Error));

        // The service joins after the two calls, so its empty list shows that early events are not
        // held back and replayed by Init.
        var service = new RecordingImplementation();
        AnalyticsSystem.Init([service]);
        Assert.Empty(service.events);
    }

    [Fact]
    public void Initialisation_starts_every_service_in_order_and_a_second_one_keeps_the_first_list()
    {
        // Both services append to this one list, so the order between them can be compared, which
        // separate lists could not show.
        var journal = new List<string>();
        var first = new RecordingImplementation("first", journal);
        var second = new RecordingImplementation("second", journal);
        using var log = Log.Capture();
        AnalyticsSystem.Init([first, second]);
        Assert.True(AnalyticsSystem.HasInit);
        Assert.Contains("Analytics Manager Initialized with 2 implementations!", log.Messages(LogLevel.Info));

        // This service shares the journal too, so late.Init or late.X would show up in the last
        // comparison if the second Init replaced or extended the list.
        var late = new RecordingImplementation("late", journal);
        AnalyticsSystem.Init([late]);
        Assert.Equal(new[] { "Analytics manager has already been initialized!" }, log.Messages(LogLevel.Error));

        AnalyticsSystem.LogEvent("X");
        Assert.Equal(new[] { "first.Init", "second.Init", "first.X", "second.X" }, journal);
    }

    [Fact]
    public void Every_service_gets_the_same_name_and_the_same_parameter_dictionary()
    {
        var first = new RecordingImplementation();
        var second = new RecordingImplementation();
        AnalyticsSystem.Init([first, second]);
        var parameters = new Dictionary<string, string> { ["k"] = "v" };
        AnalyticsSystem.LogEvent("WITH", parameters);
        // Same compares references: the caller's own dictionary is handed through without a copy.
        Assert.Same(parameters, first.events[0].instance);
        Assert.Same(parameters, second.events[0].instance);
        Assert.Equal("WITH", second.events[0].name);
    }

    [Fact]
    public void The_editor_implementation_logs_the_key_and_one_parameter_a_line_after_a_leading_break()
    {
        var editor = new EditorAnalyticsImplementation();
        using var log = Log.Capture();
        editor.LogEvent("SUBMIT_PHOTO");
        editor.LogEvent("SHARE_PHOTO", new Dictionary<string, string> { ["SceneName"] = "tarts", ["Time"] = "70" });
        Assert.Equal(new[]
        {
            "EditorAnalyticsImplementation: LogEvent  'SUBMIT_PHOTO'",
            "EditorAnalyticsImplementation: LogEvent  'SHARE_PHOTO' with parameters \nSceneName: tarts\nTime: 70\n",
        }, log.Messages(LogLevel.Info));
    }
}
