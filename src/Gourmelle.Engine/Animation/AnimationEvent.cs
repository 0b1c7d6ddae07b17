namespace com.quorvane.engine.animation;

/// <summary>
/// A call made when a playing clip passes <see cref="time"/>: the method <see cref="functionName"/>
/// of every behaviour on the animation's object that has it, without an argument or with one
/// string, int, float or bool made from <see cref="argument"/>.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName, string? argument = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        this.time = time;
        this.functionName = functionName;
        this.argument = argument;
    }

    public float time { get; }
    public string functionName { get; }
    /// <summary>The argument as written, converted to the parameter type of the method called.</summary>
    public string? argument { get; }
}
