namespace com.quorvane.engine.core;

/// <summary>
/// What a routine can yield. <c>yield return null</c> waits for the next frame; the objects here
/// carry no per-use state, so one instance can be kept and yielded again and again.
/// </summary>
public static class Wait
{
    /// <summary>Resumes after the rendering of this frame.</summary>
    public static readonly WaitInstruction EndOfFrame = new(RoutineWaitKind.EndOfFrame, 0);

    /// <summary>Resumes after the next fixed step.</summary>
    public static readonly WaitInstruction FixedStep = new(RoutineWaitKind.FixedStep, 0);

    /// <summary>Waits this many seconds of scaled time (stands still while the time scale is 0).</summary>
    public static WaitInstruction Seconds(float seconds) => new(RoutineWaitKind.ScaledTime, seconds);

    /// <summary>Waits this many seconds of unscaled time.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new(RoutineWaitKind.UnscaledTime, seconds);

    public static CustomWait Until(Func<bool> condition) => new WaitUntil(condition);

    public static CustomWait While(Func<bool> condition) => new WaitWhile(condition);

    sealed class WaitUntil(Func<bool> condition) : CustomWait
    {
        public override bool keepWaiting => !condition();
    }

    sealed class WaitWhile(Func<bool> condition) : CustomWait
    {
        public override bool keepWaiting => condition();
    }
}

/// <summary>A reusable wait: yielding it again starts a new wait of the same length.</summary>
public sealed class WaitInstruction
{
    internal readonly RoutineWaitKind kind;
    public readonly float seconds;

    internal WaitInstruction(RoutineWaitKind kind, float seconds)
    {
        this.kind = kind;
        this.seconds = seconds;
    }
}

/// <summary>A wait of your own: the routine resumes on the first frame where <see cref="keepWaiting"/> is false.</summary>
public abstract class CustomWait
{
    public abstract bool keepWaiting { get; }
}
