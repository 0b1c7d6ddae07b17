namespace com.quorvane.ui;

/// <summary>
/// Lets views outside a root's hierarchy bind to that root's controller. A non-dynamic proxy is
/// picked up by the root when the root is created; a dynamic one (created later, for example in an
/// instantiated object) asks the first root of the loaded scenes to link it before its first frame.
/// </summary>
public sealed class UIProxyBinding : Behaviour, IContext
{
    [SerializeField] bool _dynamic = false;
    static UIRootBinding? _cachedRootBinding;

    public bool Dynamic => _dynamic;

    protected override void Start()
    {
        if (!_dynamic) return;
        if (_cachedRootBinding == null) _cachedRootBinding = FindFirstObjectByType<UIRootBinding>();
        if (_cachedRootBinding == null) return;
        _cachedRootBinding.RefreshProxy(this);
    }
}
