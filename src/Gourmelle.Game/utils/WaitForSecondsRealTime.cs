namespace com.quorvane.utils;

/// <summary>A routine wait that ends once real time (untouched by the time scale) has moved on by its length since it was made.</summary>
public sealed class WaitForSecondsRealTime : CustomWait
{
    readonly double _until;

    public WaitForSecondsRealTime(float time) => _until = Time.realtimeSinceStartupAsDouble + time;

    public override bool keepWaiting => Time.realtimeSinceStartupAsDouble < _until;
}
