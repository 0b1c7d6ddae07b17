namespace com.quorvane.ui;

/// <summary>An observable the panel writes and views show.</summary>
public class ContextSetter<T> : ContextProperty<T>
{
    public ContextSetter()
    {
    }

    public ContextSetter(T initialValue) : base(initialValue)
    {
    }

    public T Value
    {
        set => SetValue(value);
    }
}
