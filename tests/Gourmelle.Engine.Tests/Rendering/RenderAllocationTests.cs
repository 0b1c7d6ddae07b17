using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

/// <summary>Steady frames of the camera pass allocate nothing.</summary>
public class RenderAllocationTests
{
    [Fact]
    public void Rendering_RenderCheck_allocates_nothing_once_warm()
    {
        using var t = new RenderTestHost(RenderTestHost.repositoryAssets);
        t.host.LoadScene("RenderCheck");
        t.Step(40);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(20);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;

        Assert.True(perFrame == 0, $"{perFrame} bytes per frame");
    }

    [SkippableFact]
    [Trait("Category", "GL")]
    public void Rendering_RenderCheck_in_the_window_allocates_nothing_once_warm() => GlTestWindow.Run(t =>
    {
        t.host.LoadScene("RenderCheck");
        t.Step(40);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(20);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;

        Assert.True(perFrame == 0, $"{perFrame} bytes per frame");
    }, RenderTestHost.repositoryAssets);
}
