using com.quorvane.engine.rendering;

namespace com.quorvane.ui;

/// <summary>
/// A single slot that shows one of several object templates, chosen by name or by index. A spawned
/// object with a <see cref="UIListItem"/> binds to the same context as the spawner.
/// </summary>
public sealed class UISceneObjectSpawner : UIBaseBinding
{
    [SerializeField] SceneObject?[] _objects = [];
    [SerializeField] Transform? _pivot = null;
    [SerializeField] bool _disableExpensive = false;
    [SerializeField] bool _enableShadowCaster = false;
    [SerializeField] SceneObject? _transformChangedListener = null;
    [SerializeField] bool _watchCanvasGroupVisibility = false;

    readonly List<SceneObject> _instances = new(1);
    IChildCache[]? _listeners;
    UIBindingList? _bindingList;
    bool _bindingListSearched;
    UIListItem? _previousBinder;
    static readonly List<Renderer> _rendererCache = new(20);

    /// <summary>
    /// The alpha of the nearest canvas group at or above a transform, none when there is none.
    /// The UI toolkit's canvas groups answer it; until they exist there are none.
    /// </summary>
    internal static Func<Transform, float?> canvasGroupAlpha { get; set; } = static _ => null;

    /// <summary>Shows the first template whose object is named so; clears when none is.</summary>
    [UIBindableProperty]
    public string? Name
    {
        set
        {
            Clear();
            foreach (var template in _objects)
            {
                if (template == null || template.name != value) continue;
                Spawn(template, value);
                return;
            }
        }
    }

    /// <summary>Shows the template at this index under its own name; clears when there is none.</summary>
    [UIBindableProperty]
    public int Index
    {
        set
        {
            Clear();
            if (value < 0 || value >= _objects.Length) return;
            var template = _objects[value];
            if (template != null) Spawn(template, template.name);
        }
    }

    protected override void Awake() => Listeners();

    IChildCache[] Listeners() =>
        _listeners ??= _transformChangedListener == null ? [] : _transformChangedListener.GetComponents<IChildCache>();

    void Spawn(SceneObject template, string name)
    {
        var parent = _pivot != null ? _pivot : transform;
        var spawned = Instantiate(template, parent, worldPositionStays: false);
        spawned.transform.SetAsFirstSibling();
        spawned.name = name;

        if (ParentContext is not null)
        {
            var item = spawned.GetComponent<UIListItem>();
            if (item != null)
            {
                _previousBinder = item;
                UIBindingMap.GrabBindings(ParentContext, item.BaseBindings);
            }
        }

        sceneObject.name = name;
        SetLayer(spawned.transform, sceneObject.layer);
        if (_disableExpensive) SetShadowCasting(spawned, false);
        if (_enableShadowCaster) SetShadowCasting(spawned, true);

        _instances.Add(spawned);
        foreach (var listener in Listeners()) listener.OnTransformChildrenChanged();
        var list = NearestBindingList();
        if (list != null) list.InvokeUpdate();
        ApplyCanvasGroupRule();
    }

    /// <summary>Unlinks and destroys what was spawned, at once.</summary>
    public void Clear()
    {
        if (_previousBinder != null)
        {
            foreach (var view in _previousBinder.BaseBindings)
                if (view != null) view.RemoveBindings();
        }
        _previousBinder = null;
        foreach (var spawned in _instances) DestroyImmediate(spawned);
        _instances.Clear();
    }

    /// <summary>Called when a canvas group above the spawner changes its alpha.</summary>
    internal void OnCanvasGroupChanged() => ApplyCanvasGroupRule();

    void ApplyCanvasGroupRule()
    {
        if (!_watchCanvasGroupVisibility) return;
        if (canvasGroupAlpha(transform) is not { } alpha) return;
        foreach (var spawned in _instances)
        {
            spawned.GetComponentsInChildren(false, _rendererCache);
            foreach (var renderer in _rendererCache) renderer.enabled = alpha > 0;
        }
        _rendererCache.Clear();
    }

    /// <summary>Shadow casting on or off for every active renderer; receiving off. (No renderer casts shadows only here.)</summary>
    static void SetShadowCasting(SceneObject spawned, bool cast)
    {
        spawned.GetComponentsInChildren(false, _rendererCache);
        foreach (var renderer in _rendererCache)
        {
            renderer.shadowCasting = cast ? ShadowCasting.On : ShadowCasting.Off;
            renderer.receiveShadows = false;
        }
        _rendererCache.Clear();
    }

    UIBindingList? NearestBindingList()
    {
        if (!_bindingListSearched)
        {
            _bindingListSearched = true;
            var parent = transform.parent;
            _bindingList = parent == null ? null : parent.GetComponentInParent<UIBindingList>(includeInactive: true);
        }
        return _bindingList;
    }

    static void SetLayer(Transform node, int layer)
    {
        node.sceneObject.layer = layer;
        for (int i = 0; i < node.childCount; i++) SetLayer(node.GetChild(i), layer);
    }
}
