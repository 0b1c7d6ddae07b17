namespace com.quorvane.ui;

/// <summary>A path to an observable value field of a context.</summary>
[Serializable]
public sealed class PropertyBindingPath : BindingPath
{
}
