/*
 * Checks delayed actions, interval callbacks, an integer tween and the wait objects. The timed
 * tests step the engine clock by hand and record what ran in a list or a flag, so they need no
 * real waiting.
 */
using System.Collections;
using com.quorvane.engine.tweening;
using com.quorvane.utils;
using U = com.quorvane.utils.Utils;

namespace Gourmelle.Game.Tests.Utils;

public class TweenAndWaitHelperTests : GameTest
{
    [Fact]
    public void A_delayed_action_runs_after_its_delay_and_is_cancelled_through_its_context()
    {
        var log = new List<string>();
        var panel = new object();
        U.RunDelayedAction(panel, () => log.Add("cancelled"), 0.5f);
        U.RunDelayedAction("other", () => log.Add("shown"), 0.5f);
        host.Step(0.25f);
        // The context object doubles as the tween's id. Killing it halfway through the delay
        // returns 1, the number of tweens stopped, and leaves the action with the other context
        // running.
        Assert.Equal(1, Tweens.KillById(panel));
        host.Step(0.25f);
        Assert.Equal(new[] { "shown" }, log);
    }

    [Fact]
    public void Interval_callbacks_chain_on_a_sequence()
    {
        var log = new List<float>();
        var s = Tweens.Sequence();
        U.AppendIntervalCallback(s, 0.5f, () => log.Add(Time.time));
        // This interval starts where the first ends, so its callback comes at 0.5 + 0.25 = 0.75.
        U.AppendIntervalCallback(s, 0.25f, () => log.Add(Time.time));
        host.Step(4, 0.25f);
        Assert.Equal(new[] { 0.5f, 0.75f }, log);
    }

    [Fact]
    public void An_integer_tween_reports_each_step_from_the_previous_value()
    {
        var steps = new List<(int, int)>();
        // With a linear ease the four quarter steps reach 2.5, 5, 7.5 and 10. Each pair starts
        // with the rounded value reported before it, so no step is lost or counted twice.
        U.DoIntegerTween(0, 10, 1f, (a, b) => steps.Add((a, b))).SetEase(Ease.Linear);
        host.Step(4, 0.25f);
        Assert.Equal(new[] { (0, 3), (3, 5), (5, 8), (8, 10) }, steps); // 2.5 and 7.5 round away from zero
    }

    [Fact]
    public void A_real_time_wait_ignores_the_time_scale()
    {
        var so = new SceneObject("Waiter");
        var waiter = so.AddComponent<Marker>();
        bool done = false;
        waiter.StartRoutine(WaitThen(() => done = true));
        // Scaled time now stands still, so only real time can end the wait: 0.75 is short of the
        // one second, 1.25 is past it.
        Time.timeScale = 0f;
        host.Step(0.75f);
        Assert.False(done);
        host.Step(0.5f);
        Assert.True(done);

        static IEnumerator WaitThen(Action then)
        {
            yield return new WaitForSecondsRealTime(1f);
            then();
        }
    }

    [Fact]
    public void The_shared_waits_have_their_lengths()
    {
        Assert.Equal(new[] { 1f, 0.5f, 0.25f, 0f },
            new[] { U.waitSecond, U.waitHalfSecond, U.waitQuarterSecond, U.waitZeroSeconds }.Select(w => w.seconds));
        // These must be the engine's own instances, not merely equal ones.
        Assert.Same(Wait.EndOfFrame, U.waitEndOfFrame);
        Assert.Same(Wait.FixedStep, U.waitFixedUpdate);
    }
}
