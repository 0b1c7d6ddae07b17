namespace com.quorvane.engine.tweening;

/// <summary>A tween of one value from a start (read when it starts, or given) to an end value.</summary>
internal abstract class ValueTweener<T> : TweenCore where T : struct
{
    internal T startValue;
    internal T endValue;
    /// <summary>The start was given (a value tween), so it is not read from the target.</summary>
    internal bool fixedStart;

    protected abstract T Read();
    protected abstract void Write(T value);

    internal void Setup(T end, float seconds)
    {
        endValue = end;
        duration = seconds < 0 ? 0 : seconds;
        fixedStart = false;
    }

    internal override void Startup()
    {
        if (!fixedStart) startValue = Read();
        if (speedBased)
        {
            // the duration given was a speed in units (degrees for rotations) per second
            float speed = duration;
            duration = speed > 0 ? TweenMath.Distance(startValue, endValue) / speed : 0f;
        }
    }

    internal override void Goto(double time, bool callbacks)
    {
        Locate(time, out int loop, out float progress);
        float eased = Easing.Evaluate(ease, progress);
        Write(TweenMath.Evaluate(startValue, endValue, eased, loopType == LoopType.Incremental ? loop : 0));
    }
}
