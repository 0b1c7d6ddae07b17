/*
 * Checks that creating and disposing hosts leaves the count of runtime systems unchanged.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.hosting;
using Xunit;

namespace Gourmelle.Engine.Tests.Hosting;

public class HostSystemsTests
{
    [Fact]
    public void A_host_takes_its_frame_systems_away_when_disposed()
    {
        var options = new EngineOptions { logToFile = false, logToConsole = false };
        // The first host only sets the baseline, so anything registered once and kept is already
        // counted.
        new HeadlessHost(options).Dispose();
        int after = EngineRuntime.systemCount;

        for (int i = 0; i < 3; i++) new HeadlessHost(options).Dispose();

        Assert.Equal(after, EngineRuntime.systemCount);
    }
}
