/*
 * Steps a headless host 90 times by one second and expects the calendar clock 90 seconds past its
 * set start.
 */
using com.quorvane.engine.core;
using Xunit;

namespace Gourmelle.Engine.Tests.Core;

public class UtcClockTests : EngineTest
{
    [Fact]
    public void The_headless_calendar_clock_starts_where_it_is_set_and_moves_with_the_steps()
    {
        host.utcStart = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        host.Step(90, 1f);
        Assert.Equal(new DateTime(2030, 5, 1, 12, 1, 30, DateTimeKind.Utc), Time.utcNow);
    }
}
