namespace com.quorvane.ui;

/// <summary>A path to an observable list field of a context.</summary>
[Serializable]
public sealed class ListBindingPath : BindingPath
{
}
