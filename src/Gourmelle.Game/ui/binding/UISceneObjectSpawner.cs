using com.quorvane.engine.rendering;
using com.quorvane.engine.ui;

namespace com.quorvane.ui;

/// <summary>
/// A single slot that shows one of several object templates, chosen by name or by index. A spawned
/// object with a <see cref="UIListItem"/> binds to the same context as the spawner.
/// <para>With <c>_watchCanvasGroupVisibility</c>, the renderers of what it spawns are on only while
/// the nearest canvas group at or above it lets anything show. While it is enabled it listens to
/// <see cref="CanvasGroup.alphaChanged"/> of every group at or above it (nothing runs per frame),
/// and it finds those groups again whenever it applies the rule, is enabled or is moved.</para>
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
    readonly List<CanvasGroup> _watchedGroups = new(2);
    static readonly List<CanvasGroup> s_groupsAbove = new(8);
    Action<CanvasGroup>? _onWatchedGroupChanged;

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

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyCanvasGroupRule(); // the group may have changed while the spawner was off
    }

    protected override void OnDisable() => Unwatch();

    protected override void OnTransformParentChanged()
    {
        if (isActiveAndEnabled) ApplyCanvasGroupRule();
    }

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

    /// <summary>Called when a canvas group at or above the spawner changes the alpha it applies.</summary>
    internal void OnCanvasGroupChanged() => ApplyCanvasGroupRule();

    /// <summary>
    /// Renderers of what was spawned on while the nearest canvas group at or above the spawner has
    /// an alpha above 0, off at 0. A group that is switched off fades nothing, so they are on; with
    /// no group they are left as they are.
    /// </summary>
    void ApplyCanvasGroupRule()
    {
        if (!_watchCanvasGroupVisibility) return;
        if (isActiveAndEnabled) Watch();
        var group = GetComponentInParent<CanvasGroup>();
        if (group == null) return;
        bool visible = !group.isActiveAndEnabled || group.alpha > 0;
        foreach (var spawned in _instances)
        {
            spawned.GetComponentsInChildren(false, _rendererCache);
            foreach (var renderer in _rendererCache) renderer.enabled = visible;
        }
        _rendererCache.Clear();
    }

    /// <summary>
    /// Listens to every group at or above the spawner, not only the nearest: when the nearest one
    /// is destroyed, the next one up decides, and its changes must already be heard.
    /// </summary>
    void Watch()
    {
        s_groupsAbove.Clear();
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var g = t.GetComponent<CanvasGroup>();
            if (g is not null) s_groupsAbove.Add(g);
        }
        bool same = s_groupsAbove.Count == _watchedGroups.Count;
        for (int i = 0; same && i < s_groupsAbove.Count; i++) same = ReferenceEquals(s_groupsAbove[i], _watchedGroups[i]);
        if (!same)
        {
            Unwatch();
            _onWatchedGroupChanged ??= _ => OnCanvasGroupChanged();
            foreach (var g in s_groupsAbove) g.alphaChanged += _onWatchedGroupChanged;
            _watchedGroups.AddRange(s_groupsAbove);
        }
        s_groupsAbove.Clear();
    }

    void Unwatch()
    {
        foreach (var g in _watchedGroups) g.alphaChanged -= _onWatchedGroupChanged;
        _watchedGroups.Clear();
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
