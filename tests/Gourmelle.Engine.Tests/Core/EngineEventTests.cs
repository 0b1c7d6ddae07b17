using com.quorvane.engine.core;
using Xunit;

namespace Gourmelle.Engine.Tests.Core;

/// <summary>Raising a typed event to several code listeners: each call goes over a snapshot, without allocating.</summary>
public class EngineEventTests
{
    [Fact]
    public void Raising_to_several_listeners_allocates_nothing_once_warm()
    {
        var e = new EngineEvent<float>();
        float sum = 0;
        for (int i = 0; i < 5; i++) e.AddListener(v => sum += v);
        e.Invoke(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) e.Invoke(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(505, sum);
    }

    [Fact]
    public void Listeners_changing_the_list_or_raising_again_see_their_own_snapshot()
    {
        var e = new EngineEvent<int>();
        var calls = new List<string>();
        Action<int>? first = null;
        first = v =>
        {
            calls.Add($"first {v}");
            e.RemoveListener(first!);
            if (v == 1) e.Invoke(2);
        };
        e.AddListener(first);
        e.AddListener(v => calls.Add($"second {v}"));
        e.AddListener(v => calls.Add($"third {v}"));

        e.Invoke(1);
        e.Invoke(3);

        // the inner raise no longer has the first listener; the outer one still calls all three
        Assert.Equal(["first 1", "second 2", "third 2", "second 1", "third 1", "second 3", "third 3"], calls);
    }
}
