namespace com.quorvane.engine.math;

/// <summary>What a curve (or animation) does outside its key range. Numbers are stable for data files.</summary>
public enum WrapMode
{
    /// <summary>Treated as <see cref="Clamp"/> by curves.</summary>
    Default = 0,
    /// <summary>Hold the end value.</summary>
    Once = 1,
    /// <summary>Hold the end value (same as <see cref="Once"/>).</summary>
    Clamp = 1,
    /// <summary>Start again from the other end.</summary>
    Loop = 2,
    /// <summary>Run back and forth.</summary>
    PingPong = 4,
    /// <summary>Hold the end value for ever.</summary>
    ClampForever = 8,
}
