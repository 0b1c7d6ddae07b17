using com.quorvane.engine.rendering;

namespace com.quorvane.ui;

/// <summary>
/// Sets a colour, a float or a texture on renderers through their property overrides: on every
/// renderer below it with <see cref="_multiple"/>, else on one renderer. A value set before that
/// renderer exists waits and is applied when the component is next enabled.
/// </summary>
public sealed class UIShaderPropertyBinding : UIBaseBinding, IChildCache
{
    [SerializeField] Renderer? _renderer = null;
    [SerializeField] bool _multiple = false;
    [SerializeField] string _propertyNameColor = "_Color";
    [SerializeField] string _propertyNameTexture = "_MainTex";
    [SerializeField] string _propertyNameFloat = "_Property";
    [SerializeField] string[] _ignoreFilter = [];

    Color _cachedColor = Color.white;
    int _colorShaderID = -1, _textureShaderID = -1, _floatShaderID = -1;
    PropertyOverrides? _propertyBlock;
    float _queuedFloat;
    bool _floatQueued;
    Color _queuedColor;
    bool _colorQueued;
    Texture? _queuedTexture;
    bool _textureQueued;
    static readonly List<Renderer> s_scratch = new(16);
    List<Renderer>? _renderers;

    public PropertyOverrides PropertyBlock => _propertyBlock ??= new PropertyOverrides();

    /// <summary>The renderers it sets with <see cref="_multiple"/>, collected on first need and again after its children change.</summary>
    public List<Renderer> Renderers
    {
        get
        {
            if (_renderers is null)
            {
                _renderers = new List<Renderer>(4);
                RendererCollection.Collect(this, _ignoreFilter, s_scratch, _renderers);
            }
            return _renderers;
        }
    }

    /// <summary>The one renderer it sets: the one given, else the first below it (whose material colour it then starts from).</summary>
    public Renderer? Renderer
    {
        get
        {
            if (_renderer != null) return _renderer;
            _renderer = GetComponentInChildren<Renderer>();
            if (_renderer != null && _renderer.sharedMaterial is var material && material != null && material.HasProperty(_propertyNameColor))
                _cachedColor = material.GetColor(_propertyNameColor);
            return _renderer;
        }
    }

    protected override void Awake() => ShaderIds();

    void ShaderIds()
    {
        if (_colorShaderID != -1) return;
        _colorShaderID = Shader.PropertyToID(_propertyNameColor);
        _textureShaderID = Shader.PropertyToID(_propertyNameTexture);
        _floatShaderID = Shader.PropertyToID(_propertyNameFloat);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_colorQueued)
        {
            _colorQueued = false;
            Color = _queuedColor;
        }
        if (_textureQueued)
        {
            _textureQueued = false;
            Texture = _queuedTexture;
        }
        if (_floatQueued)
        {
            _floatQueued = false;
            Float = _queuedFloat;
        }
    }

    /// <summary>Children came or went (the engine's hook, or a spawner's notice): collect again when next needed.</summary>
    protected override void OnTransformChildrenChanged() => _renderers = null;

    void IChildCache.OnTransformChildrenChanged() => _renderers = null;

    [UIBindableProperty]
    public Color Color
    {
        get => _cachedColor;
        set
        {
            if (!_multiple && Renderer == null)
            {
                _queuedColor = value;
                _colorQueued = true;
                return;
            }
            ShaderIds();
            Apply(static (block, id, v) => block.SetColor(id, v), _colorShaderID, value);
        }
    }

    [UIBindableProperty]
    public float Float
    {
        get => PropertyBlock.GetFloat(_propertyNameFloat);
        set
        {
            if (!_multiple && Renderer == null)
            {
                _queuedFloat = value;
                _floatQueued = true;
                return;
            }
            ShaderIds();
            Apply(static (block, id, v) => block.SetFloat(id, v), _floatShaderID, value);
        }
    }

    [UIBindableProperty]
    public Texture? Texture
    {
        get => PropertyBlock.GetTexture(_propertyNameTexture);
        set
        {
            if (!_multiple && Renderer == null)
            {
                _queuedTexture = value;
                _textureQueued = true;
                return;
            }
            ShaderIds();
            Apply(static (block, id, v) => block.SetTexture(id, v), _textureShaderID, value);
        }
    }

    /// <summary>Writes the value into the overrides of every collected renderer, or of the one renderer.</summary>
    void Apply<T>(Action<PropertyOverrides, int, T> set, int id, T value)
    {
        var block = PropertyBlock;
        if (!_multiple)
        {
            Write(Renderer!, block, set, id, value);
            return;
        }
        foreach (var renderer in Renderers) Write(renderer, block, set, id, value);
    }

    static void Write<T>(Renderer renderer, PropertyOverrides block, Action<PropertyOverrides, int, T> set, int id, T value)
    {
        renderer.GetPropertyOverrides(block);
        set(block, id, value);
        renderer.SetPropertyOverrides(block);
    }
}
