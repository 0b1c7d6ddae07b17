using com.quorvane.engine.math;

namespace com.quorvane.engine.core;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets.
/// A destroyed object compares equal to <c>null</c> through <c>==</c>, so game code writes
/// <c>obj == null</c> (never <c>obj is null</c>) to ask "is it gone".
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;

    string _name = "";
    internal bool isDestroyed;
    internal bool destroyQueued;
    // the newest tween with this object as its target, and as its id: heads of the tween engine's
    // intrusive lists, so that kill and complete by an engine object need no hashing
    internal tweening.TweenCore? tweensByTarget, tweensById;

    protected EngineObject()
    {
        instanceId = Interlocked.Increment(ref s_nextId);
    }

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int instanceId { get; }

    /// <summary>Called once when the object is destroyed; assets release what they hold here.</summary>
    internal virtual void DestroyNow() => isDestroyed = true;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.isDestroyed;
        bool bGone = b is null || b.isDestroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.isDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && isDestroyed;

    public override int GetHashCode() => instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";

    // ---- creation and destruction -------------------------------------------------------------

    /// <summary>Copies a live object or a template's object tree; references inside the copied tree point at the copies.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => ObjectCloner.Instantiate(original, null, false, null);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, worldPositionStays, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, false, (position, rotation));

    /// <summary>Instantiates a template's root object.</summary>
    public static SceneObject Instantiate(com.quorvane.engine.assets.Template template) =>
        ObjectCloner.Instantiate(template.root, null, false, null);

    public static SceneObject Instantiate(com.quorvane.engine.assets.Template template, Transform? parent, bool worldPositionStays = false) =>
        ObjectCloner.Instantiate(template.root, parent, worldPositionStays, null);

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.isDestroyed) return;
        EngineRuntime.destroyer.Queue(obj, delay);
    }

    /// <summary>Destroys the object now. Prefer <see cref="Destroy"/> inside the frame loop.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed) return;
        EngineRuntime.destroyer.DestroyNow(obj);
    }

    /// <summary>Moves a root object (or the root of a component's object) into the scene that survives every load.</summary>
    public static void KeepAcrossLoads(EngineObject obj)
    {
        SceneObject? so = obj switch
        {
            SceneObject s => s,
            Component c => c.sceneObject,
            _ => null,
        };
        if (so is null) return;
        so.transform.root.sceneObject.MoveToScene(com.quorvane.engine.scenes.SceneManager.keepScene);
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in com.quorvane.engine.scenes.SceneManager.AllScenesIncludingKept())
            scene.CollectComponents(results, includeInactive);
        return results.ToArray();
    }

    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in com.quorvane.engine.scenes.SceneManager.AllScenesIncludingKept())
        {
            scene.CollectComponents(results, includeInactive);
            if (results.Count > 0) return results[0];
        }
        return null;
    }
}
