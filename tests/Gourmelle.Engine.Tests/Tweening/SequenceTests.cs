/*
 * Checks where tweens, waits and callbacks land on a sequence's timeline, and what becomes of them
 * when the sequence is looped, completed, killed or nested. The tests build sequences over two
 * Dish values, move the clock by hand with host.Step, and compare the values and the order of the
 * entries in _log. Build and AssertTimeline work as a pair: one makes the reference sequence, the
 * other steps it from time zero and holds it against s_timeline. xUnit makes a new instance of the
 * class for each test, so both dishes start at 0 and the log starts empty.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.tweening;
using Gourmelle.Engine.Tests.Core;
using Xunit;

namespace Gourmelle.Engine.Tests.Tweening;

public class SequenceTests : EngineTest
{
    readonly Dish _x = new(), _y = new();
    readonly List<string> _log = new();

    /// <summary>
    /// The linear ease makes an expected value a plain fraction of the elapsed time. The dish is
    /// handed over as the tween's target, which lets the accessors be static and KillByTarget look
    /// for it.
    /// </summary>
    static Tween ShineTo(Dish dish, float end, float duration) =>
        Tweens.To(dish, static d => d.shine, static (d, v) => d.shine = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// x: 0→1 over [0, 1]; y: 0→2 over [0, 0.5] (joined); a wait to 1.5; a call at 1.5; x: →3 over
    /// [1.5, 2.5], starting from wherever x is then; a call inserted at 0.5.
    /// </summary>
    Sequence Build() =>
        Tweens.Sequence()
            .Append(ShineTo(_x, 1f, 1f).OnComplete(() => _log.Add("x1 done")))
            .Join(ShineTo(_y, 2f, 0.5f).OnComplete(() => _log.Add("y done")))
            .AppendInterval(0.5f)
            .AppendCallback(() => _log.Add("serve"))
            .Append(ShineTo(_x, 3f, 1f))
            .InsertCallback(0.5f, () => _log.Add("halfway"))
            .OnComplete(() => _log.Add("complete"));

    // time, x, y, and what was logged in that step
    static readonly (float t, float x, float y, string log)[] s_timeline =
    {
        (0.25f, 0.25f, 1.0f, ""),
        (0.50f, 0.50f, 2.0f, "y done,halfway"),
        (0.75f, 0.75f, 2.0f, ""),
        (1.00f, 1.00f, 2.0f, "x1 done"),
        (1.25f, 1.00f, 2.0f, ""),
        (1.50f, 1.00f, 2.0f, "serve"),
        (1.75f, 1.50f, 2.0f, ""),
        (2.00f, 2.00f, 2.0f, ""),
        (2.25f, 2.50f, 2.0f, ""),
        (2.50f, 3.00f, 2.0f, "complete"),
    };

    /// <summary>
    /// Needs a sequence that has not been stepped yet, because the ten steps of 0.25 s must add up
    /// to exactly its 2.5 s. Quarter seconds are exact in binary, so the step times do not drift
    /// away from the callback times.
    /// </summary>
    void AssertTimeline(Sequence s)
    {
        // 1 s for the first tween, 0.5 s of waiting and 1 s for the last tween. The joined tween
        // and the inserted call lie inside that span and add nothing.
        Assert.Equal(2.5f, s.duration);
        foreach (var (t, x, y, expectedLog) in s_timeline)
        {
            // Cleared before the step, so that an entry logged too early or too late shows up in
            // the wrong row.
            _log.Clear();
            host.Step(0.25f);
            // At 1.75, for example, the last tween is 0.25 s into its way from 1 to 3, so x is 1 +
            // 2 × 0.25 = 1.5.
            Assert.True(MathF.Abs(_x.shine - x) < 1e-5f && MathF.Abs(_y.shine - y) < 1e-5f, $"at {t}: x {_x.shine} (expected {x}), y {_y.shine} (expected {y})");
            Assert.Equal(expectedLog, string.Join(",", _log));
        }
        Assert.False(s.isActive);
    }

    [Fact]
    public void Append_join_interval_and_callbacks_keep_their_times_under_a_stepped_clock() => AssertTimeline(Build());

    /// <summary>
    /// A second sequence on scaled time runs alongside as a control: it has to stay at 0 while the
    /// unscaled one goes through the whole timeline.
    /// </summary>
    [Fact]
    public void An_unscaled_sequence_keeps_the_same_times_while_the_time_scale_is_zero()
    {
        var scaled = new Dish();
        var s = Build().SetUnscaledTime();
        Tweens.Sequence().Append(ShineTo(scaled, 1f, 1f));
        Time.timeScale = 0f;
        AssertTimeline(s);
        Assert.Equal(0f, scaled.shine);
    }

    /// <summary>
    /// The delay shifts the whole timeline: x is still 0 at 0.5 s, half way at 1 s, and the
    /// callback runs at 1.5 s.
    /// </summary>
    [Fact]
    public void A_sequence_delay_comes_before_its_first_child()
    {
        Tweens.Sequence().Append(ShineTo(_x, 1f, 1f)).AppendCallback(() => _log.Add("end")).SetDelay(0.5f);
        host.Step(0.5f);
        Assert.Equal(0f, _x.shine);
        host.Step(0.5f);
        Assert.Equal(0.5f, _x.shine);
        host.Step(0.5f);
        Assert.Equal(new[] { "end" }, _log);
    }

    /// <summary>
    /// Unlike a delay on the sequence, a child's delay counts towards the duration: 0.5 + 1 = 1.5
    /// s. At 0.75 s the child has played for 0.25 s, and the callback waits for the child's real
    /// end at 1.5 s.
    /// </summary>
    [Fact]
    public void A_child_delay_is_part_of_its_place_in_the_sequence()
    {
        var s = Tweens.Sequence().Append(ShineTo(_x, 1f, 1f).SetDelay(0.5f)).AppendCallback(() => _log.Add("end"));
        Assert.Equal(1.5f, s.duration);
        host.Step(0.75f);
        Assert.Equal(0.25f, _x.shine);
        host.Step(0.75f);
        Assert.Equal(1f, _x.shine);
        Assert.Equal(new[] { "end" }, _log);
    }

    [Fact]
    public void Restart_loops_put_the_children_back_at_their_start_and_run_the_callbacks_again()
    {
        var s = Tweens.Sequence()
            .AppendCallback(() => _log.Add("begin"))
            .Append(ShineTo(_x, 1f, 1f))
            .Append(ShineTo(_x, 2f, 1f))
            .SetLoops(2);
        host.Step(0.5f);
        host.Step(1f);
        // At 1.5 s the second child is half way from 1, where the first child left x, to 2.
        Assert.Equal(1.5f, _x.shine);
        host.Step(0.75f); // 2.25: the second loop, 0.25 into the first child, from its first start value
        Assert.Equal(0.25f, _x.shine);
        Assert.Equal(new[] { "begin", "begin" }, _log);
        // This reaches 4.25 s, past the end of two loops of 2 s, so x stays at the end value of
        // the last child.
        host.Step(2f);
        Assert.Equal(2f, _x.shine);
        Assert.False(s.isActive);
    }

    /// <summary>
    /// One pass takes 2 s, so at time t on the way back the timeline stands at 4 - t: 2.5 s shows
    /// the same values as 1.5 s, and 3.5 s the same as 0.5 s. The callback at 1 s is crossed once
    /// in each direction.
    /// </summary>
    [Fact]
    public void A_yoyo_sequence_plays_its_timeline_backwards_and_crosses_its_callbacks_again()
    {
        Tweens.Sequence()
            .Append(ShineTo(_x, 1f, 1f))
            .AppendCallback(() => _log.Add("top"))
            .Append(ShineTo(_y, 1f, 1f))
            .SetLoops(2, LoopType.Yoyo);
        host.Step(1.5f);
        Assert.Equal((1f, 0.5f), (_x.shine, _y.shine));
        host.Step(1f); // 2.5: 0.5 s on the way back, in the second child
        Assert.Equal((1f, 0.5f), (_x.shine, _y.shine));
        host.Step(1f); // 3.5: back through the callback, into the first child
        Assert.Equal((0.5f, 0f), (_x.shine, _y.shine));
        Assert.Equal(new[] { "top", "top" }, _log);
        host.Step(1f);
        Assert.Equal((0f, 0f), (_x.shine, _y.shine));
    }

    [Fact]
    public void Completing_a_sequence_runs_what_is_left_and_puts_every_child_at_its_end()
    {
        var s = Build();
        host.Step(0.25f);
        _log.Clear();
        // The remaining callbacks run in timeline order, as if the time had been stepped through.
        // x ends at 3 and not at 1, because the later of its two tweens has the last word.
        s.Complete();
        Assert.Equal((3f, 2f), (_x.shine, _y.shine));
        Assert.Equal("y done,halfway,x1 done,serve,complete", string.Join(",", _log));
        Assert.False(s.isActive);
    }

    [Fact]
    public void Killing_a_sequence_ends_its_children_where_they_are()
    {
        var child = ShineTo(_x, 1f, 1f).OnKill(() => _log.Add("child killed"));
        var s = Tweens.Sequence().Append(child).OnKill(() => _log.Add("killed")).SetId("course");
        host.Step(0.25f);
        // The count is 1 because only the sequence is found under the id; its child ends with it
        // but is not counted.
        Assert.Equal(1, Tweens.KillById("course"));
        // One more step shows that x no longer moves. In the log the child's kill callback comes
        // before that of the sequence.
        host.Step(0.25f);
        Assert.Equal(0.25f, _x.shine);
        Assert.False(child.isActive);
        Assert.False(s.isActive);
        Assert.Equal(new[] { "child killed", "killed" }, _log);
    }

    [Fact]
    public void A_tween_in_a_sequence_leaves_the_indexes_and_is_controlled_through_its_sequence()
    {
        using var log = Log.Capture();
        var child = ShineTo(_x, 1f, 1f).SetId("glaze");
        var s = Tweens.Sequence().Append(child);
        // Both lookups find nothing, although the child was given the id and has _x as its target:
        // adding it to the sequence took it out of both indexes.
        Assert.Equal(0, Tweens.KillById("glaze"));
        Assert.Equal(0, Tweens.KillByTarget(_x));
        // Ignored with a warning, so the child goes on moving with its sequence in the step below.
        child.Kill();
        Assert.True(child.isActive);
        Assert.Contains("A tween inside a sequence is controlled through its sequence.", log.Messages(LogLevel.Warning));
        host.Step(0.5f);
        Assert.Equal(0.5f, _x.shine);
        Assert.True(s.isActive);
    }

    [Fact]
    public void A_sequence_refuses_what_it_cannot_time()
    {
        using var log = Log.Capture();
        var playing = ShineTo(_y, 1f, 1f);
        // Puts the first tween into its playing state, which is the reason it is refused below.
        host.Step(0.25f);
        var endless = ShineTo(_x, 1f, 1f).SetLoops(-1);
        // The first two are refused with an error each; the third is accepted, so the sequence has
        // something to play.
        var s = Tweens.Sequence().Append(playing).Append(endless).Append(s_dummy());
        host.Step(0.25f);
        // Made after the step, so it has not started itself and only the state of the sequence can
        // be the reason for refusing it.
        var late = ShineTo(_x, 1f, 1f);
        s.Append(late);
        Assert.Equal(new[]
        {
            "A tween that has started playing cannot be added to a sequence.",
            "A tween with endless loops cannot be added to a sequence.",
            "A sequence cannot take more tweens once it has started playing.",
        }, log.Messages(LogLevel.Error));
        Assert.True(late.isActive); // refused tweens keep running on their own
        Assert.True(endless.isActive);
    }

    static readonly Func<Tween> s_dummy = () => Tweens.Value(0, 1, 1, static _ => { });

    [Fact]
    public void A_zero_length_sequence_runs_its_callbacks_once_and_completes()
    {
        var s = Tweens.Sequence().AppendInterval(0).AppendCallback(() => _log.Add("now")).OnComplete(() => _log.Add("complete"));
        // The first step runs both callbacks although the timeline has no length; the second shows
        // that they do not run again.
        host.Step(0.25f);
        host.Step(0.25f);
        Assert.Equal(new[] { "now", "complete" }, _log);
        Assert.False(s.isActive);
    }

    [Fact]
    public void Sequences_nest()
    {
        var inner = Tweens.Sequence().Append(ShineTo(_x, 1f, 1f)).AppendCallback(() => _log.Add("inner"));
        var outer = Tweens.Sequence().Append(inner).Append(ShineTo(_y, 1f, 1f)).SetLoops(2);
        // The inner sequence counts with its own length: 1 s plus 1 s for y. Two loops therefore
        // end at 4 s, which the three steps of 1.5, 1 and 1.5 s reach exactly.
        Assert.Equal(2f, outer.duration);
        host.Step(1.5f);
        Assert.Equal((1f, 0.5f), (_x.shine, _y.shine));
        host.Step(1f); // second loop: the inner sequence starts again from its beginning
        Assert.Equal((0.5f, 0f), (_x.shine, _y.shine));
        host.Step(1.5f);
        Assert.Equal((1f, 1f), (_x.shine, _y.shine));
        Assert.Equal(new[] { "inner", "inner" }, _log);
        Assert.False(outer.isActive);
    }
}
