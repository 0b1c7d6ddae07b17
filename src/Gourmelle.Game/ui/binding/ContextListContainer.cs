using System.Collections;

namespace com.quorvane.ui;

/// <summary>Holds an observable list so a list path can reach it like any other observable.</summary>
public class ContextListContainer<T> : ContextProperty, IEnumerable<T> where T : IContext
{
    readonly ContextList<T> _List = new();

    public ContextList<T> List => _List;

    /// <summary>Takes a list listener (a change code and an item) and hands it to the list.</summary>
    public override void AddDelegate(Delegate? callback)
    {
        if (callback is not Action<int, IContext?> listener)
        {
            Log.Error("ContextListContainer<T>:AddDelegate passed an invalid delegate type!");
            return;
        }
        _List.AddDelegate(listener);
        Bound = true;
    }

    public override void ClearDelegates(object context) => _List.ClearDelegates(context);

    public List<T>.Enumerator GetEnumerator() => _List.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _List.GetEnumerator();
}
