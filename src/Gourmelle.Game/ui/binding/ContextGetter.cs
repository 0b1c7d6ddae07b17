namespace com.quorvane.ui;

/// <summary>An observable views supply and the panel reads.</summary>
public class ContextGetter<T> : ContextProperty<T>
{
    public ContextGetter()
    {
    }

    public ContextGetter(T initialValue) : base(initialValue)
    {
    }

    public T Value => GetValue();
}
