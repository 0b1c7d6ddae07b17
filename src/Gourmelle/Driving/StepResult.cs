namespace com.quorvane.app.driving;

/// <summary>Where a running command stands after a step.</summary>
internal enum StepResult
{
    /// <summary>It needs more frames.</summary>
    Running,
    Succeeded,
    Failed,
}
