namespace com.quorvane.ui;

/// <summary>The method of a list binding that receives list changes: (int change code, IContext item).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class UIBindableListAttribute : Attribute
{
}
