namespace com.quorvane.engine.core;

/// <summary>
/// Frame time. Advanced once per frame by the host: by the real clock in the window, by a given
/// delta in the headless host, so tests are deterministic.
/// </summary>
public static class Time
{
    static float s_timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;
    public static float unscaledDeltaTime { get; private set; }
    public static float time => (float)timeAsDouble;
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double timeAsDouble { get; private set; }
    public static double unscaledTimeAsDouble { get; private set; }
    /// <summary>Seconds since the engine started, by the host's clock.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    public static double realtimeSinceStartupAsDouble => EngineRuntime.clock();
    /// <summary>The date and time now, in UTC, by the host's clock (the headless host's moves only when stepped).</summary>
    public static DateTime utcNow => EngineRuntime.utcClock();
    public static int frameCount { get; private set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static float fixedTime { get; private set; }
    /// <summary>Longest scaled step a frame may take, so a stall does not jump the game ahead.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>Scaled delta smoothed over recent frames.</summary>
    public static float smoothDeltaTime { get; private set; }

    static float frameDeltaTime;

    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    internal static void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0) unscaledDelta = 0;
        frameCount++;
        unscaledDeltaTime = unscaledDelta;
        unscaledTimeAsDouble += unscaledDelta;
        frameDeltaTime = Math.Min(unscaledDelta, maximumDeltaTime) * s_timeScale;
        timeAsDouble += frameDeltaTime;
        smoothDeltaTime = frameCount == 1 ? frameDeltaTime : smoothDeltaTime + (frameDeltaTime - smoothDeltaTime) * 0.2f;
    }

    internal static void AdvanceFixed() => fixedTime += fixedDeltaTime;

    internal static void Reset()
    {
        s_timeScale = 1f;
        unscaledDeltaTime = 0;
        frameDeltaTime = 0;
        timeAsDouble = 0;
        unscaledTimeAsDouble = 0;
        frameCount = 0;
        fixedDeltaTime = 0.02f;
        fixedTime = 0;
        maximumDeltaTime = 1f / 3f;
        inFixedTimeStep = false;
        smoothDeltaTime = 0;
    }
}
