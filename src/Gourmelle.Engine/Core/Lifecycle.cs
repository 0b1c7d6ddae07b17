/*
 * Moves behaviours through their hooks by means of flags: awoken and started are set once and not
 * cleared here, while live goes on and off. Activation, deactivation and destruction first collect
 * the affected objects and their behaviours into pooled lists, then run hooks over that snapshot.
 * Changes of the live state go through GoLive and GoDead, which also keep the per-frame lists of
 * EngineRuntime in step. A behaviour joins those lists only once started; until then it waits in
 * the shared start queue, which RunStarts drains each frame.
 */
namespace com.quorvane.engine.core;

/// <summary>
/// The lifecycle rules: when Awake, OnEnable, Start, OnDisable and OnDestroy run, and which
/// per-frame lists a behaviour sits in. Activation of a tree runs Awake on every behaviour of
/// the tree first, then OnEnable on every enabled one, so an OnEnable can rely on every Awake
/// of the objects that became active with it.
/// </summary>
internal static class Lifecycle
{
    /// <summary>The object (already flagged active) became active in its hierarchy.</summary>
    public static void Activate(SceneObject root)
    {
        var objects = ListPool<SceneObject>.Get();
        CollectBecomingActive(root, objects);
        // The whole tree is flagged before the first hook runs, so an Awake already sees the other
        // collected objects as active.
        foreach (var so in objects) so.activeInHierarchyCached = true;
        AwakeAndEnable(objects);
        ListPool<SceneObject>.Release(objects);
    }

    /// <summary>A freshly built tree (scene load or instantiation) goes live.</summary>
    public static void ActivateBuilt(List<SceneObject> roots)
    {
        var objects = ListPool<SceneObject>.Get();
        foreach (var r in roots)
        {
            ClearBuilding(r);
            // The parent's cached flag covers all its ancestors. A tree built under an inactive
            // parent gets no hooks now; a later activation from above collects it.
            bool parentActive = r.transform.parent is null || r.transform.parent.sceneObject.activeInHierarchyCached;
            if (parentActive && r.activeSelf && r.scene != null) CollectBecomingActive(r, objects);
        }
        foreach (var so in objects) so.activeInHierarchyCached = true;
        AwakeAndEnable(objects);
        ListPool<SceneObject>.Release(objects);
    }

    static void ClearBuilding(SceneObject so)
    {
        so.isBuilding = false;
        var children = so.transform.children;
        for (int i = 0; i < children.Count; i++) ClearBuilding(children[i].sceneObject);
    }

    static void CollectBecomingActive(SceneObject so, List<SceneObject> into)
    {
        // An object that is off cuts off its whole subtree: with A on, B off under A and C on
        // under B, only A is collected.
        if (!so.activeSelf || so.isDestroyed) return;
        into.Add(so);
        var children = so.transform.children;
        for (int i = 0; i < children.Count; i++) CollectBecomingActive(children[i].sceneObject, into);
    }

    static void AwakeAndEnable(List<SceneObject> objects)
    {
        var behaviours = ListPool<Behaviour>.Get();
        foreach (var so in objects) so.AppendComponents(behaviours);
        foreach (var b in behaviours)
        {
            // Checked at each turn, because an earlier Awake in this loop may have woken,
            // destroyed or deactivated this one. The flag is set before the call, so activation
            // nested inside Awake cannot run it twice.
            if (b.awoken || b.isDestroyed || !b.sceneObject.activeInHierarchyCached) continue;
            b.awoken = true;
            Call(b, static x => x.CallAwake());
        }
        foreach (var b in behaviours)
            if (b.enabled && !b.live && !b.isDestroyed && b.sceneObject.activeInHierarchyCached) GoLive(b);
        ListPool<Behaviour>.Release(behaviours);
    }

    /// <summary>The object (already flagged inactive) left the active hierarchy.</summary>
    public static void Deactivate(SceneObject root)
    {
        var objects = ListPool<SceneObject>.Get();
        CollectActive(root, objects);
        foreach (var so in objects) so.activeInHierarchyCached = false;
        var behaviours = ListPool<Behaviour>.Get();
        foreach (var so in objects) so.AppendComponents(behaviours);
        foreach (var b in behaviours)
        {
            // Routines stop even on behaviours that were not live, such as disabled ones, which
            // get no OnDisable here.
            if (b.live) GoDead(b);
            b.StopAllRoutines();
        }
        ListPool<Behaviour>.Release(behaviours);
        ListPool<SceneObject>.Release(objects);
    }

    static void CollectActive(SceneObject so, List<SceneObject> into)
    {
        // Tests the cached flag, not activeSelf: the root's activeSelf is already false here, and
        // the cached flag still tells which objects were active.
        if (!so.activeInHierarchyCached) return;
        into.Add(so);
        var children = so.transform.children;
        for (int i = 0; i < children.Count; i++) CollectActive(children[i].sceneObject, into);
    }

    public static void ComponentAdded(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.CallAwake());
        }
        // Tested after Awake, which may have disabled or destroyed the behaviour or deactivated
        // its object.
        if (b.enabled && !b.live && !b.isDestroyed && b.sceneObject.activeInHierarchyCached) GoLive(b);
    }

    public static void BehaviourEnabled(Behaviour b)
    {
        // Under an inactive object nothing runs yet; AwakeAndEnable reads enabled when the object
        // becomes active.
        if (!b.sceneObject.activeInHierarchyCached) return;
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b, static x => x.CallAwake());
        }
        if (b.enabled && !b.live) GoLive(b);
    }

    public static void BehaviourDisabled(Behaviour b)
    {
        if (b.live) GoDead(b);
    }

    static void GoLive(Behaviour b)
    {
        // Set before OnEnable, so that disabling from inside the hook finds a live behaviour and
        // runs GoDead.
        b.live = true;
        Call(b, static x => x.CallOnEnable());
        if (!b.live) return; // disabled again inside OnEnable
        // A behaviour that has started rejoins the lists at once. Otherwise startQueued keeps it
        // to one queue entry, even if it is enabled, disabled and enabled again before the next
        // RunStarts.
        if (b.started) Register(b);
        else if (!b.startQueued)
        {
            b.startQueued = true;
            EngineRuntime.startQueue.Add(b);
        }
    }

    static void GoDead(Behaviour b)
    {
        // A pending start queue entry stays where it is; RunStarts skips it because live is false.
        b.live = false;
        Unregister(b);
        Call(b, static x => x.CallOnDisable());
    }

    /// <summary>Step 3 of the frame: Start for every behaviour that went live and has not started.</summary>
    public static void RunStarts()
    {
        var queue = EngineRuntime.startQueue;
        for (int i = 0; i < queue.Count; i++) // may grow while Start creates objects
        {
            var b = queue[i];
            // Cleared before the skip below, so a behaviour disabled while waiting can queue again
            // when it is next enabled.
            b.startQueued = false;
            if (!b.live || b.started || b.isDestroyed) continue;
            b.started = true;
            Call(b, static x => x.CallStart());
            // Start may have disabled or destroyed the behaviour. If disabled, it registers
            // through GoLive when enabled again, since started is now true.
            if (b.live && !b.isDestroyed) Register(b);
        }
        queue.Clear();
    }

    static void Register(Behaviour b)
    {
        var info = b.info;
        if (info.hasUpdate) EngineRuntime.updateList.Add(b);
        if (info.hasLateUpdate) EngineRuntime.lateUpdateList.Add(b);
        if (info.hasFixedUpdate) EngineRuntime.fixedUpdateList.Add(b);
        if (info.hasPause) EngineRuntime.pauseList.Add(b);
    }

    static void Unregister(Behaviour b)
    {
        EngineRuntime.updateList.Remove(b);
        EngineRuntime.lateUpdateList.Remove(b);
        EngineRuntime.fixedUpdateList.Remove(b);
        EngineRuntime.pauseList.Remove(b);
    }

    // ---- destruction --------------------------------------------------------------------------

    public static void DestroyObject(SceneObject root)
    {
        if (root.isDestroyed) return;
        var objects = ListPool<SceneObject>.Get();
        CollectAll(root, objects);
        var behaviours = ListPool<Behaviour>.Get();
        foreach (var so in objects) so.AppendComponents(behaviours);
        // OnDisable runs across the whole tree before the first OnDestroy, and while the objects
        // still count as active.
        foreach (var b in behaviours)
            if (b.live) GoDead(b);
        foreach (var so in objects) so.activeInHierarchyCached = false;
        foreach (var b in behaviours)
        {
            b.StopAllRoutines();
            if (b.awoken) Call(b, static x => x.CallOnDestroy());
        }
        // Read before the detach, so the old parent can be notified at the end.
        var parent = root.transform.parent;
        root.transform.DetachForDestroy();
        // Marked only after the hooks, because a destroyed object equals null through ==;
        // OnDisable and OnDestroy can still use the tree's objects.
        foreach (var so in objects)
        {
            foreach (var c in so.components) c.isDestroyed = true;
            so.isDestroyed = true;
        }
        if (parent is not null && !parent.isDestroyed) parent.NotifyChildrenChanged();
        ListPool<Behaviour>.Release(behaviours);
        ListPool<SceneObject>.Release(objects);
    }

    static void CollectAll(SceneObject so, List<SceneObject> into)
    {
        // Takes inactive objects too, since behaviours on them may have been awake earlier and are
        // then owed OnDestroy.
        into.Add(so);
        var children = so.transform.children;
        for (int i = 0; i < children.Count; i++) CollectAll(children[i].sceneObject, into);
    }

    public static void DestroyComponent(Component c)
    {
        if (c.isDestroyed) return;
        if (c is Transform)
        {
            Log.Error("A transform cannot be destroyed on its own; destroy its scene object instead.", c);
            return;
        }
        if (c is Behaviour b)
        {
            if (b.live) GoDead(b);
            b.StopAllRoutines();
            if (b.awoken) Call(b, static x => x.CallOnDestroy());
        }
        // Set after the hooks, so the component does not yet compare equal to null inside its own
        // OnDestroy.
        c.isDestroyed = true;
        if (c.isAttached) c.sceneObject.components.Remove(c);
    }

    /// <summary>Calls a hook; an exception is logged and the frame goes on.</summary>
    public static void Call(Behaviour b, Action<Behaviour> hook)
    {
        // Callers carry on as if the hook had returned: a behaviour whose Start throws remains
        // started and is still registered for updates.
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, b);
        }
    }
}
