using System.Reflection;

namespace com.quorvane.ui;

/// <summary>
/// Base of every view component. A view carries up to three paths: a property path (an observable
/// value), a method path (a context method it may call) and a list path (an observable list).
/// The screen root links it when the screen is created; its links end when it is destroyed or its
/// list item goes back to a pool. Disabling a view does not unbind it.
/// </summary>
public abstract class UIBaseBinding : Behaviour, IAfterDeserialize
{
    public PropertyBindingPath propertyBindingPath = new();
    public MethodBindingPath methodBindingPath = new();
    public ListBindingPath listBindingPath = new();

    // the older single path of views authored before there were three kinds
    [SerializeField, FormerlyStoredAs("bindingPath")] string _oldBindingPath = "";
    [SerializeField, FormerlyStoredAs("ignoreNameSpaces")] bool _oldIgnoreNameSpaces;

    UIRootBinding? _rootBinding;
    PropertyInfo? _info;
    IContext? _context;
    Delegate? _callback;
    bool _cachedGOSet;
    SceneObject? _cachedGO;

    /// <summary>The list path if set, else the property path, else the method path, else empty.</summary>
    public string bindingPath => CurrentPath()?.bindingPath ?? "";

    /// <summary>The ignore flag of the path <see cref="bindingPath"/> names; false when there is none.</summary>
    public bool ignoreNameSpaces => CurrentPath()?.ignoreNamespaces ?? false;

    /// <summary>The context whose observable field the property or list path matched.</summary>
    public IContext? ParentContext { get; internal set; }

    /// <summary>The matched field's Value (or List) property.</summary>
    public UIBindingMap.PropertyContextInfo? PropContextInfo { get; internal set; }

    public SceneObject CachedGO
    {
        get
        {
            if (!_cachedGOSet)
            {
                _cachedGO = sceneObject;
                _cachedGOSet = true;
            }
            return _cachedGO!;
        }
    }

    /// <summary>The root that initialised this view, if any.</summary>
    internal UIRootBinding? rootBinding => _rootBinding;

    /// <summary>The value property of the observable the view is bound to.</summary>
    internal PropertyInfo? boundValueProperty => _info;

    /// <summary>The last context or observable the view linked to.</summary>
    internal IContext? boundContext => _context;

    BindingPath? CurrentPath()
    {
        if (listBindingPath is { isEmpty: false }) return listBindingPath;
        if (propertyBindingPath is { isEmpty: false }) return propertyBindingPath;
        if (methodBindingPath is { isEmpty: false }) return methodBindingPath;
        return null;
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    /// <summary>Data files and instantiation set the fields; an older single path is moved now.</summary>
    public virtual void OnAfterDeserialize() => UpgradeOldBindingPath();

    /// <summary>Subclasses that override this must call the base: it upgrades older paths.</summary>
    protected override void OnEnable() => UpgradeOldBindingPath();

    /// <summary>Subclasses that override this must call the base: it removes the view's links.</summary>
    protected override void OnDestroy() => RemoveBindings();

    /// <summary>The view's list item went back to a pool; restore whatever the item changed.</summary>
    public virtual void OnPooled()
    {
    }

    public void Init(UIRootBinding rootBinding)
    {
        _rootBinding = rootBinding;
        UpgradeOldBindingPath();
    }

    /// <summary>Moves an older single path into the one kind of path this view can take.</summary>
    internal void UpgradeOldBindingPath()
    {
        if (string.IsNullOrEmpty(_oldBindingPath)) return;
        var type = GetType();
        BindingPath target;
        if (UIBindingMap.GetBindableList(type) is not null) target = listBindingPath ??= new ListBindingPath();
        else if (UIBindingMap.GetBindableProperties(type).Length > 0) target = propertyBindingPath ??= new PropertyBindingPath();
        else if (UIBindingMap.GetBindableMethods(type).Length > 0) target = methodBindingPath ??= new MethodBindingPath();
        else
        {
            Log.Error("Couldn't resolve binding path!", this);
            return;
        }
        target.bindingPath = _oldBindingPath;
        target.ignoreNamespaces = _oldIgnoreNameSpaces;
        _oldBindingPath = "";
        _oldIgnoreNameSpaces = false;
    }

    /// <summary>Removes every callback this view registered on the observable it is bound to.</summary>
    public void RemoveBindings()
    {
        if (_context is ContextProperty observable) observable.ClearDelegates(this);
    }

    // ---- linking (called by the binding map) ----------------------------------------------------

    /// <summary>Links the context method to the bindable method of this view with the same parameter types.</summary>
    internal virtual bool BindMethod(UIBindingMap.MethodContextInfo method, IContext target)
    {
        _context = target;
        var bindable = UIBindingMap.GetBindableMethods(GetType());
        if (bindable.Length == 0)
        {
            Log.Error("Can't find any bindable methods for " + GetType().Name, this);
            return false;
        }
        bool linked = false;
        try
        {
            for (int i = 0; i < bindable.Length; i++)
            {
                if (!SameParameters(bindable[i].parameters, method.parameters)) continue;
                _callback = Delegate.CreateDelegate(bindable[i].resolvedDelegateType, target, method.method);
                linked = true;
            }
        }
        catch (ArgumentException e)
        {
            Log.Warning("Failed to link property " + method.name + " " + e.Message, this);
            return linked;
        }
        if (_callback is null) Log.Error("Bindging failed! Couldn't find the bindable method matching same argument types", this);
        return linked;
    }

    static bool SameParameters(Type[] bindable, List<Type> context)
    {
        if (bindable.Length != context.Count) return false;
        for (int i = 0; i < bindable.Length; i++)
            if (bindable[i] != context[i]) return false;
        return true;
    }

    /// <summary>
    /// Registers every bindable property of the observable's value type: setters when the
    /// observable can be set, getters when it can be read.
    /// </summary>
    internal virtual bool BindProperty(PropertyInfo valueProperty, ContextProperty? observable)
    {
        _info = valueProperty;
        _context = observable;
        if (observable is null || PropContextInfo is null) return false;
        var valueType = PropContextInfo.parameter.ParameterType;
        bool observableSets = valueProperty.SetMethod is not null;
        bool observableGets = valueProperty.GetMethod is not null;
        bool registered = false;
        var properties = UIBindingMap.GetBindableProperties(GetType());
        for (int i = 0; i < properties.Length; i++)
        {
            var property = properties[i];
            if (property.propertyType != valueType) continue;
            if (observableSets && property.setMethod is not null)
            {
                observable.AddDelegate(CreateDelegate(property.setMethod, this));
                registered = true;
            }
            if (observableGets && property.getMethod is not null)
            {
                observable.AddDelegate(CreateDelegate(property.getMethod, this));
                registered = true;
            }
        }
        return registered;
    }

    /// <summary>Connects this view's list method to an observable list, which then replays its items.</summary>
    internal virtual bool BindList(PropertyInfo listProperty, ContextProperty? observable)
    {
        _context = observable;
        var method = UIBindingMap.GetBindableList(GetType());
        if (method is null)
        {
            Log.Error("Trying to bind list but the component does not have a UIBindableList attribute!!", this);
            return false;
        }
        if (method.parameters is not [var code, var item] || code != typeof(int) || item != typeof(IContext)) return false;
        if (observable is null) return false;
        Delegate listener;
        try
        {
            listener = CreateDelegate(method.method, this);
        }
        catch (ArgumentException e)
        {
            Log.Warning("Failed to bind list " + listProperty.Name + " " + e.Message, this);
            return false;
        }
        observable.AddDelegate(listener);
        return true;
    }

    /// <summary>A callable of the method's own signature bound to <paramref name="owner"/>.</summary>
    internal static Delegate CreateDelegate(MethodInfo method, object owner) =>
        Delegate.CreateDelegate(UIBindingMap.DelegateTypeOf(method), owner, method);

    // ---- calls into the context -------------------------------------------------------------------

    /// <summary>Calls the linked context method when it takes no arguments; otherwise does nothing.</summary>
    protected void InvokeCallback()
    {
        if (_callback is not null && _callback.GetType() == typeof(Action)) ((Action)_callback)();
    }

    /// <summary>Calls the linked context method when it takes exactly one <typeparamref name="T"/>.</summary>
    protected void InvokeCallback<T>(T value)
    {
        if (_callback is not null && _callback.GetType() == typeof(Action<T>)) ((Action<T>)_callback)(value);
    }

    /// <summary>Calls the linked context method when it takes exactly (<typeparamref name="T1"/>, <typeparamref name="T2"/>).</summary>
    protected void InvokeCallback<T1, T2>(T1 value, T2 value2)
    {
        if (_callback is not null && _callback.GetType() == typeof(Action<T1, T2>)) ((Action<T1, T2>)_callback)(value, value2);
    }
}
