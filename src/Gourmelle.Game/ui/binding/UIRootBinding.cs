namespace com.quorvane.ui;

/// <summary>
/// The root of a screen's views. When it is created it gathers every view below it and below the
/// non-dynamic proxies of the loaded scenes, applies their name spaces and links them all to the
/// screen's controller.
/// </summary>
/// <remarks>
/// Creation runs in the root's first OnEnable. Objects loaded or instantiated together run every
/// Awake before any OnEnable, so every controller of the batch has built its panels (in its Awake)
/// before the views link, and the links exist before any Start runs.
/// </remarks>
public sealed class UIRootBinding : Behaviour
{
    [SerializeField] UIBinding? _controller = null;
    UIBaseBinding[] _components = [];
    [SerializeField] bool _supportProxyBinding = true;
    bool _created;

    public UIBinding? Controller => _controller;

    /// <summary>The views this root linked, its own and its proxies'.</summary>
    internal UIBaseBinding[] components => _components;

    protected override void OnEnable()
    {
        if (_created) return;
        _created = true;
        Create();
    }

    void Create()
    {
        var views = new List<UIBaseBinding>();
        GetComponentsInChildren(true, views);
        foreach (var view in views) view.Init(this);

        if (_supportProxyBinding)
        {
            foreach (var proxy in FindObjectsByType<UIProxyBinding>())
            {
                // a proxy inside this root's own hierarchy is already covered
                if (proxy.Dynamic || proxy.transform.IsChildOf(transform)) continue;
                BindingNameSpace(proxy.transform);
                var below = proxy.GetComponentsInChildren<UIBaseBinding>(true);
                foreach (var view in below) view.Init(this);
                views.AddRange(below);
            }
        }

        BindingNameSpace(transform);
        _components = views.ToArray();
        UIBindingMap.GrabBindings(Controller, _components);
    }

    /// <summary>Links the views below a proxy that appeared after this root was created.</summary>
    public void RefreshProxy(UIProxyBinding proxy)
    {
        BindingNameSpace(proxy.transform);
        var views = proxy.GetComponentsInChildren<UIBaseBinding>(true);
        foreach (var view in views) view.Init(this);
        UIBindingMap.GrabBindings(Controller, views);
    }

    /// <summary>Bakes name spaces children first, so inner prefixes come before outer ones.</summary>
    internal static void BindingNameSpace(Transform node)
    {
        for (int i = 0; i < node.childCount; i++) BindingNameSpace(node.GetChild(i));
        var nameSpace = node.GetComponent<UINameSpace>();
        if (nameSpace != null) nameSpace.BakeNameSpace(true);
    }
}
