using com.quorvane.engine.core;
using com.quorvane.engine.math;
using com.quorvane.engine.serialization;

namespace com.quorvane.engine.rendering;

/// <summary>Whether a renderer casts shadows.</summary>
public enum ShadowCasting
{
    Off,
    On,
}

/// <summary>
/// Something cameras draw: materials, an enabled flag, shadow flags and per-renderer
/// <see cref="PropertyOverrides"/>. Cameras draw every live renderer on a layer in their culling mask.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] Material?[] _materials = Array.Empty<Material?>();
    public ShadowCasting shadowCasting = ShadowCasting.On;
    public bool receiveShadows = true;

    PropertyOverrides? _overrides;
    bool[]? _ownedMaterials;
    internal int registryIndex = -1;

    /// <summary>The first material, shared with every user of the asset.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 && _materials[0] ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            if (_ownedMaterials is { Length: > 0 }) _ownedMaterials[0] = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            _ownedMaterials = null;
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first use.</summary>
    public Material? material
    {
        get => OwnMaterial(0);
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnMaterial(i);
            return (Material?[])_materials.Clone();
        }
        set => sharedMaterials = value;
    }

    Material? OwnMaterial(int index)
    {
        if (index >= _materials.Length || !_materials[index]) return null;
        if (_ownedMaterials is null || _ownedMaterials.Length != _materials.Length) _ownedMaterials = new bool[_materials.Length];
        if (!_ownedMaterials[index])
        {
            var copy = new Material(_materials[index]!) { name = _materials[index]!.name + " (instance)" };
            _materials[index] = copy;
            _ownedMaterials[index] = true;
        }
        return _materials[index];
    }

    internal Material?[] rawMaterials => _materials;

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="overrides"/>; null removes them.</summary>
    public void SetPropertyOverrides(PropertyOverrides? overrides)
    {
        if (overrides is null || overrides.isEmpty)
        {
            _overrides = null;
            return;
        }
        (_overrides ??= new PropertyOverrides()).CopyFrom(overrides);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="into"/> (cleared when there are none).</summary>
    public void GetPropertyOverrides(PropertyOverrides into)
    {
        if (_overrides is null) into.Clear();
        else into.CopyFrom(_overrides);
    }

    public bool HasPropertyOverrides() => _overrides is not null;

    internal PropertyOverrides? overrides => _overrides;

    /// <summary>World-space bounds.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Draws submesh <paramref name="index"/> with the pass already set.</summary>
    internal abstract void DrawSubmesh(int index, in Matrix4x4 view, in Matrix4x4 projection);

    internal abstract int submeshCount { get; }

    /// <summary>Changes whenever what the renderer draws changes shape (its mesh, or the mesh's data).</summary>
    internal abstract int contentVersion { get; }

    protected override void OnEnable() => RenderRegistry.Add(this);

    protected override void OnDisable() => RenderRegistry.Remove(this);
}

/// <summary>The live renderers cameras draw.</summary>
internal static class RenderRegistry
{
    static readonly List<Renderer> s_renderers = new(256);

    public static List<Renderer> all => s_renderers;

    public static void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = s_renderers.Count;
        s_renderers.Add(r);
    }

    public static void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = s_renderers.Count - 1;
        s_renderers[i] = s_renderers[last];
        s_renderers[i].registryIndex = i;
        s_renderers.RemoveAt(last);
        r.registryIndex = -1;
    }

    public static void Reset()
    {
        foreach (var r in s_renderers) r.registryIndex = -1;
        s_renderers.Clear();
    }
}
