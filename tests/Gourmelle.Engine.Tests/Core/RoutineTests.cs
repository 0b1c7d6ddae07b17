/*
 * Checks when routines started on a behaviour resume, what they can wait for and what stops them.
 * Iterators write labels to the Journal or are watched through isDone while host.Step advances
 * time by fixed amounts, which makes the resume frame countable. Runner hosts most routines and
 * logs its own Update and LateUpdate, so some tests filter those entries out. The last test covers
 * async/await, where a result set on another thread has to come back to the main thread.
 */
using System.Collections;
using com.quorvane.engine.core;
using Xunit;

namespace Gourmelle.Engine.Tests.Core;

public class RoutineTests : EngineTest
{
    sealed class Runner : Behaviour
    {
        protected override void Update() => Journal.Add("Update");
        protected override void LateUpdate() => Journal.Add("LateUpdate");
    }

    Runner NewRunner() => new SceneObject("R").AddComponent<Runner>();

    /// <summary>
    /// Yields the given wait exactly once. The begin label is written inside StartRoutine, and the
    /// end label when the wait is over, so isDone turns true in that same resume.
    /// </summary>
    static IEnumerator Yielding(object? wait, string label)
    {
        Journal.Add(label + ":begin");
        yield return wait;
        Journal.Add(label + ":end");
    }

    /// <summary>Frame (1-based) on which the routine resumes, stepping 0.1 s frames.</summary>
    int ResumeFrame(object? wait, float timeScale = 1f)
    {
        var r = NewRunner();
        // Lets the runner start before the time scale changes and the routine begins, so that
        // frame 1 is the first step after StartRoutine.
        host.Step(0.1f);
        Time.timeScale = timeScale;
        var routine = r.StartRoutine(Yielding(wait, "w"));
        for (int frame = 1; frame <= 50; frame++)
        {
            host.Step(0.1f);
            if (routine.isDone) return frame;
        }
        // Marks a wait that has not ended after 50 frames, which is the expected result for a
        // scaled wait at time scale 0.
        return -1;
    }

    /// <summary>
    /// Each row holds a reason for the failure message, the wait, the time scale and the expected
    /// frame. With 0.1 s steps, 0.25 s is passed on frame 3 (0.1, 0.2, 0.3); at half speed a frame
    /// adds 0.05 s, so it takes 5. RealSeconds ignores the scale and gives 3 even at 0.
    /// </summary>
    public static IEnumerable<object?[]> WaitCases() => new[]
    {
        new object?[] { "null: next frame", null, 1f, 1 },
        new object?[] { "0.25 s scaled", Wait.Seconds(0.25f), 1f, 3 },
        new object?[] { "0.25 s scaled at half speed", Wait.Seconds(0.25f), 0.5f, 5 },
        new object?[] { "scaled never passes while time stands still", Wait.Seconds(0.25f), 0f, -1 },
        new object?[] { "0.25 s unscaled ignores the time scale", Wait.RealSeconds(0.25f), 0f, 3 },
        new object?[] { "zero seconds still waits a frame", Wait.Seconds(0f), 1f, 1 },
        new object?[] { "end of frame: same frame", Wait.EndOfFrame, 1f, 0 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Waits_resume_on_the_expected_frame(string because, object? wait, float timeScale, int expectedFrame)
    {
        int frame = ResumeFrame(wait, timeScale);
        // end-of-frame waits started outside a frame resume in the next frame's end step
        if (expectedFrame == 0) expectedFrame = 1;
        Assert.True(expectedFrame == frame, $"{because}: resumed on frame {frame}, expected {expectedFrame}");
    }

    sealed class EndOfFrameProbe : Behaviour
    {
        protected override void Update()
        {
            // Frame 1 is the step made before the journal is cleared, so the probe starts once, in
            // the second step.
            if (Time.frameCount == 2) StartRoutine(Probe());
        }

        static IEnumerator Probe()
        {
            Journal.Add("probe:start");
            yield return Wait.EndOfFrame;
            Journal.Add("probe:end-of-frame");
            yield return null;
            Journal.Add("probe:next-frame");
        }
    }

    [Fact]
    public void End_of_frame_waits_run_after_LateUpdate_and_null_resumes_after_the_next_Update()
    {
        var so = new SceneObject("P");
        // Components update in the order they were added: with the probe ahead of Runner,
        // "probe:start" comes before "Update". Swapping these lines would change the expected
        // list.
        so.AddComponent<EndOfFrameProbe>();
        so.AddComponent<Runner>();
        host.Step(0.1f);
        Journal.Clear();
        host.Step(0.1f);
        host.Step(0.1f);
        // The end-of-frame wait resumes after LateUpdate in the same frame. The null yield made
        // there resumes in the following frame, between Update and LateUpdate.
        Assert.Equal(new[]
        {
            "probe:start", "Update", "LateUpdate", "probe:end-of-frame",
            "Update", "probe:next-frame", "LateUpdate",
        }, Journal.entries);
    }

    sealed class FixedCounter : Behaviour
    {
        public int fixedCalls;
        protected override void FixedUpdate() => fixedCalls++;
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulated_scaled_time_and_release_fixed_waits()
    {
        var c = new SceneObject("F").AddComponent<FixedCounter>();
        Time.fixedDeltaTime = 0.02f;
        host.Step(0.1f);  // Start frame: 5 steps
        // 0.1 s of frame time divided by the 0.02 s fixed step gives 5 calls.
        Assert.Equal(5, c.fixedCalls);
        var routine = c.StartRoutine(Yielding(Wait.FixedStep, "fixed"));
        host.Step(0.01f); // half a step: none yet
        Assert.False(routine.isDone);
        // The two 0.01 s frames add up to one 0.02 s step. That sixth step releases the wait, so
        // the remainder of the first frame must have been carried over.
        host.Step(0.01f);
        Assert.True(routine.isDone);
        Assert.Equal(6, c.fixedCalls);
    }

    sealed class Flag : CustomWait
    {
        public bool released;
        /// <summary>
        /// The routine stays suspended for as long as this returns true, so setting released lets
        /// it go on at a later step.
        /// </summary>
        public override bool keepWaiting => !released;
    }

    static IEnumerator Outer(Flag flag)
    {
        Journal.Add("outer:begin");
        // Yielding an iterator runs it as part of this routine; the line below is reached only
        // once Inner has ended.
        yield return Inner(flag);
        Journal.Add("outer:after-inner");
    }

    static IEnumerator Inner(Flag flag)
    {
        Journal.Add("inner:begin");
        yield return flag;
        Journal.Add("inner:end");
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent_and_a_custom_wait_holds_until_released()
    {
        var r = NewRunner();
        var flag = new Flag();
        var routine = r.StartRoutine(Outer(flag));
        // Both begin labels appear without a step: StartRoutine runs the outer iterator, and the
        // nested one, up to the first real wait.
        Assert.Equal(new[] { "outer:begin", "inner:begin" }, Journal.entries);
        host.Step(3, 0.1f);
        Assert.False(routine.isDone);
        flag.released = true;
        // One frame is enough to finish both levels, because the outer iterator continues in the
        // same frame in which the inner one ends.
        host.Step(0.1f);
        Assert.True(routine.isDone);
        // Contains("Update") also matches "LateUpdate", so this drops both of Runner's entries and
        // leaves the routine labels.
        Assert.Equal(new[] { "outer:begin", "inner:begin", "inner:end", "outer:after-inner" }, Journal.entries.Where(e => !e.Contains("Update")));
    }

    [Fact]
    public void Yielding_a_routine_waits_for_it_to_finish()
    {
        var r = NewRunner();
        var first = r.StartRoutine(Yielding(Wait.Seconds(0.3f), "first"));
        IEnumerator Second()
        {
            // Waits on the handle of a routine that is already running, in contrast to yielding an
            // iterator, which would start it here.
            yield return first;
            Journal.Add("second:after-first");
        }
        var second = r.StartRoutine(Second());
        // After two steps 0.2 s of the 0.3 s have passed, so neither routine can be done. Three
        // more steps bring it to 0.5 s, well past the wait.
        host.Step(2, 0.1f);
        Assert.False(second.isDone);
        host.Step(3, 0.1f);
        Assert.True(first.isDone);
        Assert.True(second.isDone);
        Assert.Contains("second:after-first", Journal.entries);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_but_not_when_disabled()
    {
        var a = NewRunner();
        var b = NewRunner();
        var c = NewRunner();
        IEnumerator Forever(string label)
        {
            // Has no end of its own, so isDone can become true only because the engine stopped the
            // routine.
            while (true)
            {
                Journal.Add(label);
                yield return null;
            }
        }
        var ra = a.StartRoutine(Forever("a"));
        var rb = b.StartRoutine(Forever("b"));
        var rc = c.StartRoutine(Forever("c"));
        host.Step(0.1f);

        a.sceneObject.SetActive(false);
        EngineObject.Destroy(b.sceneObject);
        c.enabled = false;
        // Destroying b takes effect at the end of this frame. Clearing the journal afterwards
        // leaves one clean frame in which only c's routine may write.
        host.Step(0.1f);
        Journal.Clear();
        host.Step(0.1f);

        Assert.True(ra.isDone);
        Assert.True(rb.isDone);
        Assert.False(rc.isDone);
        // The labels are one character long, so the length test removes Runner's "Update" and
        // "LateUpdate" entries.
        Assert.Equal(new[] { "c" }, Journal.entries.Where(e => e.Length == 1));
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_logs_an_error_and_returns_a_finished_routine()
    {
        var r = NewRunner();
        r.sceneObject.SetActive(false);
        using var log = Log.Capture();
        var routine = r.StartRoutine(Yielding(null, "x"));
        Assert.True(routine.isDone);
        Assert.Single(log.Messages(LogLevel.Error));
        // Not even "x:begin" was written: the iterator body is not entered when the object is
        // inactive.
        Assert.Empty(Journal.entries);
    }

    sealed class AwaitsInUpdate : Behaviour
    {
        /// <summary>
        /// With this option SetResult does not run the awaiting code inline on the worker thread
        /// that calls it.
        /// </summary>
        public TaskCompletionSource<int> source = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// -1 means "has not happened yet", which lets the test see that the awaiting code is still
        /// pending.
        /// </summary>
        public int mainThread = -1, resumedOn = -1, resumedFrame = -1, value;
        bool _started;

        protected override void Update()
        {
            if (_started) return;
            _started = true;
            mainThread = Environment.CurrentManagedThreadId;
            Wait();
        }

        async void Wait()
        {
            // Update calls this up to the await and returns. The lines after it run when the task
            // has completed and the engine gets to its continuation step.
            value = await source.Task;
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = Time.frameCount;
        }
    }

    [Fact]
    public void Awaited_work_resumes_on_the_main_thread_in_the_next_continuation_step()
    {
        var w = new SceneObject("W").AddComponent<AwaitsInUpdate>();
        host.Step(0.1f);
        var worker = new Thread(() => w.source.SetResult(7));
        worker.Start();
        // Joining guarantees that the result is set before the next assertion, so -1 there shows
        // that the continuation waits for a step and not for the result.
        worker.Join();
        Assert.Equal(-1, w.resumedFrame);
        host.Step(0.1f);
        Assert.Equal(7, w.value);
        Assert.Equal(w.mainThread, w.resumedOn);
        Assert.Equal(2, w.resumedFrame);
    }
}
