namespace com.quorvane.ui;

/// <summary>
/// A dotted name typed in a view's data: a member name, optionally after sub-context names
/// ("Visible", "PlatingPanel.Visible", "Rows0.Text"). Empty means no path of this kind.
/// </summary>
[Serializable]
public class BindingPath
{
    public string bindingPath = "";

    /// <summary>When true, enclosing name spaces do not prefix this path.</summary>
    public bool ignoreNamespaces;

    internal bool isEmpty => string.IsNullOrEmpty(bindingPath);

    public override string ToString() => bindingPath;
}
