namespace com.quorvane.ui;

/// <summary>
/// An observable value. A value set while no setter is registered is kept and delivered when the
/// next setter registers; a value set while bound goes straight to the setters, every time.
/// </summary>
public class ContextProperty<T> : ContextProperty
{
    bool _cachedValueSet;
    T _cachedValue;
    readonly List<Action<T>> setter = new(1);
    readonly List<Func<T>> getter = new(0);
    Func<T, T>? validator;

    public ContextProperty()
    {
        _cachedValue = default!;
    }

    public ContextProperty(T initialValue)
    {
        _cachedValue = initialValue;
        _cachedValueSet = true;
    }

    protected bool CachedValueSet => _cachedValueSet;

    protected T CachedValue => _cachedValue;

    /// <summary>Applied to every value set; its owner is the delegate's target.</summary>
    public Func<T, T>? Validator
    {
        set => validator = value;
    }

    /// <summary>Takes a setter (one T) or a getter (returns a T); anything else is a programming error.</summary>
    public override void AddDelegate(Delegate? callback)
    {
        switch (callback)
        {
            case null:
                return;
            case Action<T> set:
                AddDelegate(set);
                return;
            case Func<T> get:
                GetValueDelegate(get);
                return;
            default:
                Log.Error("ContextProperty<T>:AddDelegate() : Unhandled delegate type " + callback.GetType().Name);
                return;
        }
    }

    /// <summary>Registers a setter; panels use it to watch their own properties.</summary>
    public void AddDelegate(Action<T>? setter)
    {
        if (setter is null) return;
        SetValueDelegate(setter);
    }

    void SetValueDelegate(Action<T> callback)
    {
        setter.Add(callback);
        Bound = true;
        if (_cachedValueSet) InvokeSetters(_cachedValue);
    }

    void GetValueDelegate(Func<T> callback)
    {
        getter.Add(callback);
        Bound = true;
    }

    protected void SetValue(T value)
    {
        if (validator is not null) value = validator(value);
        _cachedValue = value;
        if (Bound) InvokeSetters(value);
        else _cachedValueSet = true;
    }

    protected T GetValue()
    {
        if (getter.Count == 0) return _cachedValue;
        T result = default!;
        for (int i = 0; i < getter.Count; i++) result = getter[i]();
        return result;
    }

    void InvokeSetters(T value)
    {
        // by index: a setter may register or remove callbacks while the list runs
        for (int i = 0; i < setter.Count; i++) setter[i](value);
    }

    public override void ClearDelegates(object context)
    {
        for (int i = setter.Count - 1; i >= 0; i--)
            if (ReferenceEquals(setter[i].Target, context)) setter.RemoveAt(i);
        for (int i = getter.Count - 1; i >= 0; i--)
            if (ReferenceEquals(getter[i].Target, context)) getter.RemoveAt(i);
        if (validator is not null && ReferenceEquals(validator.Target, context)) validator = null;
        if (setter.Count == 0 && getter.Count == 0) Bound = false;
    }
}
