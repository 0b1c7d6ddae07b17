namespace com.quorvane.ui;

/// <summary>
/// Shows one item object per entry of an observable list, linked to that entry. Items are created
/// from a template per entry, or, with simple pooling, taken from a fixed pool made on first use
/// and only ever shown and hidden.
/// </summary>
public abstract class AbstractUIBindingList : UIBaseBinding
{
    /// <summary>The list change codes; 100 + n inserts at n.</summary>
    public enum State
    {
        Add = 0,
        Remove = 1,
        PushToTop = 2,
        Clear = 3,
        Insert = 100,
    }

    // Simple pooling do not instantiate more than Max Pool
    [SerializeField] bool _useSimplePooling = false;
    [SerializeField] int _maxPoolCount = 10;
    [SerializeField] bool _useDestroyImmediate = true;
    [SerializeField] EngineEvent _onUpdated = new();

    readonly Dictionary<IContext, SceneObject> _instances = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<SceneObject, IContext> _mapInstances = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<SceneObject, UIBaseBinding[]> _mapSceneObjectToBinding = new(ReferenceEqualityComparer.Instance);
    SceneObject?[] poolSceneObject = [];
    UIListItem?[] poolListItem = [];
    int _currentPoolIndex;
    int _startIndex;

    /// <summary>True when items are <see cref="UIListItem"/> templates, false for plain object templates.</summary>
    protected abstract bool UseListItem { get; }

    /// <summary>A new item for the entry (none when pooling fills its pool), as a child of this object.</summary>
    protected abstract UIListItem? CreateListItemInstance(IContext? context);

    protected abstract SceneObject? CreateSceneObjectInstance(IContext? context);

    public EngineEvent OnUpdated => _onUpdated;

    /// <summary>The pool's item objects, made on first read.</summary>
    public SceneObject?[] PoolSceneObject
    {
        get
        {
            if (poolSceneObject.Length == 0) CreatePool();
            return poolSceneObject;
        }
    }

    /// <summary>The pool's list items (empty for plain templates), made on first read.</summary>
    public UIListItem?[] PoolListItem
    {
        get
        {
            if (poolSceneObject.Length == 0) CreatePool();
            return poolListItem;
        }
    }

    /// <summary>Receives the list's change codes through the list path.</summary>
    [UIBindableList]
    public void Apply(int state, IContext? context)
    {
        if (state >= (int)State.Insert)
        {
            if (context is not null) Insert(state - (int)State.Insert, context);
            return;
        }
        switch ((State)state)
        {
            case State.Add when context is not null: Add(context); break;
            case State.Remove when context is not null: Remove(context); break;
            case State.PushToTop when context is not null: PushToTop(context); break;
            case State.Clear: Clear(); break;
        }
    }

    public void Add(IContext context)
    {
        if (_instances.ContainsKey(context))
        {
            Log.Warning($"{GetType().Name} already shows {context}; an entry is shown once", this);
            return;
        }
        SceneObject? item;
        UIBaseBinding[] views;
        if (_useSimplePooling)
        {
            var pool = PoolSceneObject;
            if (pool.Length == 0) return;
            int slot = _currentPoolIndex;
            _currentPoolIndex = (slot + 1) % pool.Length;
            item = pool[slot];
            if (item == null)
            {
                Log.Warning($"{GetType().Name}: pool slot {slot} has no item; its template made none", this);
                return;
            }
            if (_mapInstances.TryGetValue(item, out var shown))
            {
                // the pool never grows: its oldest slot is handed out again, so that entry's item goes
                Log.Warning($"{GetType().Name}: all {pool.Length} pooled items are in use; the one showing {shown} is reused", this);
                Unlink(item);
                _instances.Remove(shown);
                _mapInstances.Remove(item);
            }
            item.SetActive(true);
            item.transform.SetSiblingIndex(_instances.Count + _startIndex);
            views = _mapSceneObjectToBinding[item];
        }
        else
        {
            if (!CreateItem(context, out item, out views)) return;
            _mapSceneObjectToBinding[item] = views;
        }
        UIBindingMap.GrabBindings(context, views);
        _instances[context] = item;
        _mapInstances[item] = context;
    }

    public void Insert(int index, IContext context)
    {
        Add(context);
        if (_instances.TryGetValue(context, out var item)) item.transform.SetSiblingIndex(index);
    }

    public void PushToTop(IContext context)
    {
        if (_instances.TryGetValue(context, out var item)) item.transform.SetAsFirstSibling();
    }

    public void Remove(IContext context)
    {
        if (!_instances.TryGetValue(context, out var item)) return;
        Release(item);
        _instances.Remove(context);
        _mapInstances.Remove(item);
    }

    public void Clear()
    {
        foreach (var item in _instances.Values) Release(item);
        _instances.Clear();
        _mapInstances.Clear();
        if (!_useSimplePooling) _mapSceneObjectToBinding.Clear();
        _currentPoolIndex = 0;
    }

    public SceneObject? GetSceneObjectForContext(IContext context) => _instances.TryGetValue(context, out var item) ? item : null;

    public IContext? GetContext(SceneObject sceneObject) => _mapInstances.TryGetValue(sceneObject, out var context) ? context : null;

    public void InvokeUpdate() => _onUpdated.Invoke();

    bool CreateItem(IContext? context, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneObject? item, out UIBaseBinding[] views)
    {
        views = [];
        if (UseListItem)
        {
            var listItem = CreateListItemInstance(context);
            item = listItem == null ? null : listItem.CachedGO;
            if (item == null) return false;
            views = listItem!.BaseBindings;
            return true;
        }
        item = CreateSceneObjectInstance(context);
        if (item == null) return false;
        views = item.GetComponentsInChildren<UIBaseBinding>(true);
        return true;
    }

    void CreatePool()
    {
        _startIndex = transform.childCount;
        int count = Math.Max(0, _maxPoolCount);
        var objects = new SceneObject?[count];
        var listItems = UseListItem ? new UIListItem?[count] : [];
        for (int i = 0; i < count; i++)
        {
            if (!CreateItem(null, out var item, out var views)) continue;
            item.SetActive(false);
            _mapSceneObjectToBinding[item] = views;
            objects[i] = item;
            if (UseListItem) listItems[i] = item.GetComponent<UIListItem>();
        }
        poolSceneObject = objects;
        poolListItem = listItems;
    }

    /// <summary>Unlinks an item's views and hides (pooling) or destroys it; nested lists are cleared first.</summary>
    void Release(SceneObject item)
    {
        Unlink(item);
        if (_useSimplePooling)
        {
            if (item != null) item.SetActive(false);
            return;
        }
        _mapSceneObjectToBinding.Remove(item);
        if (_useDestroyImmediate) DestroyImmediate(item);
        else Destroy(item);
    }

    void Unlink(SceneObject item)
    {
        if (!_mapSceneObjectToBinding.TryGetValue(item, out var views)) return;
        foreach (var view in views)
        {
            if (view == null) continue;
            if (view is AbstractUIBindingList nested && !ReferenceEquals(nested, this)) nested.Clear();
            view.RemoveBindings();
            view.OnPooled();
        }
    }
}
