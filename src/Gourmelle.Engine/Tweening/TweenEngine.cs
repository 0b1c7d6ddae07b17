using System.Runtime.InteropServices;
using com.quorvane.engine.core;

namespace com.quorvane.engine.tweening;

/// <summary>
/// Runs every top-level tween once a frame, after Update and the routines. Holds the registry
/// that handles are checked against, the list of running tweens, and the target and id indexes.
/// Ended tweens stay in the running list, marked dead, until the list is compacted after the
/// frame's pass; then they go back to their pools.
/// </summary>
internal static class TweenEngine
{
    /// <summary>Every tween object ever made, by slot; slot 0 is never used, so a default handle matches nothing.</summary>
    static TweenCore?[] s_registry = new TweenCore?[64];
    static int s_registered = 1;
    /// <summary>Never reset, so a handle from before an engine reset cannot match a new tween.</summary>
    static int s_generation;

    static TweenCore[] s_running = new TweenCore[64];
    static int s_runningCount;
    static int s_deadCount;
    static bool s_updating;

    // keys that are not engine objects, by their own equality (engine objects hold their own list heads)
    static readonly Dictionary<object, TweenCore> s_byTarget = new();
    static readonly Dictionary<object, TweenCore> s_byId = new();

    // kill and complete by key copy the matches here first, since callbacks may change the lists
    static TweenCore?[] s_scratch = new TweenCore?[16];
    static int s_scratchCount;

    static readonly List<Action> s_poolClears = new();

    static TweenEngine()
    {
        EngineRuntime.AddSystem(FramePhase.AfterUpdate, 0, new FrameSystem());
        EngineRuntime.resetting += Reset;
    }

    /// <summary>Running tweens and sequences at the top level (not counting those inside sequences).</summary>
    internal static int activeCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < s_runningCount; i++)
                if (s_running[i].state == TweenState.Active && s_running[i].parent is null) n++;
            return n;
        }
    }

    internal static void RegisterPool(Action clear) => s_poolClears.Add(clear);

    internal static void Register(TweenCore core)
    {
        if (s_registered == s_registry.Length) Array.Resize(ref s_registry, s_registry.Length * 2);
        core.slot = s_registered;
        s_registry[s_registered++] = core;
    }

    internal static void Activate(TweenCore core)
    {
        core.generation = ++s_generation;
        core.state = TweenState.Active;
        core.createdFrame = Time.frameCount;
        if (s_runningCount == s_running.Length) Array.Resize(ref s_running, s_running.Length * 2);
        s_running[s_runningCount++] = core;
    }

    internal static TweenCore? Resolve(int slot, int generation)
    {
        var registry = s_registry;
        if ((uint)slot >= (uint)registry.Length) return null;
        var core = registry[slot];
        return core is not null && core.generation == generation && core.state == TweenState.Active ? core : null;
    }

    // ---- ending -------------------------------------------------------------------------------

    /// <summary>Ends a tween without completing it: the kill callback runs, its targets stay where they are.</summary>
    internal static void KillNow(TweenCore core)
    {
        if (core.state != TweenState.Active) return;
        core.state = TweenState.Dead;
        s_deadCount++;
        Unindex(core);
        if (core is SequenceCore sequence) sequence.KillChildren();
        try
        {
            core.onKill?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>A tween reached its end: the complete callback, then it ends.</summary>
    internal static void Finish(TweenCore core, bool callbacks)
    {
        if (callbacks && core.onComplete is { } complete)
        {
            try
            {
                complete();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        KillNow(core);
    }

    /// <summary>Jumps to the end (of the current loop when loops are endless), then finishes.</summary>
    internal static void Complete(TweenCore core, bool callbacks)
    {
        if (core.state != TweenState.Active) return;
        if (!core.started && !core.Begin(callbacks)) return;
        if (core.loops < 0)
        {
            double loop = core.duration > 0 ? Math.Floor(core.elapsed / core.duration) : 0;
            core.loops = (int)Math.Min(loop + 1, int.MaxValue);
        }
        core.elapsed = core.fullDuration;
        core.Goto(core.elapsed, callbacks);
        if (core.state != TweenState.Active) return;
        Finish(core, callbacks);
    }

    internal static void Kill(TweenCore core, bool complete)
    {
        if (complete) Complete(core, true);
        else KillNow(core);
    }

    internal static int KillAll(bool complete)
    {
        int start = s_scratchCount;
        for (int i = 0; i < s_runningCount; i++)
        {
            var c = s_running[i];
            if (c.state == TweenState.Active && c.parent is null) PushScratch(c);
        }
        int n = RunScratch(start, complete ? KeyOperation.Complete : KeyOperation.Kill);
        if (!s_updating) Compact();
        return n;
    }

    // ---- indexes ------------------------------------------------------------------------------

    internal enum KeyOperation
    {
        Kill,
        Complete,
    }

    internal static int ByTarget(object target, KeyOperation operation) => ByKey(target, true, operation);

    internal static int ById(object id, KeyOperation operation) => ByKey(id, false, operation);

    static int ByKey(object key, bool byTarget, KeyOperation operation)
    {
        var head = Head(key, byTarget);
        if (head is null) return 0;
        int start = s_scratchCount;
        for (var c = head; c is not null; c = byTarget ? c.nextByTarget : c.nextById) PushScratch(c);
        Array.Reverse(s_scratch, start, s_scratchCount - start); // the lists hold the newest first; act in start order
        return RunScratch(start, operation);
    }

    static void PushScratch(TweenCore c)
    {
        if (s_scratchCount == s_scratch.Length) Array.Resize(ref s_scratch, s_scratch.Length * 2);
        s_scratch[s_scratchCount++] = c;
    }

    static int RunScratch(int start, KeyOperation operation)
    {
        int n = 0;
        // a callback may kill by key again (nested use of the scratch above our range), so read by index
        for (int i = start; i < s_scratchCount; i++)
        {
            var c = s_scratch[i]!;
            if (c.state != TweenState.Active) continue;
            n++;
            if (operation == KeyOperation.Complete) Complete(c, true);
            else KillNow(c);
        }
        Array.Clear(s_scratch, start, s_scratchCount - start);
        s_scratchCount = start;
        return n;
    }

    internal static void SetTarget(TweenCore core, object? target)
    {
        if (core.indexedByTarget) Remove(core, true);
        core.target = target;
        if (target is not null && core.parent is null) Add(target, core, true);
    }

    internal static void SetId(TweenCore core, object? id)
    {
        if (core.indexedById) Remove(core, false);
        core.id = id;
        if (id is not null && core.parent is null) Add(id, core, false);
    }

    internal static void Unindex(TweenCore core)
    {
        if (core.indexedByTarget) Remove(core, true);
        if (core.indexedById) Remove(core, false);
    }

    // An engine object keeps the head of its own lists; other keys (strings, numbers, plain
    // objects) are found through a dictionary with their own equality.

    static TweenCore? Head(object key, bool byTarget)
    {
        if (key is EngineObject eo) return byTarget ? eo.tweensByTarget : eo.tweensById;
        return (byTarget ? s_byTarget : s_byId).TryGetValue(key, out var head) ? head : null;
    }

    static ref TweenCore? HeadSlot(object key, bool byTarget)
    {
        if (key is EngineObject eo) return ref byTarget ? ref eo.tweensByTarget : ref eo.tweensById;
        return ref CollectionsMarshal.GetValueRefOrAddDefault(byTarget ? s_byTarget : s_byId, key, out _)!;
    }

    static void Add(object key, TweenCore core, bool byTarget)
    {
        ref var head = ref HeadSlot(key, byTarget);
        var old = head;
        if (byTarget)
        {
            core.prevByTarget = null;
            core.nextByTarget = old;
            if (old is not null) old.prevByTarget = core;
            core.indexedByTarget = true;
        }
        else
        {
            core.prevById = null;
            core.nextById = old;
            if (old is not null) old.prevById = core;
            core.indexedById = true;
        }
        head = core;
    }

    static void Remove(TweenCore core, bool byTarget)
    {
        var key = byTarget ? core.target! : core.id!;
        var prev = byTarget ? core.prevByTarget : core.prevById;
        var next = byTarget ? core.nextByTarget : core.nextById;
        if (prev is not null)
        {
            if (byTarget) prev.nextByTarget = next;
            else prev.nextById = next;
        }
        else if (key is EngineObject eo)
        {
            if (byTarget) eo.tweensByTarget = next;
            else eo.tweensById = next;
        }
        else if (next is not null) (byTarget ? s_byTarget : s_byId)[key] = next;
        else (byTarget ? s_byTarget : s_byId).Remove(key);
        if (next is not null)
        {
            if (byTarget) next.prevByTarget = prev;
            else next.prevById = prev;
        }
        if (byTarget)
        {
            core.prevByTarget = core.nextByTarget = null;
            core.indexedByTarget = false;
        }
        else
        {
            core.prevById = core.nextById = null;
            core.indexedById = false;
        }
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Between frames, a pool that ran dry first takes back the tweens that ended since the last pass.</summary>
    internal static void ReclaimDead()
    {
        if (s_deadCount > 0 && !s_updating) Compact();
    }

    static void Compact()
    {
        int write = 0;
        int count = s_runningCount;
        var running = s_running;
        for (int read = 0; read < count; read++)
        {
            var c = running[read];
            if (c.parent is not null) continue;              // moved into a sequence, which runs it now
            if (c.state == TweenState.Active) running[write++] = c;
            else if (c.state == TweenState.Dead) c.ReturnToPool();
            // pooled: a sequence child already returned with its sequence
        }
        Array.Clear(running, write, count - write);
        s_runningCount = write;
        s_deadCount = 0;
    }

    static void RunFrame()
    {
        float scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        int frame = Time.frameCount;
        int count = s_runningCount; // tweens started by callbacks during the pass wait for the next frame
        s_updating = true;
        try
        {
            var running = s_running;
            for (int i = 0; i < count; i++)
            {
                var c = running[i];
                if (c.state != TweenState.Active || c.parent is not null || c.createdFrame >= frame) continue;
                try
                {
                    c.Tick(scaled, unscaled);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    KillNow(c);
                }
                running = s_running; // a callback may have grown the list
            }
        }
        finally
        {
            s_updating = false;
        }
        if (s_deadCount > 0) Compact();
    }

    /// <summary>Between tests: forget every tween without running callbacks.</summary>
    static void Reset()
    {
        for (int i = 1; i < s_registered; i++)
        {
            var c = s_registry[i]!;
            if (c.target is EngineObject t) t.tweensByTarget = null;
            if (c.id is EngineObject d) d.tweensById = null;
            c.state = TweenState.Pooled;
            c.ResetSettings();
        }
        Array.Clear(s_registry);
        s_registered = 1;
        Array.Clear(s_running);
        s_runningCount = 0;
        s_deadCount = 0;
        s_byTarget.Clear();
        s_byId.Clear();
        Array.Clear(s_scratch);
        s_scratchCount = 0;
        foreach (var clear in s_poolClears) clear();
        Tweens.defaultEase = Ease.OutQuad;
    }

    sealed class FrameSystem : IFrameSystem
    {
        public void RunFrame() => TweenEngine.RunFrame();
    }
}
