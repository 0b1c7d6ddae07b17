/*
 * Checks single tweens from start to end: timing, delays, loops, eases, callbacks, lookup by
 * target or id, pooled handles and the transform shortcuts. A test starts a tween, which changes
 * nothing until host.Step runs a frame, and then compares the value and the handle's isActive.
 * Step sizes are mostly binary fractions such as 0.25, so many results can be compared exactly.
 * Shine is the common starting point for tests on a single float; Dish and StartsATweenInUpdate
 * are small helpers for them.
 */
using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.tweening;
using Gourmelle.Engine.Tests.Core;
using Xunit;

namespace Gourmelle.Engine.Tests.Tweening;

/// <summary>A plain object with values to tween.</summary>
public sealed class Dish
{
    public float shine;
    public Vector3 offset;
}

public class TweenTests : EngineTest
{
    readonly Dish _dish = new();

    /// <summary>
    /// Linear, so that the value follows the elapsed time directly; a test that needs another ease
    /// sets it again on the result.
    /// </summary>
    Tween Shine(float end, float duration) =>
        Tweens.To(_dish, static d => d.shine, static (d, v) => d.shine = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_tween_runs_from_the_current_value_to_the_end_and_ends_there()
    {
        _dish.shine = 2f;
        var t = Shine(4f, 1f);
        Assert.Equal(2f, _dish.shine); // nothing moves before the next frame
        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            host.Step(0.25f);
            seen.Add(_dish.shine);
        }
        Assert.Equal(new[] { 2.5f, 3f, 3.5f, 4f }, seen);
        Assert.False(t.isActive);
        // One step beyond the end, to show that an ended tween no longer writes its value.
        host.Step(0.25f);
        Assert.Equal(4f, _dish.shine);
    }

    [Fact]
    public void A_tween_started_during_a_frame_first_moves_in_the_next_frame()
    {
        var so = new SceneObject("Starter");
        var starter = so.AddComponent<StartsATweenInUpdate>();
        // Has to be set before the first step, because Update uses the dish without checking for
        // null.
        starter.dish = _dish;
        host.Step(0.25f); // Start, then Update starts the tween; the tween pass skips it
        Assert.Equal(0f, _dish.shine);
        host.Step(0.25f);
        Assert.Equal(0.25f, _dish.shine);
    }

    [Fact]
    public void The_delay_comes_first_and_the_start_value_is_read_when_it_ends()
    {
        var t = Shine(1f, 1f).SetDelay(0.5f);
        host.Step(0.25f);
        Assert.Equal(0f, _dish.shine);
        _dish.shine = 0.5f; // changed while waiting: the tween starts from here
        host.Step(0.5f);    // 0.25 s of delay left, then 0.25 s of play
        // The way from 0.5 to 1 is a quarter done: 0.5 + 0.5 × 0.25 = 0.625. With the start value
        // read at creation it would be 0.25.
        Assert.Equal(0.625f, _dish.shine, 5);
        host.Step(1f);
        Assert.Equal(1f, _dish.shine);
        Assert.False(t.isActive);
    }

    /// <summary>
    /// Each row has twelve values, 3 s in steps of 0.25 s. With Restart, the end of a loop already
    /// shows the start of the next one, so 1 s and 2 s read 0 and only the last loop shows 1. Yoyo
    /// ends at 1 because its third loop runs forwards again.
    /// </summary>
    public static TheoryData<LoopType, float[]> Loops => new()
    {
        // 0 -> 1 over 1 s, 3 loops, seen every 0.25 s
        { LoopType.Restart, new[] { .25f, .5f, .75f, 0f, .25f, .5f, .75f, 0f, .25f, .5f, .75f, 1f } },
        { LoopType.Yoyo, new[] { .25f, .5f, .75f, 1f, .75f, .5f, .25f, 0f, .25f, .5f, .75f, 1f } },
        { LoopType.Incremental, new[] { .25f, .5f, .75f, 1f, 1.25f, 1.5f, 1.75f, 2f, 2.25f, 2.5f, 2.75f, 3f } },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_restart_go_back_and_forth_or_build_on_the_last_end(LoopType type, float[] expected)
    {
        var t = Shine(1f, 1f).SetLoops(3, type);
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            host.Step(0.25f);
            seen.Add(_dish.shine);
        }
        Assert.Equal(expected, seen);
        Assert.False(t.isActive);
    }

    /// <summary>
    /// InQuad squares the progress, so 0.25 s gives 1/16. On the way back the curve is read from
    /// its end: 0.25 s back is progress 0.75, which gives 9/16. An ease started afresh for the way
    /// back would give 15/16 instead.
    /// </summary>
    [Fact]
    public void A_yoyo_mirrors_its_ease_in_time_on_the_way_back()
    {
        Shine(1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        host.Step(0.25f);
        Assert.Equal(1f / 16, _dish.shine, 5);
        host.Step(1f); // 0.25 s into the way back: the same point of the curve as 0.75 s forwards
        Assert.Equal(9f / 16, _dish.shine, 5);
    }

    [Fact]
    public void Completing_endless_loops_stops_at_the_end_of_the_current_loop()
    {
        var t = Shine(1f, 1f).SetLoops(-1, LoopType.Incremental);
        host.Step(10, 0.25f); // 2.5 s: the third loop, from 2 to 3
        Assert.Equal(2.5f, _dish.shine, 5);
        // Endless loops have no last end to jump to, so completing takes the end of the running
        // loop, here 3.
        t.Complete();
        Assert.Equal(3f, _dish.shine, 5);
        Assert.False(t.isActive);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_zero()
    {
        var scaled = new Dish();
        var unscaled = Shine(1f, 1f).SetUnscaledTime();
        Tweens.To(scaled, static d => d.shine, static (d, v) => d.shine = v, 1f, 1f).SetEase(Ease.Linear);
        Time.timeScale = 0f;
        host.Step(0.5f);
        Assert.Equal(0.5f, _dish.shine);
        Assert.Equal(0f, scaled.shine);
        // At double speed the 0.25 s step is worth 0.5 s to the scaled tween, while the unscaled
        // one moves on by 0.25 s only.
        Time.timeScale = 2f;
        host.Step(0.25f);
        Assert.Equal(0.75f, _dish.shine);
        Assert.Equal(0.5f, scaled.shine);
        Assert.True(unscaled.isActive);
    }

    /// <summary>
    /// The last number of the tween is a speed here, 4 units per second. The distance from (1, 0,
    /// 0) to (1, 0, 10) is 10, so the tween takes 10 / 4 = 2.5 s and has covered 4 units after 1 s.
    /// </summary>
    [Fact]
    public void A_speed_based_tween_takes_the_time_its_distance_needs()
    {
        _dish.offset = new Vector3(1, 0, 0);
        var t = Tweens.To(_dish, static d => d.offset, static (d, v) => d.offset = v, new Vector3(1, 0, 10), 4f)
            .SetSpeedBased().SetEase(Ease.Linear);
        host.Step(1f);
        Assert.Equal(2.5f, t.duration);
        Assert.Equal(new Vector3(1, 0, 4), _dish.offset);
        host.Step(1.5f);
        Assert.Equal(new Vector3(1, 0, 10), _dish.offset);
        Assert.False(t.isActive);
    }

    [Fact]
    public void Callbacks_run_in_order_start_after_the_delay_then_updates_then_complete_then_kill()
    {
        var log = new List<string>();
        Shine(1f, 0.5f).SetDelay(0.25f)
            .OnStart(() => log.Add("start " + _dish.shine))
            .OnUpdate(() => log.Add("update " + _dish.shine))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        // This step uses up the delay exactly, and the start and a first update at 0 still run in
        // the same frame.
        host.Step(0.25f);
        Assert.Equal(new[] { "start 0", "update 0" }, log);
        // Two of the four steps finish the 0.5 s tween; the other two show that no callback comes
        // after the kill.
        host.Step(4, 0.25f);
        Assert.Equal(new[] { "start 0", "update 0", "update 0.5", "update 1", "complete", "kill" }, log);
    }

    /// <summary>
    /// Both cases run the kill callback. Asking to complete first moves the value to its end and
    /// runs the complete callback before it.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, "kill")]
    [InlineData(true, 1f, "complete,kill")]
    public void Kill_leaves_the_value_where_it_is_unless_asked_to_complete(bool complete, float expected, string callbacks)
    {
        var log = new List<string>();
        var t = Shine(1f, 1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        host.Step(0.25f);
        t.Kill(complete);
        // Shows that the value stays put and that no callback runs a second time.
        host.Step(0.25f);
        Assert.Equal(expected, _dish.shine);
        Assert.Equal(callbacks, string.Join(",", log));
        Assert.False(t.isActive);
    }

    [Fact]
    public void Completing_without_callbacks_jumps_to_the_end_silently()
    {
        var completed = false;
        var t = Shine(1f, 1f).OnComplete(() => completed = true);
        // Called before any frame has run: the value is at its end at once, without a step.
        t.Complete(withCallbacks: false);
        Assert.Equal(1f, _dish.shine);
        Assert.False(completed);
        Assert.False(t.isActive);
    }

    /// <summary>
    /// Tween a matches both keys, b only the target and c only the id. Each lookup therefore has
    /// two tweens to reach and one to leave alone, and a mix-up of the two indexes would show.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Kill_and_complete_reach_exactly_the_tweens_of_a_target_or_an_id(bool byTarget, bool complete)
    {
        var plate = new Dish();
        var cup = new Dish();
        var completed = new List<string>();
        var a = Tweens.To(plate, static d => d.shine, static (d, v) => d.shine = v, 1f, 1f).SetEase(Ease.Linear).SetId("glow").OnComplete(() => completed.Add("a"));
        var b = Tweens.To(plate, static d => d.offset, static (d, v) => d.offset = v, Vector3.one, 1f).SetEase(Ease.Linear).SetId("drift").OnComplete(() => completed.Add("b"));
        var c = Tweens.To(cup, static d => d.shine, static (d, v) => d.shine = v, 1f, 1f).SetEase(Ease.Linear).SetId("glow").OnComplete(() => completed.Add("c"));
        host.Step(0.25f);

        int n = (byTarget, complete) switch
        {
            (true, false) => Tweens.KillByTarget(plate),
            (true, true) => Tweens.CompleteByTarget(plate),
            (false, false) => Tweens.KillById("glow"),
            _ => Tweens.CompleteById("glow"),
        };

        // The returned number counts the tweens that were reached, for killing as well as for
        // completing.
        Assert.Equal(2, n);
        // by target: a and b (plate); by id: a and c ("glow")
        var hit = byTarget ? new[] { a, b } : new[] { a, c };
        var missed = byTarget ? c : b;
        Assert.All(hit, t => Assert.False(t.isActive));
        Assert.True(missed.isActive);
        Assert.Equal(complete ? (byTarget ? "a,b" : "a,c") : "", string.Join(",", completed));
        // Completed tweens stand at their end, killed ones where the 0.25 s step left them.
        float hitValue = complete ? 1f : 0.25f;
        Assert.Equal(hitValue, plate.shine);
        Assert.Equal(byTarget ? hitValue : 0.25f, plate.offset.x);
        Assert.Equal(byTarget ? 0.25f : hitValue, cup.shine);
        // nothing left under the keys that were used
        Assert.Equal(0, byTarget ? Tweens.KillByTarget(plate) : Tweens.KillById("glow"));
        host.Step(0.25f);
        // The missed tween has gone on playing and is half way after 0.5 s in all.
        Assert.Equal(0.5f, byTarget ? cup.shine : plate.offset.x);
    }

    [Fact]
    public void Changing_the_id_moves_the_tween_to_the_new_key()
    {
        var t = Shine(1f, 1f).SetId("first").SetId(42);
        // The old key must no longer lead to the tween, otherwise this call would end it before
        // the lookup by 42.
        Assert.Equal(0, Tweens.KillById("first"));
        Assert.Equal(1, Tweens.KillById(42));
        Assert.False(t.isActive);
    }

    /// <summary>
    /// A handle has to know whether its tween is still the one it was made for. If it did not, the
    /// calls on the old handle below would complete or change whatever tween now uses the same
    /// pooled object.
    /// </summary>
    [Fact]
    public void An_old_handle_stays_ended_when_its_pooled_tween_is_used_again()
    {
        var first = Shine(1f, 1f);
        first.Kill();
        host.Step(0.25f); // the ended tween goes back to its pool
        var second = Shine(1f, 1f);
        Assert.False(first.isActive);
        Assert.True(second.isActive);
        first.Kill(complete: true); // must not reach the new tween
        first.SetLoops(5);
        Assert.True(second.isActive);
        host.Step(0.25f);
        // A quarter of the way proves that the new tween was not completed through the old handle,
        // which would have put the value at 1.
        Assert.Equal(0.25f, _dish.shine);
        // A handle that was never given a tween reads as ended.
        Assert.False(default(Tween).isActive);
    }

    [Fact]
    public void A_tween_whose_engine_object_target_is_destroyed_ends_without_completing()
    {
        var so = new SceneObject("Cake");
        bool completed = false, killed = false;
        var t = so.transform.TweenPosition(new Vector3(0, 5, 0), 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        host.Step(0.25f);
        EngineObject.Destroy(so);
        host.Step(0.25f); // destroyed at the end of this frame
        host.Step(0.25f);
        Assert.False(t.isActive);
        Assert.False(completed);
        Assert.True(killed);
    }

    /// <summary>
    /// The second tween is started after the failing one and must still move in the frame in which
    /// the exception is thrown. The exception itself ends up in the error log and does not leave
    /// host.Step.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_ends_only_its_own_tween()
    {
        using var log = Log.Capture();
        var other = new Dish();
        var bad = Shine(1f, 1f).OnUpdate(static () => throw new InvalidOperationException("burnt"));
        var good = Tweens.To(other, static d => d.shine, static (d, v) => d.shine = v, 1f, 1f).SetEase(Ease.Linear);
        host.Step(0.25f);
        Assert.False(bad.isActive);
        Assert.True(good.isActive);
        Assert.Equal(0.25f, other.shine);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("burnt"));
    }

    [Fact]
    public void Rotations_turn_the_shorter_way()
    {
        var so = new SceneObject("Plate");
        so.transform.rotation = Quaternion.Euler(0, 350, 0);
        so.transform.TweenRotation(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.Step(0.5f);
        var forward = so.transform.forward; // halfway through the 20° turn over 0°, not the 340° one over 180°
        Assert.Equal(0f, forward.x, 4);
        Assert.Equal(1f, forward.z, 4);
        host.Step(0.5f);
        // Compared by angle, because a quaternion and its negative stand for the same rotation.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 10, 0), so.transform.rotation) < 0.01f);
    }

    [Fact]
    public void Shortcut_tweens_move_local_and_world_values()
    {
        var parent = new SceneObject("Table");
        parent.transform.position = new Vector3(10, 0, 0);
        var cake = new SceneObject("Cake");
        cake.transform.SetParent(parent.transform, false);
        // A world position: with the parent at x = 10, the target 12 becomes 2 in local space.
        // Only end values are compared here, so the ease does not matter.
        cake.transform.TweenPosition(new Vector3(12, 0, 0), 1f);
        cake.transform.TweenScale(2f, 1f);
        host.Step(1f);
        Assert.Equal(new Vector3(2, 0, 0), cake.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), cake.transform.localScale);
        cake.transform.TweenLocalPosition(new Vector3(0, 1, 0), 1f);
        cake.transform.TweenLocalRotation(new Vector3(0, 90, 0), 1f);
        host.Step(1f);
        // The local target (0, 1, 0) shows up in world space with the parent's offset added.
        Assert.Equal(new Vector3(10, 1, 0), cake.transform.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), cake.transform.localRotation) < 0.01f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_punch_swings_towards_the_punch_first_stays_within_it_and_ends_at_the_start(float elasticity)
    {
        var so = new SceneObject("Cherry");
        var start = new Vector3(1, 1, 1);
        so.transform.localScale = start;
        var t = so.transform.TweenPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 1f, vibrato: 4, elasticity: elasticity).SetEase(Ease.Linear);
        var offsets = new List<float>();
        while (t.isActive)
        {
            // 64 steps of 1/64 s add up to exactly the 1 s duration. The step that ends the tween
            // is recorded too, so the last offset is its final value.
            host.Step(1f / 64);
            offsets.Add(so.transform.localScale.x - start.x);
        }
        Assert.Equal(start, so.transform.localScale);
        Assert.Equal(0f, offsets[^1]);
        // Skips leading samples that have not moved yet, so that rounding noise cannot pass as the
        // first swing.
        int firstMove = offsets.FindIndex(o => MathF.Abs(o) > 1e-6f);
        Assert.True(offsets[firstMove] > 0, "the first swing goes towards the punch");
        // Without elasticity the scale may not fall below its start, apart from rounding; with it,
        // the swing back is as limited as the punch.
        Assert.All(offsets, o => Assert.InRange(o, elasticity == 0 ? -1e-6f : -0.2f, 0.2f));
        if (elasticity > 0) Assert.Contains(offsets, o => o < -0.05f); // swings past the start too
        // four swings: sign changes from + to - and back
        int crossings = 0;
        // A sample that lands on 0 counts as a crossing, but only once, because the next
        // comparison then starts from 0 and passes neither threshold.
        for (int i = 1; i < offsets.Count; i++)
            if (offsets[i - 1] > 1e-4f && offsets[i] <= 0 || offsets[i - 1] < -1e-4f && offsets[i] >= 0) crossings++;
        // Four swings to and fro give eight half swings with seven sign changes between them. The
        // return to 0 at the end makes an eighth if the sample before it is still below -1e-4.
        if (elasticity > 0) Assert.InRange(crossings, 7, 8);
    }

    [Fact]
    public void Punching_the_rotation_turns_around_the_start_and_back()
    {
        var so = new SceneObject("Glass");
        var start = Quaternion.Euler(0, 30, 0);
        so.transform.localRotation = start;
        var t = so.transform.TweenPunchRotation(new Vector3(0, 0, 20), 0.5f, vibrato: 2).SetEase(Ease.Linear);
        float largest = 0;
        while (t.isActive)
        {
            host.Step(1f / 60);
            largest = MathF.Max(largest, Quaternion.Angle(start, so.transform.localRotation));
        }
        // The largest angle must show a clear swing, at least half of the punch, but never more
        // than the 20° asked for.
        Assert.InRange(largest, 10f, 20f);
        Assert.True(Quaternion.Angle(start, so.transform.localRotation) < 0.001f);
    }

    [Fact]
    public void A_value_tween_hands_each_step_to_its_callback()
    {
        var values = new List<float>();
        Tweens.Value(10f, 20f, 1f, values.Add).SetEase(Ease.Linear);
        host.Step(2, 0.5f);
        // The start value 10 is not handed over; the first call comes with the first step.
        Assert.Equal(new[] { 15f, 20f }, values);
    }

    [Fact]
    public void Kill_all_ends_every_running_tween()
    {
        var a = Shine(1f, 1f);
        var s = Tweens.Sequence().Append(Tweens.Value(0, 1, 1, static _ => { }));
        // The sequence counts as one, and the tween inside it is not counted on its own.
        Assert.Equal(2, Tweens.KillAll());
        Assert.False(a.isActive);
        Assert.False(s.isActive);
        Assert.Equal(0, TweenEngine.activeCount);
    }

    /// <summary>
    /// Disposing the host and creating another one drops the running tweens: the old handle reads
    /// as ended, but the kill callback does not run as it would for Kill.
    /// </summary>
    [Fact]
    public void An_engine_reset_forgets_every_tween_without_callbacks()
    {
        bool killed = false;
        var t = Shine(1f, 1f).OnKill(() => killed = true);
        host.Dispose();
        using var next = new com.quorvane.engine.hosting.HeadlessHost(new com.quorvane.engine.hosting.EngineOptions { logToConsole = false });
        Assert.False(t.isActive);
        Assert.False(killed);
        Assert.Equal(0, TweenEngine.activeCount);
    }
}

public sealed class StartsATweenInUpdate : Behaviour
{
    public Dish? dish;
    bool _started;

    protected override void Update()
    {
        // Without this flag each frame would start one more tween on the same dish.
        if (_started) return;
        _started = true;
        Tweens.To(dish!, static d => d.shine, static (d, v) => d.shine = v, 1f, 1f).SetEase(Ease.Linear);
    }
}
