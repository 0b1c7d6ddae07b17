/*
 * Checks how temporary render targets are taken, given back, reused and freed, and that the null
 * device keeps real pixels for a target. GetTemporary and ReleaseTemporary move a target between
 * the in-use and free counts of the static RenderTargetPool, and stepping the host ages the free
 * ones. The counts are compared as absolute numbers, so each test starts its own host before it
 * touches the pool.
 */
using com.quorvane.engine.math;
using com.quorvane.engine.rendering;
using Xunit;

namespace Gourmelle.Engine.Tests.Rendering;

public class RenderTargetPoolTests
{
    [Fact]
    public void A_released_target_is_handed_back_for_the_same_size_depth_and_format_only()
    {
        using var t = new RenderTestHost();
        var a = RenderTarget.GetTemporary(128, 64, 24);
        RenderTarget.ReleaseTemporary(a);

        Assert.Same(a, RenderTarget.GetTemporary(128, 64, 24));
        Assert.NotSame(a, RenderTarget.GetTemporary(128, 64, 24)); // a is in use again
        Assert.NotSame(a, RenderTarget.GetTemporary(128, 64, 0));
        Assert.NotSame(a, RenderTarget.GetTemporary(64, 128, 24));
        Assert.NotSame(a, RenderTarget.GetTemporary(128, 64, 24, RenderTargetFormat.ARGBHalf));
        // a, taken again after its release, and the four other targets taken since are all still
        // out.
        Assert.Equal(5, RenderTargetPool.inUseCount);
    }

    [Fact]
    public void Releasing_twice_counts_once_and_a_target_of_ones_own_is_refused()
    {
        using var t = new RenderTestHost();
        // A refused release is reported in the log and does not throw, so the log is captured to
        // see it.
        using var log = com.quorvane.engine.core.Log.Capture();
        var a = RenderTarget.GetTemporary(8, 8);
        RenderTarget.ReleaseTemporary(a);
        RenderTarget.ReleaseTemporary(a);
        RenderTarget.ReleaseTemporary(new RenderTarget(8, 8));

        Assert.Equal(0, RenderTargetPool.inUseCount);
        // Only a is free: its second release added nothing, and the target made with new never
        // joined the pool.
        Assert.Equal(1, RenderTargetPool.freeCount);
        Assert.Contains(log.entries, e => e.message.Contains("was not taken with RenderTarget.GetTemporary"));
    }

    [Fact]
    public void Targets_unused_for_a_while_are_freed()
    {
        using var t = new RenderTestHost();
        var a = RenderTarget.GetTemporary(8, 8);
        RenderTarget.ReleaseTemporary(a);

        // The two steps straddle the limit: KeepFrames - 1 frames after the release the target
        // still lives, and at KeepFrames + 1 it is gone.
        t.Step(RenderTargetPool.KeepFrames - 1);
        Assert.True(a);
        t.Step(2);

        Assert.False(a); // destroyed: compares equal to null
        Assert.Equal(0, RenderTargetPool.freeCount);
    }

    [Fact]
    public void Null_device_targets_keep_cpu_pixels_through_clears_and_copies()
    {
        using var t = new RenderTestHost();
        var src = new Texture2D(2, 2);
        src.SetPixels32([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255), new Color32(9, 9, 9, 255)]);
        var rt = new RenderTarget(4, 4, 0);
        // GL.Clear takes no target and works on the active one, so rt has to be active first.
        RenderTarget.active = rt;
        GL.Clear(false, true, Color.white);
        Graphics.Blit(src, rt);

        var read = new Texture2D(4, 4);
        RenderTarget.active = rt;
        read.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);

        // The 2 x 2 source is stretched over 4 x 4, so its first and last pixels land at indexes 0
        // and 15; white there would mean the copy never replaced the clear.
        Assert.Equal(new Color32(255, 0, 0, 255), read.GetPixels32()[0]);
        Assert.Equal(new Color32(9, 9, 9, 255), read.GetPixels32()[15]);
    }
}
