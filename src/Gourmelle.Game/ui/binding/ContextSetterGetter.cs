namespace com.quorvane.ui;

/// <summary>
/// An observable the panel writes and reads back. Views bind only their setters to it (binding
/// looks at <see cref="Value"/>, which is write only), so <see cref="GetValue"/> is the last value set.
/// </summary>
public class ContextSetterGetter<T> : ContextProperty<T>
{
    public ContextSetterGetter()
    {
    }

    public ContextSetterGetter(T initialValue) : base(initialValue)
    {
    }

    public T Value
    {
        set => SetValue(value);
    }

    public new T GetValue => base.GetValue();
}
