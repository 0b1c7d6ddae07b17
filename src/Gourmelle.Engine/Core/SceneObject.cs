/*
 * Holds an object's components, flags and scene membership, and answers component queries up and
 * down the hierarchy, which it walks through the transform's parent and children. Slot 0 of the
 * component list is the transform, put there by the constructor and kept there by
 * ReplaceTransform. The object's own active flag is separate from the cached hierarchy state,
 * which tells whether the object is live. SetActive, AttachComponent and DestroyNow pass the
 * resulting lifecycle work to Lifecycle.
 */
using com.quorvane.engine.scenes;

namespace com.quorvane.engine.core;

/// <summary>
/// An object of a scene: a name, an active flag, a layer and a tag, a <see cref="Transform"/>
/// and the components that give it behaviour.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The same instance as components[0]; the two must change together.
    /// </summary>
    internal Transform _transform;
    internal readonly List<Component> components = new(4);
    bool _activeSelf = true;
    /// <summary>
    /// True only while the object is live in its hierarchy. Queries and AttachComponent read it
    /// instead of walking up the parents.
    /// </summary>
    internal bool activeInHierarchyCached;
    internal Scene? _scene;
    /// <summary>Template prototypes live outside every scene and never run lifecycle hooks.</summary>
    internal bool isPrototype;
    /// <summary>Set while a loader builds the object; lifecycle hooks wait for the whole tree.</summary>
    internal bool isBuilding;

    int _layer;
    string _tag = "Untagged";

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, SceneManager.GetActiveSceneOrCreate(), prototype: false, building: false) { }

    /// <summary>Creates an object and adds the given component types to it.</summary>
    public SceneObject(string name, params Type[] componentTypes) : this(name)
    {
        // The object is already live in the active scene, so behaviours reach Lifecycle one by
        // one, in the order given.
        foreach (var t in componentTypes) AddComponent(t);
    }

    /// <summary>
    /// Without a scene the object is neither a root nor active, which is what prototypes and
    /// children awaiting a parent need.
    /// </summary>
    internal SceneObject(string name, Scene? scene, bool prototype, bool building, Type? transformType = null)
    {
        this.name = name;
        isPrototype = prototype;
        isBuilding = building;
        _transform = transformType is null || transformType == typeof(Transform) ? new Transform() : (Transform)ComponentTypeInfo.Create(transformType);
        _transform.sceneObject = this;
        components.Add(_transform);
        if (scene != null)
        {
            _scene = scene;
            scene.AddRoot(this);
            // No Activate call is needed, since only the transform exists yet; behaviours added
            // later see the flag and go to Lifecycle themselves.
            activeInHierarchyCached = !building && _activeSelf;
        }
    }

    public Transform transform => _transform;

    /// <summary>The scene this object belongs to; none for template prototypes.</summary>
    public Scene? scene => _scene;

    public int layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0..31.");
    }

    public string tag
    {
        get => _tag;
        // Null and empty fall back to the default, so the tag is never null or empty.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>
    /// Case matters: "Enemy" does not match "enemy".
    /// </summary>
    public bool CompareTag(string other) => string.Equals(_tag, other, StringComparison.Ordinal);

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => activeInHierarchyCached;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || isDestroyed) return;
        _activeSelf = value;
        // A root has no parent to ask, so it counts as having an active one when it is in a scene
        // and is neither a prototype nor still being built.
        bool parentActive = _transform.parent is null ? (_scene != null && !isPrototype && !isBuilding) : _transform.parent.sceneObject.activeInHierarchyCached;
        // Under an inactive parent only the flag changes. Setting a child to false there runs no
        // hooks, as it was not live anyway.
        if (!parentActive) return;
        if (value) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    /// <summary>Sets the flag without lifecycle effects; loaders use it before a tree goes live.</summary>
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    // ---- components ---------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Checks the type before changing anything. A transform type replaces the current transform
    /// instead of adding a second one.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        // Requirements go in first, so they are present when the component attaches. One already
        // met, also by a derived type, is not added again, and the recursion brings in
        // requirements of requirements.
        foreach (var required in ComponentTypeInfo.Get(type).requires)
            if (GetComponent(required) is null) AddComponent(required);
        var component = ComponentTypeInfo.Create(type);
        AttachComponent(component);
        return component;
    }

    /// <summary>
    /// The owner and the list entry are set before Lifecycle hears of the behaviour, so its hooks
    /// can already find the object and its components. On an object that is not live, no call is
    /// made here.
    /// </summary>
    internal void AttachComponent(Component component)
    {
        component.sceneObject = this;
        components.Add(component);
        if (activeInHierarchyCached && component is Behaviour b) Lifecycle.ComponentAdded(b);
    }

    Transform ReplaceTransform(Type type)
    {
        // Compares exact types, so asking for the plain Transform also replaces a derived one.
        if (_transform.GetType() == type) return _transform;
        var replacement = (Transform)ComponentTypeInfo.Create(type);
        replacement.sceneObject = this;
        // Takes over from the old transform while it is still the current one; only then are the
        // list slot and the field switched.
        replacement.TakeOver(_transform);
        components[0] = replacement;
        // Marked directly rather than through DestroyNow, since the object itself lives on.
        // References still held to the old transform now see it as destroyed.
        _transform.isDestroyed = true;
        _transform = replacement;
        return replacement;
    }

    /// <summary>
    /// T may be an interface as well as a component type. The first match in the order of adding
    /// wins, and destroyed components are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].isDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].isDestroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The value is null when the method returns false, despite the non-null out type.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    /// <summary>
    /// Does not clear the list, so the searches through children and parents can gather into one
    /// list.
    /// </summary>
    internal void AppendComponents<T>(List<T> results) where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].isDestroyed) results.Add(t);
    }

    /// <summary>
    /// Searches this object first, then each child's whole subtree before the next child, and stops
    /// at the first match.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Prototypes are exempt because they are never live, so the cached flag would hide all
        // their components.
        if (!includeInactive && !activeInHierarchyCached && !isPrototype) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = _transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    /// <summary>Self first, then children depth first, into <paramref name="results"/> (cleared first).</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        // The hierarchy state is tested only once, at the start; below it, each child's own flag
        // is enough.
        if (!includeInactive && !activeInHierarchyCached && !isPrototype) return;
        CollectInChildren(includeInactive, results);
    }

    /// <summary>
    /// Relies on the caller having checked this object, and skips an inactive child together with
    /// everything beneath it.
    /// </summary>
    void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        AppendComponents(results);
        var children = _transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            if (!includeInactive && !child._activeSelf) continue;
            child.CollectInChildren(includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = _transform; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            // Goes on upward instead of stopping, since an inactive object can have an active
            // parent that holds a match.
            if (!includeInactive && !so.activeInHierarchyCached && !so.isPrototype) continue;
            var found = so.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Results run from this object up to the root.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (var t = _transform; t is not null; t = t.parent)
        {
            var so = t.sceneObject;
            if (!includeInactive && !so.activeInHierarchyCached && !so.isPrototype) continue;
            so.AppendComponents(results);
        }
        return results.ToArray();
    }

    // ---- finding ------------------------------------------------------------------------------

    /// <summary>The first active object with this name in the loaded scenes, or a path such as "Canvas/Panel".</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        // A name without a slash is matched by name, otherwise as a path. Leading slashes only
        // select the path search: "/Panel" is looked up as the path "Panel".
        int slash = nameOrPath.IndexOf('/');
        foreach (var scene in SceneManager.AllScenesIncludingKept())
        {
            var found = slash < 0 ? scene.FindByName(nameOrPath) : scene.FindByPath(nameOrPath.TrimStart('/'));
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Scenes are asked in order, and the first one with a match decides.
    /// </summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in SceneManager.AllScenesIncludingKept())
        {
            var found = scene.FindWithTag(tag);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- scenes -------------------------------------------------------------------------------

    internal void MoveToScene(Scene target)
    {
        // A child belongs to its parent's scene, so moving it alone would split the tree between
        // two scenes.
        if (_transform.parent is not null) throw new InvalidOperationException("Only root objects move between scenes.");
        if (_scene == target) return;
        _scene?.RemoveRoot(this);
        target.AddRoot(this);
        // The root lists hold only this object, so the scene of each descendant has to be updated
        // separately.
        SetSceneRecursive(target);
    }

    /// <summary>
    /// Changes only the scene reference; root lists are the caller's task.
    /// </summary>
    internal void SetSceneRecursive(Scene? target)
    {
        _scene = target;
        var children = _transform.children;
        for (int i = 0; i < children.Count; i++) children[i].sceneObject.SetSceneRecursive(target);
    }

    internal override void DestroyNow() => Lifecycle.DestroyObject(this);
}
