namespace com.quorvane.ui;

/// <summary>
/// Declares, by its signature, a call the view can make into a context: a method path links the
/// context method with exactly these parameter types. The marked method itself is never called.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UIBindableMethodAttribute : Attribute
{
}
