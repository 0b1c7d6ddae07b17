namespace com.quorvane.tween;

/// <summary>
/// Settings of a transform tween that may punch instead: swing around the start by
/// <c>endValue</c> with <see cref="punchVibrato"/> swings and settle back on it.
/// </summary>
public abstract class BaseTweenSettingsWithPunch<T> : BaseTweenSettings<T> where T : struct
{
    public bool usePunch;
    public int punchVibrato = 10;
    /// <summary>0 to 1: how far the swings go past the start, away from the punch.</summary>
    public float punchElasticity = 1f;
}
