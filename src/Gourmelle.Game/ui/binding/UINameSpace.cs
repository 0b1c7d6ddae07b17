namespace com.quorvane.ui;

/// <summary>
/// Prefixes the paths of every view below it with its name and a full stop, so the views inside
/// a panel's object can write "Visible" for "PlatingPanel.Visible". Inner name spaces bake first,
/// so nested ones read "Outer.Inner.Member".
/// </summary>
public sealed class UINameSpace : Behaviour
{
    [SerializeField] string _nameSpace = "";
    bool _hasBaked;

    public string NameSpace => _nameSpace;

    /// <summary>Applies the prefix once; later calls do nothing. The argument has no effect.</summary>
    public void BakeNameSpace(bool startScan)
    {
        if (_hasBaked) return;
        _hasBaked = true;
        foreach (var view in GetComponentsInChildren<UIBaseBinding>(true))
        {
            Prefix(view.propertyBindingPath);
            Prefix(view.methodBindingPath);
            Prefix(view.listBindingPath);
        }
    }

    void Prefix(BindingPath? path)
    {
        if (path is null || path.isEmpty || path.ignoreNamespaces) return;
        path.bindingPath = _nameSpace + "." + path.bindingPath;
    }
}
