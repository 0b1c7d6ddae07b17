namespace com.quorvane.ui;

/// <summary>
/// A list of item view-models that tells its listeners about every change, before it happens
/// (sorting excepted), with the change codes of <see cref="AbstractUIBindingList.State"/>.
/// Only the methods declared here notify; indexing, counting and enumerating are the plain list's.
/// A change made while nobody listens is remembered, so the first listener receives the current
/// items as additions.
/// </summary>
public class ContextList<T> : List<T> where T : IContext
{
    const int ADD = 0, REMOVE = 1, PUSH_TO_TOP = 2, CLEAR = 3, INSERT = 100;

    readonly List<Action<int, IContext?>> dispatcher = new(1);
    bool _bound;
    bool _initialValueSet;

    public bool Bound
    {
        get => _bound;
        set => _bound = value;
    }

    public bool InitialValueSet => _initialValueSet;

    public new void Add(T item)
    {
        Notify(ADD, item);
        base.Add(item);
    }

    public new bool Remove(T item)
    {
        Notify(REMOVE, item);
        return base.Remove(item);
    }

    public new void Insert(int index, T item)
    {
        Notify(INSERT + index, item);
        base.Insert(index, item);
    }

    public new void RemoveAt(int index)
    {
        Notify(REMOVE, this[index]);
        base.RemoveAt(index);
    }

    public new void Clear()
    {
        Notify(CLEAR, null);
        base.Clear();
    }

    public new void Sort(Comparison<T> comparison)
    {
        base.Sort(comparison);
        if (!_bound)
        {
            _initialValueSet = true;
            return;
        }
        for (int i = 0; i < Count; i++) Dispatch(PUSH_TO_TOP, this[i]);
    }

    void Notify(int code, IContext? item)
    {
        if (_bound) Dispatch(code, item);
        else _initialValueSet = true;
    }

    void Dispatch(int code, IContext? item)
    {
        for (int i = 0; i < dispatcher.Count; i++) dispatcher[i](code, item);
    }

    /// <summary>
    /// Adds a listener. The first one after a change made while unbound receives the current items
    /// as additions (and so does every listener registered before it).
    /// </summary>
    public void AddDelegate(Action<int, IContext?> listener)
    {
        dispatcher.Add(listener);
        if (_initialValueSet && !_bound)
            for (int i = 0; i < Count; i++) Dispatch(ADD, this[i]);
        _bound = true;
    }

    public void ClearDelegates(object context)
    {
        for (int i = dispatcher.Count - 1; i >= 0; i--)
            if (ReferenceEquals(dispatcher[i].Target, context)) dispatcher.RemoveAt(i);
        if (dispatcher.Count == 0) _bound = false;
    }
}
