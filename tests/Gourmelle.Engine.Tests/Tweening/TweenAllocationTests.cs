/*
 * Measures that starting, running, killing and completing tweens allocates no memory once the
 * pools are filled. StartAll starts a mix of looping tweens, eased tweens and a sequence, and
 * RunRound takes them through their different ways of ending until none is left. The test runs two
 * rounds to warm up and measures the third.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.tweening;
using Gourmelle.Engine.Tests.Core;
using Xunit;

namespace Gourmelle.Engine.Tests.Tweening;

/// <summary>Steady state allocates nothing: starts come from the pools, frames only move values.</summary>
public class TweenAllocationTests : EngineTest
{
    const int Count = 200;
    readonly Dish[] _dishes = Enumerable.Range(0, Count).Select(_ => new Dish()).ToArray();
    readonly Transform[] _transforms;
    /// <summary>
    /// Made once in the constructor, because a lambda that uses an instance field would allocate a
    /// new delegate each time it is written in StartAll.
    /// </summary>
    readonly Action _onDone;
    int _done;

    public TweenAllocationTests()
    {
        _transforms = Enumerable.Range(0, Count).Select(i => new SceneObject("Dish" + i).transform).ToArray();
        _onDone = () => _done++;
    }

    void StartAll()
    {
        for (int i = 0; i < Count; i++)
        {
            Tweens.To(_dishes[i], static d => d.shine, static (d, v) => d.shine = v, 1f, 0.5f).SetLoops(2, LoopType.Yoyo).SetId(_dishes[i]);
            _transforms[i].TweenPosition(new Vector3(i, 1, 0), 0.5f).SetEase(Ease.OutBack).OnComplete(_onDone);
        }
        Tweens.Sequence()
            .Append(_transforms[0].TweenPunchScale(Vector3.one, 0.25f))
            .AppendInterval(0.1f)
            .AppendCallback(_onDone)
            .Join(Tweens.Value(_dishes[0], 0f, 1f, 0.3f, static (d, v) => d.offset.x = v));
    }

    void RunRound()
    {
        StartAll();
        // After 0.25 s the tweens are half way through their first 0.5 s, so the kills and
        // completions below hit running ones.
        host.Step(5, 0.05f);
        for (int i = 0; i < Count / 2; i++) Tweens.KillById(_dishes[i]);
        for (int i = 0; i < Count / 4; i++) Tweens.CompleteByTarget(_transforms[i]);
        // Another 1.5 s is enough for the longest tweens, which take two loops of 0.5 s.
        host.Step(30, 0.05f); // everything else runs to its end
    }

    [Fact]
    public void Starting_updating_and_ending_tweens_allocates_nothing_once_the_pools_are_warm()
    {
        RunRound();
        RunRound(); // pools, lists and index tables have reached their size
        Assert.Equal(0, TweenEngine.activeCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        RunRound();
        // Taken before the assertions, so that what they allocate is not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, TweenEngine.activeCount);
        Assert.Equal(0, allocated);
        // Guards against an empty pass: the callbacks must really have run.
        Assert.True(_done > 0);
    }
}
