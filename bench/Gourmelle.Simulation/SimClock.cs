namespace com.quorvane.simulation;

/// <summary>The run's clock: the event loop sets it to each event's time, so a run of simulated minutes takes a second.</summary>
internal sealed class SimClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public DateTimeOffset Start { get; } = start;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void MoveTo(DateTimeOffset at)
    {
        if (at.UtcTicks > Interlocked.Read(ref _ticks)) Interlocked.Exchange(ref _ticks, at.UtcTicks);
    }
}
