using com.quorvane.engine.hosting;
using Xunit;

namespace Gourmelle.Engine.Tests.Net;

/// <summary>
/// Steps the host until a condition holds while real network work goes on beside it: one frame, then a
/// millisecond's pause, at most <paramref name="maxFrames"/> times.
/// </summary>
internal static class NetWait
{
    public static void Until(this HeadlessHost host, Func<bool> condition, string what, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            host.Step(1f / 60f);
            if (condition()) return;
            Thread.Sleep(1);
        }
        Assert.Fail($"Gave up waiting for {what} after {maxFrames} frames.");
    }
}
