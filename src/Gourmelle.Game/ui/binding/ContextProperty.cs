namespace com.quorvane.ui;

/// <summary>
/// Base of every observable a view can bind to. Callbacks are owned by the object that registered
/// them (a delegate's target), so a view removes everything it registered with one call.
/// </summary>
public abstract class ContextProperty : IContext
{
    bool _bound;

    /// <summary>True while at least one callback is registered.</summary>
    public bool Bound
    {
        get => _bound;
        protected set => _bound = value;
    }

    public virtual void AddDelegate(Delegate? callback)
    {
    }

    public virtual void ClearDelegates(object context)
    {
    }
}
