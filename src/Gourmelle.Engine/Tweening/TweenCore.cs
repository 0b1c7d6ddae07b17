using com.quorvane.engine.core;

namespace com.quorvane.engine.tweening;

internal enum TweenState : byte
{
    /// <summary>Waiting in its pool; no handle reaches it.</summary>
    Pooled,
    /// <summary>Started from the pool and not ended yet.</summary>
    Active,
    /// <summary>Ended (completed or killed); goes back to its pool at the next compaction.</summary>
    Dead,
}

/// <summary>
/// What every pooled tween and sequence shares: its settings, its progress, the loop arithmetic
/// and the frame step. Kinds differ only in what a point in time does to their targets.
/// </summary>
internal abstract class TweenCore
{
    // identity; a handle matches while (slot, generation) agree and the tween is active
    internal int slot;
    internal int generation;
    internal TweenState state;
    internal SequenceCore? parent;
    internal int createdFrame;

    // settings
    internal float delay;
    internal float duration;
    internal int loops;
    internal LoopType loopType;
    internal Ease ease;
    internal bool unscaledTime;
    internal bool speedBased;
    internal object? target;
    internal object? id;
    internal Action? onStart, onUpdate, onComplete, onKill;

    // progress
    internal float delayLeft;
    internal bool started;
    /// <summary>Seconds played after the delay, over all loops.</summary>
    internal double elapsed;

    // intrusive lists of the tweens sharing a target or an id, for kill and complete without a scan
    internal TweenCore? prevByTarget, nextByTarget, prevById, nextById;
    internal bool indexedByTarget, indexedById;

    /// <summary>Every loop, after the delay; infinite for endless loops.</summary>
    internal double fullDuration => loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    /// <summary>The time it takes inside a sequence: delay and every loop.</summary>
    internal double span => delay + fullDuration;

    /// <summary>The first time it plays: reads start values and works out a speed-based duration.</summary>
    internal abstract void Startup();

    /// <summary>Puts its targets where they are <paramref name="time"/> seconds after the delay.</summary>
    internal abstract void Goto(double time, bool callbacks);

    /// <summary>Puts its targets back at their start values (a sequence restarting a loop).</summary>
    internal virtual void ResetToStart()
    {
        elapsed = 0;
        Goto(0, false);
    }

    /// <summary>Clears references and goes back to the pool of its own kind.</summary>
    internal abstract void ReturnToPool();

    internal bool targetGone => target is EngineObject e && e.isDestroyed;

    /// <summary>The defaults every start from the pool begins with.</summary>
    internal void ResetSettings()
    {
        parent = null;
        delay = delayLeft = 0;
        duration = 0;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Unset;
        unscaledTime = false;
        speedBased = false;
        target = null;
        id = null;
        onStart = onUpdate = onComplete = onKill = null;
        started = false;
        elapsed = 0;
        prevByTarget = nextByTarget = prevById = nextById = null;
        indexedByTarget = indexedById = false;
    }

    /// <summary>
    /// The loop that <paramref name="time"/> falls in and the progress in it from 0 to 1, mirrored
    /// on the way back of a yoyo. The end of the last loop counts as the last loop at progress 1.
    /// </summary>
    internal void Locate(double time, out int loop, out float progress)
    {
        if (duration <= 0f)
        {
            loop = loops < 0 ? 0 : loops - 1;
            progress = 1f;
        }
        else if (loops >= 0 && time >= (double)duration * loops)
        {
            loop = loops - 1;
            progress = 1f;
        }
        else
        {
            double q = time <= 0 ? 0 : time / duration;
            double whole = Math.Floor(q);
            loop = whole >= int.MaxValue ? int.MaxValue - 1 : (int)whole;
            progress = (float)(q - whole);
        }
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) progress = 1f - progress;
    }

    /// <summary>Starts playing: start values, then the start callback. False when the callback ended it.</summary>
    internal bool Begin(bool callbacks)
    {
        started = true;
        delayLeft = 0;
        Startup();
        if (callbacks) onStart?.Invoke();
        return state == TweenState.Active;
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        if (targetGone)
        {
            TweenEngine.KillNow(this);
            return;
        }
        float dt = unscaledTime ? unscaledDelta : scaledDelta;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (!started && !Begin(true)) return;
        double next = elapsed + dt;
        bool done = loops >= 0 && next >= fullDuration;
        if (done) next = fullDuration;
        elapsed = next;
        Goto(next, true);
        if (state != TweenState.Active) return;
        onUpdate?.Invoke();
        if (state != TweenState.Active) return;
        if (done) TweenEngine.Finish(this, true);
    }
}
