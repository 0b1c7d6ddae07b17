using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

/// <summary>Steady frames of the camera pass allocate nothing.</summary>
public class RenderAllocationTests
{
    /// <summary>
    /// Bytes allocated by the quietest of three 20-frame windows. A per-frame allocation shows in
    /// every window; a one-off by the runtime (tiering, a collection's bookkeeping) in one at most.
    /// </summary>
    static long QuietestWindow(RenderTestHost t)
    {
        long best = long.MaxValue;
        for (int window = 0; window < 3 && best > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            t.Step(20);
            best = System.Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }

    [Fact]
    public void Rendering_RenderCheck_allocates_nothing_once_warm()
    {
        using var t = new RenderTestHost(RenderTestHost.repositoryAssets);
        t.host.LoadScene("RenderCheck");
        t.Step(40);
        long bytes = QuietestWindow(t);
        Assert.True(bytes == 0, $"{bytes} bytes in 20 frames");
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public void Rendering_RenderCheck_in_the_window_allocates_nothing_once_warm() => GlTestWindow.Run(t =>
    {
        t.host.LoadScene("RenderCheck");
        t.Step(40);
        long bytes = QuietestWindow(t);
        Assert.True(bytes == 0, $"{bytes} bytes in 20 frames");
    }, RenderTestHost.repositoryAssets);
}
