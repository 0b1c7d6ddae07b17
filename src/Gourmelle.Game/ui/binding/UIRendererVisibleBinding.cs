using com.quorvane.engine.rendering;
using com.quorvane.utils;

namespace com.quorvane.ui;

/// <summary>Enables or disables a renderer: the one set, else that of the first descendant named <see cref="_transformName"/>.</summary>
public sealed class UIRendererVisibleBinding : UIBaseBinding
{
    [SerializeField] Renderer? _renderer = null;
    [SerializeField] string _transformName = "";

    public Renderer? Renderer
    {
        get
        {
            if (_renderer != null || _transformName.Length == 0) return _renderer;
            var found = Utils.FindRecursive(transform, _transformName);
            if (found != null) _renderer = found.GetComponent<Renderer>();
            return _renderer;
        }
    }

    [UIBindableProperty]
    public bool Visible
    {
        set
        {
            var r = Renderer;
            if (r != null) r.enabled = value;
        }
    }
}
