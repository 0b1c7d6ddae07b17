/*
 * Keeps suspended routines in three lists, one per frame point, and resumes them by calling
 * Routine.Advance and filing the routine by what it yields. Begin runs a routine at once up to its
 * first wait; the three Run methods carry it on from there. A routine waiting for another sits in
 * that routine's waiters, not in a list, until ReleaseWaiters files it again. Each pass first
 * swaps its list with an empty spare, so routines filed for the same point meanwhile wait for a
 * later pass.
 */
namespace com.quorvane.engine.core;

/// <summary>Resumes routines at their frame points. Lists are swapped, never reallocated, so steady state allocates nothing.</summary>
internal sealed class RoutineScheduler
{
    List<Routine> _afterUpdate = new(64), _afterUpdateSpare = new(64);
    List<Routine> _fixed = new(16), _fixedSpare = new(16);
    List<Routine> _endOfFrame = new(16), _endOfFrameSpare = new(16);

    /// <summary>
    /// Leaves out routines parked on another routine, and still counts stopped ones until a pass
    /// drops them.
    /// </summary>
    public int waitingCount => _afterUpdate.Count + _fixed.Count + _endOfFrame.Count;

    public void Begin(Routine r) => Resume(r);

    void Resume(Routine r)
    {
        // False means the routine has ended and has already released its own waiters, so there is
        // nothing to file.
        if (r.Advance(out var yielded)) Schedule(r, yielded);
    }

    void Schedule(Routine r, object? yielded)
    {
        r.customWait = null;
        r.waitingFor = null;
        // IsReady compares against this: a null yielded in frame 10 resumes in frame 11 at the
        // earliest, even if this frame's pass is still to come.
        r.scheduledFrame = Time.frameCount;
        switch (yielded)
        {
            case null:
                r.waitKind = RoutineWaitKind.NextFrame;
                _afterUpdate.Add(r);
                break;
            case WaitInstruction w:
                r.waitKind = w.kind;
                switch (w.kind)
                {
                    case RoutineWaitKind.ScaledTime:
                        // The deadline is absolute: a wait of 0.5 begun at time 2.0 ends at the
                        // first pass from 2.5 on.
                        r.waitUntil = Time.timeAsDouble + w.seconds;
                        _afterUpdate.Add(r);
                        break;
                    case RoutineWaitKind.UnscaledTime:
                        r.waitUntil = Time.unscaledTimeAsDouble + w.seconds;
                        _afterUpdate.Add(r);
                        break;
                    case RoutineWaitKind.FixedStep:
                        _fixed.Add(r);
                        break;
                    default:
                        _endOfFrame.Add(r);
                        break;
                }
                break;
            case CustomWait c:
                r.waitKind = RoutineWaitKind.Custom;
                r.customWait = c;
                _afterUpdate.Add(r);
                break;
            case Routine target:
                // The target can no longer release anyone, so the routine is filed directly and,
                // with waitingFor null, is ready at the next pass.
                if (target.isDone)
                {
                    r.waitKind = RoutineWaitKind.Routine;
                    _afterUpdate.Add(r);
                }
                else
                {
                    r.waitKind = RoutineWaitKind.Routine;
                    r.waitingFor = target;
                    (target.waiters ??= new List<Routine>(1)).Add(r);
                }
                break;
            case Task task:
                r.waitKind = RoutineWaitKind.Custom;
                r.customWait = new TaskWait(task);
                _afterUpdate.Add(r);
                break;
            // A yielded value of any other type counts as a wait for the next frame, like null.
            default:
                r.waitKind = RoutineWaitKind.NextFrame;
                _afterUpdate.Add(r);
                break;
        }
    }

    /// <summary>
    /// Called when a routine ends or is stopped. Waiters are only filed here, not resumed, so they
    /// continue at the next RunAfterUpdate pass.
    /// </summary>
    internal void ReleaseWaiters(Routine finished)
    {
        var waiters = finished.waiters;
        if (waiters is null) return;
        finished.waiters = null;
        foreach (var w in waiters)
        {
            // A waiter may have been stopped while it was parked.
            if (w.isDone) continue;
            w.waitingFor = null;
            w.waitKind = RoutineWaitKind.Routine;
            _afterUpdate.Add(w);
        }
    }

    /// <summary>After Update: next-frame, timed and custom waits, and routines whose awaited routine ended.</summary>
    public void RunAfterUpdate()
    {
        var run = _afterUpdate;
        _afterUpdate = _afterUpdateSpare;
        int frame = Time.frameCount;
        for (int i = 0; i < run.Count; i++)
        {
            var r = run[i];
            if (r.isDone) continue;
            if (r.waitKind == RoutineWaitKind.Routine && r.waitingFor is not null) continue; // re-parked on its target
            if (IsReady(r, frame)) Resume(r);
            else _afterUpdate.Add(r);
        }
        run.Clear();
        _afterUpdateSpare = run;
    }

    static bool IsReady(Routine r, int frame)
    {
        switch (r.waitKind)
        {
            case RoutineWaitKind.Routine:
                return true;
            case RoutineWaitKind.NextFrame:
                return frame > r.scheduledFrame;
            case RoutineWaitKind.ScaledTime:
                return frame > r.scheduledFrame && Time.timeAsDouble >= r.waitUntil;
            case RoutineWaitKind.UnscaledTime:
                return frame > r.scheduledFrame && Time.unscaledTimeAsDouble >= r.waitUntil;
            case RoutineWaitKind.Custom:
                if (frame <= r.scheduledFrame) return false;
                try
                {
                    return !r.customWait!.keepWaiting;
                }
                catch (Exception e)
                {
                    Log.Exception(e, r.owner);
                    // Stopping the routine ends the wait that failed and lets routines waiting on
                    // it go on.
                    r.Stop();
                    return false;
                }
            default:
                return true;
        }
    }

    public void RunAfterFixedStep() => RunList(ref _fixed, ref _fixedSpare);

    public void RunEndOfFrame() => RunList(ref _endOfFrame, ref _endOfFrameSpare);

    /// <summary>
    /// Makes no frame check, so with two fixed steps in one frame a routine that yields a fixed
    /// wait each time resumes after both.
    /// </summary>
    void RunList(ref List<Routine> list, ref List<Routine> spare)
    {
        var run = list;
        list = spare;
        for (int i = 0; i < run.Count; i++)
            if (!run[i].isDone) Resume(run[i]);
        run.Clear();
        spare = run;
    }

    /// <summary>
    /// Drops the routines without stopping them: isDone stays false and no waiters are released.
    /// </summary>
    public void Clear()
    {
        _afterUpdate.Clear();
        _fixed.Clear();
        _endOfFrame.Clear();
    }

    sealed class TaskWait(Task task) : CustomWait
    {
        /// <summary>
        /// A failed or cancelled task is also completed, so the routine resumes and must inspect
        /// the task itself.
        /// </summary>
        public override bool keepWaiting => !task.IsCompleted;
    }
}
