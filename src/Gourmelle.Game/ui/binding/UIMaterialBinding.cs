using com.quorvane.engine.rendering;

namespace com.quorvane.ui;

/// <summary>Sets the shared material of the mesh renderers below it: a bound material, or one of its list by index.</summary>
public sealed class UIMaterialBinding : UIBaseBinding, IChildCache
{
    [SerializeField] Material?[] _materialList = [];
    [SerializeField] string[] _ignoreFilter = [];

    static readonly List<MeshRenderer> s_scratch = new(16);
    List<MeshRenderer>? _renderers;

    /// <summary>The mesh renderers it sets, collected on first need and again after its children change.</summary>
    public List<MeshRenderer> Renderers
    {
        get
        {
            if (_renderers is null)
            {
                _renderers = new List<MeshRenderer>(4);
                RendererCollection.Collect(this, _ignoreFilter, s_scratch, _renderers);
            }
            return _renderers;
        }
    }

    /// <summary>Children came or went (the engine's hook, or a spawner's notice): collect again when next needed.</summary>
    protected override void OnTransformChildrenChanged() => _renderers = null;

    void IChildCache.OnTransformChildrenChanged() => _renderers = null;

    [UIBindableProperty]
    public Material? Material
    {
        set
        {
            foreach (var renderer in Renderers) renderer.sharedMaterial = value;
        }
    }

    [UIBindableProperty]
    public int MaterialIndex
    {
        set
        {
            if (value < 0 || value >= _materialList.Length)
            {
                Log.Warning("Setting invalid material index " + value, this);
                return;
            }
            Material = _materialList[value];
        }
    }
}
