using System.Diagnostics;

namespace com.quorvane.engine.core;

/// <summary>
/// The one engine instance of the process: per-hook lists, the start queue, routines,
/// pending destruction, the main-thread context and the frame loop. Hosts drive it with
/// <see cref="RunFrame"/>; tests reset it between cases.
/// </summary>
internal static class EngineRuntime
{
    public static readonly BehaviourList updateList = new(static b => ref b.updateSlot);
    public static readonly BehaviourList lateUpdateList = new(static b => ref b.lateUpdateSlot);
    public static readonly BehaviourList fixedUpdateList = new(static b => ref b.fixedUpdateSlot);
    public static readonly BehaviourList pauseList = new(static b => ref b.pauseSlot);
    public static readonly List<Behaviour> startQueue = new(64);
    public static readonly RoutineScheduler routines = new();
    public static readonly Destroyer destroyer = new();
    public static MainThreadContext mainThread { get; private set; } = new();

    static readonly List<(FramePhase phase, int order, IFrameSystem system)> s_systems = new();
    static IFrameSystem[][] s_byPhase = BuildPhases();
    static double s_fixedAccumulator;
    static readonly Stopwatch s_wallClock = Stopwatch.StartNew();

    /// <summary>The host's clock in seconds since start-up; the headless host steps it.</summary>
    public static Func<double> clock = () => s_wallClock.Elapsed.TotalSeconds;

    /// <summary>The host's calendar clock in UTC; the headless host derives it from its stepped clock.</summary>
    public static Func<DateTime> utcClock = () => DateTime.UtcNow;

    /// <summary>Raised by <see cref="Reset"/> so that subsystems (rendering, UI, tweens) drop their state too.</summary>
    public static event Action? resetting;

    public static bool isRunningFrame { get; private set; }

    public static void AddSystem(FramePhase phase, int order, IFrameSystem system)
    {
        s_systems.Add((phase, order, system));
        s_byPhase = BuildPhases();
    }

    /// <summary>How many frame systems are hooked in, over all phases.</summary>
    internal static int systemCount => s_systems.Count;

    public static void RemoveSystem(IFrameSystem system)
    {
        s_systems.RemoveAll(s => ReferenceEquals(s.system, system));
        s_byPhase = BuildPhases();
    }

    static IFrameSystem[][] BuildPhases()
    {
        var phases = new IFrameSystem[Enum.GetValues<FramePhase>().Length][];
        for (int p = 0; p < phases.Length; p++)
            phases[p] = s_systems.Where(s => (int)s.phase == p).OrderBy(s => s.order).Select(s => s.system).ToArray();
        return phases;
    }

    static void RunPhase(FramePhase phase)
    {
        var systems = s_byPhase[(int)phase];
        for (int i = 0; i < systems.Length; i++)
        {
            try { systems[i].RunFrame(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>One frame, in the engine's fixed order.</summary>
    public static void RunFrame(float unscaledDelta)
    {
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(mainThread);
        isRunningFrame = true;
        try
        {
            // 1. input, time
            RunPhase(FramePhase.Input);
            Time.Advance(unscaledDelta);
            // 2. posted continuations
            mainThread.Pump();
            // 3. Start
            Lifecycle.RunStarts();
            // 4. fixed steps
            RunFixedSteps();
            // 5. fingers, then UI pointer events
            RunPhase(FramePhase.PointerEvents);
            // 6. Update, routines, tweens
            RunHook(updateList, static b => b.CallUpdate());
            routines.RunAfterUpdate();
            RunPhase(FramePhase.AfterUpdate);
            // 7. LateUpdate
            RunHook(lateUpdateList, static b => b.CallLateUpdate());
            // 8. rendering
            RunPhase(FramePhase.Render);
            // 9. end-of-frame routines
            routines.RunEndOfFrame();
            // 10. destruction
            destroyer.RunEndOfFrame();
            updateList.Compact();
            lateUpdateList.Compact();
            fixedUpdateList.Compact();
            pauseList.Compact();
            RunPhase(FramePhase.FrameEnd);
        }
        finally
        {
            isRunningFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    static void RunFixedSteps()
    {
        float step = Time.fixedDeltaTime;
        if (step <= 0) return;
        s_fixedAccumulator += Time.deltaTime;
        int maxSteps = Math.Max(1, (int)Math.Ceiling(Math.Min(Time.maximumDeltaTime, 10f) / step));
        int steps = 0;
        while (s_fixedAccumulator >= step - 1e-7 && steps < maxSteps)
        {
            s_fixedAccumulator -= step;
            steps++;
            Time.inFixedTimeStep = true;
            try
            {
                RunHook(fixedUpdateList, static b => b.CallFixedUpdate());
            }
            finally
            {
                Time.inFixedTimeStep = false;
            }
            Time.AdvanceFixed();
            routines.RunAfterFixedStep();
        }
        if (steps == maxSteps && s_fixedAccumulator > step) s_fixedAccumulator = 0; // drop the backlog rather than spiral
    }

    static void RunHook(BehaviourList list, Action<Behaviour> hook)
    {
        int n = list.passCount;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.live) continue;
            try { hook(b); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    public static void NotifyPause(bool paused)
    {
        int n = pauseList.passCount;
        for (int i = 0; i < n; i++)
        {
            var b = pauseList[i];
            if (b is null || !b.live) continue;
            try { b.CallOnApplicationPause(paused); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    /// <summary>Forgets every object and all engine state: the next host starts clean.</summary>
    public static void Reset()
    {
        resetting?.Invoke();
        com.quorvane.engine.scenes.SceneManager.Reset();
        updateList.Clear();
        lateUpdateList.Clear();
        fixedUpdateList.Clear();
        pauseList.Clear();
        startQueue.Clear();
        routines.Clear();
        destroyer.Clear();
        s_fixedAccumulator = 0;
        mainThread = new MainThreadContext();
        Time.Reset();
        Application.Reset();
        LayerMask.Reset();
        clock = () => s_wallClock.Elapsed.TotalSeconds;
        utcClock = () => DateTime.UtcNow;
    }
}
