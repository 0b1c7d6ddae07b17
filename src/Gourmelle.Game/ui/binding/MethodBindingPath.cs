namespace com.quorvane.ui;

/// <summary>A path to a method of a context that the view may call.</summary>
[Serializable]
public sealed class MethodBindingPath : BindingPath
{
}
