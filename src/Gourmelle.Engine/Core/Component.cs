/*
 * Gives a component access to its owning scene object and forwards lookups, tag and transform to
 * it. The forwarders go through the sceneObject property, so they throw until the component is
 * attached; name and isAttached read the field and work before that.
 */
namespace com.quorvane.engine.core;

/// <summary>A part of a <see cref="SceneObject"/>. Components are made by <see cref="SceneObject.AddComponent{T}"/>, never with new.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Null until the engine assigns the owner through the sceneObject setter.
    /// </summary>
    SceneObject? _sceneObject;

    public SceneObject sceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
        internal set => _sceneObject = value;
    }

    /// <summary>
    /// Lets callers test for an owner without the exception that sceneObject throws;
    /// Behaviour.enabled relies on it to skip lifecycle work on an unattached component.
    /// </summary>
    internal bool isAttached => _sceneObject is not null;

    public Transform transform => sceneObject.transform;

    /// <summary>
    /// Once attached, a component has no name of its own: setting it renames the scene object. A
    /// name set earlier stays in the base property and is hidden by the owner's.
    /// </summary>
    public override string name
    {
        get => _sceneObject?.name ?? base.name;
        set { if (_sceneObject is not null) _sceneObject.name = value; else base.name = value; }
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    public bool CompareTag(string other) => sceneObject.CompareTag(other);

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => sceneObject.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => sceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public void GetComponents<T>(List<T> results) where T : class => sceneObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => sceneObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>
    /// Reached through Destroyer.DestroyNow, which skips objects already destroyed and sets
    /// isDestroyed after this returns.
    /// </summary>
    internal override void DestroyNow() => Lifecycle.DestroyComponent(this);
}
