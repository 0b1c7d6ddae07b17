using System.Collections;

namespace com.quorvane.engine.core;

/// <summary>
/// A component with an enabled flag, lifecycle hooks and routines.
/// Hooks run on the main thread in the frame order described in docs/engine.md:
/// Awake and OnEnable when the object becomes active, Start before the first Update,
/// OnDisable and OnDestroy when it goes.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    // lifecycle state, owned by Lifecycle
    internal bool awoken;
    internal bool live;          // OnEnable has run and OnDisable has not
    internal bool started;
    internal bool startQueued;
    internal int updateSlot = -1, lateUpdateSlot = -1, fixedUpdateSlot = -1, pauseSlot = -1;
    internal List<Routine>? routines;
    ComponentTypeInfo? _info;

    internal ComponentTypeInfo info => _info ??= ComponentTypeInfo.Get(GetType());

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (isDestroyed || !isAttached) return;
            if (value) Lifecycle.BehaviourEnabled(this);
            else Lifecycle.BehaviourDisabled(this);
        }
    }

    /// <summary>Sets the flag without lifecycle effects; loaders and the cloner use it before the object goes live.</summary>
    internal void SetEnabledRaw(bool value) => _enabled = value;

    public bool isActiveAndEnabled => live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>True when the application loses focus or is paused, false when it comes back.</summary>
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnTransformChildrenChanged() { }
    protected virtual void OnTransformParentChanged() { }

    // the engine calls the hooks through these, so overrides stay plain "protected override"
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnTransformChildrenChanged() => OnTransformChildrenChanged();
    internal void CallOnTransformParentChanged() => OnTransformParentChanged();

    // ---- routines -----------------------------------------------------------------------------

    /// <summary>
    /// Starts a frame-stepped routine. It runs at once up to its first yield, then resumes as its
    /// waits allow. It stops when this object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!isAttached || isDestroyed || !sceneObject.activeInHierarchy)
        {
            Log.Error($"Routine could not be started because the object '{name}' is inactive.", this);
            return Routine.Finished;
        }
        var r = new Routine(this, routine);
        (routines ??= new List<Routine>(2)).Add(r);
        EngineRuntime.routines.Begin(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (int i = 0; i < routines.Count; i++) routines[i].Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);
}
